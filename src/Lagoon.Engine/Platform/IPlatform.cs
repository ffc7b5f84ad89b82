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

/// <summary>A sound the platform can play: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate == 0 ? 0 : Samples.Length / (float)SampleRate;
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
