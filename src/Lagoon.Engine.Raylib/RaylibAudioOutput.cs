using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using RStream = Raylib_cs.AudioStream;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// The engine's mixer on the audio device. Raylib gives one mono float stream whose samples the device's own thread
/// asks for; the mixer renders them there, so mixing costs the game's frame nothing, loops restart on the exact
/// sample, and every start and stop is ramped. The game's calls only change the mixer's voices under its lock.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // A device period: short enough that a tap is heard at once, long enough not to starve a busy machine.
    const int BufferFrames = 512;

    // Raylib's stream callback carries no user data; one device, one mixer.
    static AudioMixer? active;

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
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            Log.Info("The audio device took no stream; sound is off.");
            return NullAudioOutput.Instance;
        }
        active = mixer;
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, mixer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (active is { } mixer) mixer.Render(span);
            else span.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape onto the device's thread; a broken buffer is silence.
            span.Clear();
        }
    }

    /// <summary>On Linux: a sound server's socket or an ALSA playback device. Elsewhere the device is assumed.</summary>
    public static bool LikelyHasDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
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

    public bool IsAvailable => !disposed;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        if (!disposed) Mixer.Play(voice, clip, volume, pitch, loop, startTime);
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
        Thread.Sleep(TimeSpan.FromSeconds(AudioMixer.RampSeconds * 2 + BufferFrames * 2.0 / Mixer.SampleRate));
        RL.StopAudioStream(stream);
        active = null;
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
