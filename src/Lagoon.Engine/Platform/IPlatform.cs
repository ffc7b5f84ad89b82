using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Measures text without a GPU, so layout is the same in a window and in tests.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of one line of text at the font size.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, int fontId = 0);

    /// <summary>Height of one line, including the gap to the next line.</summary>
    float LineHeight(float fontSize, int fontId = 0);
}

/// <summary>
/// A sound the platform can play: samples in -1..1 at a sample rate, mono or two channels interleaved (left first).
/// A clip may be filled while it plays (a long piece rendered ahead of the play head): <see cref="ReadyFrames"/> says
/// how far it is written, and an output never reads past it.
/// </summary>
public sealed class AudioClip
{
    int ready;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1, bool filled = true)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = samples.Length / channels;
        ready = filled ? Frames : 0;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (left and right interleaved).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    public float Length => SampleRate == 0 ? 0 : Frames / (float)SampleRate;

    /// <summary>Frames written so far; all of them for a clip made whole.</summary>
    public int ReadyFrames => Volatile.Read(ref ready);

    public bool IsComplete => ReadyFrames >= Frames;

    /// <summary>
    /// Waits until the clip is whole, for a reader that must hear every sample as written (an offline mix); false
    /// when the timeout passed first.
    /// </summary>
    public bool WaitComplete(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (!IsComplete)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The filler says the first <paramref name="frames"/> frames are final (never less than before).</summary>
    public void MarkReady(int frames)
    {
        var f = System.Math.Clamp(frames, 0, Frames);
        if (f > ready) Volatile.Write(ref ready, f);
    }
}

/// <summary>Plays clips on numbered voices; the audio sources of the engine drive it.</summary>
public interface IAudioOutput
{
    bool IsAvailable { get; }

    /// <summary>
    /// Starts a clip on a voice at <paramref name="startTime"/> seconds into it; any clip already on that voice stops.
    /// A negative start time waits that many seconds in silence first.
    /// </summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip on the voice.</summary>
    float GetTime(int voice);
}

public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();
    public bool IsAvailable => false;
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => false;
    public float GetTime(int voice) => 0;
}

/// <summary>
/// What the engine needs of a host: a window (or none), input, somewhere to send the frame's draw list,
/// text measurement, texture sizes, sound, the clipboard and a way to open web pages.
/// </summary>
public interface IPlatform
{
    /// <summary>Drawable size in pixels; a minimised window may report 0 in either extent.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Fills the frame's input (after <see cref="InputFrame.BeginFrame"/> was called).</summary>
    void PollInput(InputFrame input);

    /// <summary>Receives the frame's draw list once it is complete.</summary>
    void Submit(DrawList drawList);

    ITextMeasurer Text { get; }

    IAudioOutput Audio { get; }

    string GetClipboard();

    void SetClipboard(string text);

    /// <summary>Opens an absolute http or https address in the system's browser; false when it could not.</summary>
    bool OpenUrl(Uri url);
}
