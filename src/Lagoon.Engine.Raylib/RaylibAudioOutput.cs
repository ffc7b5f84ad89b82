using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using RStream = Raylib_cs.AudioStream;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// The engine's mixer on the audio device. Raylib gives one float stream whose samples the device's own thread
/// asks for; the mixer renders them there, so mixing costs the game's frame nothing, loops restart on the exact
/// sample, and every start and stop is ramped. The game's calls only change the mixer's voices under its lock.
/// The stereo mix goes out as it is, at the level the mixer set (see <see cref="CentredPanLevel"/>).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int Channels = 2;

    // Long enough for the device to play the fades of a stop (a period or two and the ramp).
    static readonly TimeSpan FadeOutWait = TimeSpan.FromMilliseconds(50);

    // Raylib pans every stream with a constant-power law, 0.5 x p x (3 - p^2), which at the centre (p = 0.5) is 3.25 dB down.
    const float CentredPanLevel = 0.6875f;

    // Raylib's stream callback carries no user data; one device, one mixer.
    static AudioMixer? active;

    // What broke the mix on the device's thread, for the game's thread to log (the device's thread has no log).
    static Exception? failure;
    bool failureLogged;

    readonly RStream stream;
    bool disposed;

    RaylibAudioOutput(RStream stream, AudioMixer mixer)
    {
        this.stream = stream;
        Mixer = mixer;
    }

    /// <summary>The voices and the mix; for the host to read what plays (a session's sound trace).</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Opens the audio device; with none ready (CI, a virtual display) the null output takes over, said once.</summary>
    public static IAudioOutput Create()
    {
        // Asking the audio library on a machine without any device only fills the log with its own complaints.
        if (!LikelyHasDevice())
        {
            Log.Info("No audio device found; sound is off.");
            return NullAudioOutput.Instance;
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("No audio device is ready; sound is off.");
            return NullAudioOutput.Instance;
        }
        var mixer = new AudioMixer(Synth.SampleRate);
        var stream = RL.LoadAudioStream((uint)mixer.SampleRate, 32, Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            Log.Info("The audio device took no stream; sound is off.");
            return NullAudioOutput.Instance;
        }
        active = mixer;
        // Undo the pan law, so the mix reaches the device at the level it was set.
        RL.SetAudioStreamVolume(stream, 1f / CentredPanLevel);
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, mixer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Channels);
        try
        {
            if (!raised)
            {
                raised = true;
                RaisePriority();
            }
            if (active is not { } mixer)
            {
                span.Clear();
                return;
            }
            mixer.RenderStereo(span);
        }
        catch (Exception e)
        {
            // Nothing may escape onto the device's thread; a broken buffer is silence, and the game's thread logs why.
            span.Clear();
            Interlocked.CompareExchange(ref failure, e, null);
        }
    }

    [ThreadStatic] static bool raised;

    /// <summary>
    /// Asks for the device's thread to run ahead of everything else, as sound servers do for their own: a busy
    /// machine (the game's own drawing threads included) that keeps it waiting longer than the device's buffer
    /// lasts is heard as a gap. Where the system refuses (an ordinary user without a real-time allowance) it runs
    /// as it is; the mixing is short either way.
    /// </summary>
    static void RaisePriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var param = new SchedParam { Priority = 10 };
            if (sched_setscheduler(0, SchedFifo, &param) == 0) return;
            setpriority(PrioProcess, 0, -10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    const int SchedFifo = 1;
    const int PrioProcess = 0;

    struct SchedParam
    {
        public int Priority;
    }

    // pid 0 is the calling thread for both: on Linux each thread is scheduled on its own.
    [DllImport("libc", SetLastError = true)]
    static extern int sched_setscheduler(int pid, int policy, SchedParam* param);

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int priority);

    /// <summary>On Linux: a sound server's socket or an ALSA playback device. Elsewhere the device is assumed.</summary>
    public static bool LikelyHasDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (NamesLiveServer(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        // A hand-written ALSA configuration may name a device of its own (a network or null sink).
        var home = Environment.GetEnvironmentVariable("HOME");
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a PULSE_SERVER value names a server that may be there: a local socket that exists, or any address
    /// over the network (that cannot be told without asking). A socket left from a server that is gone would
    /// only send the audio library through every other backend, each complaining in the log.
    /// </summary>
    public static bool NamesLiveServer(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        foreach (var entry in value.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // An entry may be tied to one machine: "{machine id}address".
            var address = entry.StartsWith('{') && entry.IndexOf('}') is var close and > 0 ? entry[(close + 1)..] : entry;
            if (address.StartsWith("unix:", StringComparison.Ordinal)) address = address["unix:".Length..];
            if (!address.StartsWith('/') || File.Exists(address)) return true;
        }
        return false;
    }

    public bool IsAvailable => !disposed;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        if (disposed) return;
        if (!failureLogged && Volatile.Read(ref failure) is { } e)
        {
            failureLogged = true;
            Log.Error("The audio mix failed on the device's thread and plays silence: " + e);
        }
        Mixer.Play(voice, clip, volume, pitch, loop, startTime);
    }

    public void Stop(int voice)
    {
        if (!disposed) Mixer.Stop(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!disposed) Mixer.SetVolume(voice, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!disposed) Mixer.SetPitch(voice, pitch);
    }

    public bool IsPlaying(int voice) => !disposed && Mixer.IsPlaying(voice);

    public float GetTime(int voice) => disposed ? 0 : Mixer.GetTime(voice);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Closing the device mid-sound would end the run on a click: let every voice fade out first.
        Mixer.StopAll();
        Thread.Sleep(FadeOutWait);
        RL.StopAudioStream(stream);
        active = null;
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
