using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Timers;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>The board's sounds, synthesised once per world and played as one-shots from the board's own source.</summary>
public sealed class LevelSounds : Behaviour
{
    AudioSource _source = null!;
    AudioSource _loop = null!;
    AudioClip _roll = null!, _deny = null!, _exit = null!, _walk = null!, _jump = null!, _boat = null!, _switch = null!, _success = null!, _fail = null!, _leave = null!;

    /// <summary>Names of the sounds played, newest last (tests listen here).</summary>
    public List<string> Played { get; } = new(PlayedKept + 1);

    const int PlayedKept = 64;

    // The board's own stand-ins, rendered ahead at the start (StartPreparation) so a level's load only hands them over.
    static readonly Dictionary<string, Func<Synth, Synth>> Recipes = new(StringComparer.Ordinal)
    {
        ["lagoon/roll"] = s => s.Tone(Waveform.Triangle, 220, 0.09f, volume: 0.35f, envelope: Envelope.Percussive, sweepTo: 140).Noise(0.05f, volume: 0.1f, lowPass: 900),
        ["lagoon/deny"] = s => s.Tone(Waveform.Square, 180, 0.12f, volume: 0.2f, envelope: Envelope.Pluck, lowPass: 1200).Tone(Waveform.Square, 150, 0.12f, 0.08f, 0.2f, Envelope.Pluck, lowPass: 1200),
        ["lagoon/exit"] = s => s.Tone(Waveform.Sine, 330, 0.12f, volume: 0.4f, envelope: Envelope.Pluck).Noise(0.08f, volume: 0.08f, lowPass: 2500),
        ["lagoon/walk"] = s => s.Noise(0.05f, volume: 0.08f, envelope: Envelope.Percussive, lowPass: 1400).Noise(0.05f, 0.16f, 0.06f, Envelope.Percussive, lowPass: 1100),
        ["lagoon/jump"] = s => s.Tone(Waveform.Sine, 400, 0.16f, volume: 0.3f, envelope: Envelope.Soft, sweepTo: 800),
        ["lagoon/boat"] = s => s.Tone(Waveform.Triangle, 660, 0.12f, volume: 0.35f, envelope: Envelope.Pluck).Tone(Waveform.Triangle, 880, 0.14f, 0.07f, 0.3f, Envelope.Pluck),
        ["lagoon/switch"] = s => s.Tone(Waveform.Saw, 300, 0.25f, volume: 0.15f, envelope: Envelope.Soft, sweepTo: 450, lowPass: 1500),
        ["lagoon/leave"] = s => s.Noise(0.6f, volume: 0.12f, envelope: Envelope.Soft, lowPass: 600),
        ["lagoon/success"] = s => s.Arpeggio(Waveform.Triangle, [Synth.Note(72), Synth.Note(76), Synth.Note(79), Synth.Note(84)], 0.11f, 0.3f, volume: 0.4f),
        ["lagoon/fail"] = s => s.Arpeggio(Waveform.Triangle, [Synth.Note(67), Synth.Note(63), Synth.Note(60)], 0.16f, 0.35f, volume: 0.35f),
    };

    internal static IReadOnlyDictionary<string, Func<Synth, Synth>> Table => Recipes;

    static readonly SoundRendering Rendering = new(Recipes, 1);

    /// <summary>Starts rendering the board's sounds ahead (once per process).</summary>
    public static void StartRendering() => Rendering.Start();

    protected override void Awake()
    {
        _source = GameObject.AddComponent<AudioSource>();
        _loop = GameObject.AddComponent<AudioSource>();
        Rendering.Prepare(Recipes.Keys);
        _roll = Clip("lagoon/roll");
        _deny = Clip("lagoon/deny");
        _exit = Clip("lagoon/exit");
        _walk = Clip("lagoon/walk");
        _jump = Clip("lagoon/jump");
        _boat = Clip("lagoon/boat");
        _switch = Clip("lagoon/switch");
        _leave = Clip("lagoon/leave");
        _success = Clip("lagoon/success");
        _fail = Clip("lagoon/fail");
    }

    static AudioClip Clip(string name) => Rendering.Get(name)!;

    public void Bind(PuzzleEvents e)
    {
        // Block sounds play at the roll steps' ends and the flights' starts, from the presenter (see Play).
        e.CharacterStepStarted += s =>
        {
            // The jump out of the tunnel starts from rest; the jump into the boat has its own landing call.
            if (s.Motion == PuzzleMotion.CharacterJumpToPath) Play(_jump, AudioType.CharacterJump);
            else if (s.Motion == PuzzleMotion.CharacterJumpToBoat) Play(_boat, AudioType.CharacterReachBoat);
        };
        e.RunningCharCountChanged += OnRunningCount;
        e.BoatLeft += _ => Play(_leave);
        e.LevelWon += () => Play(_success, AudioType.LevelSuccess);
        e.LevelFailed += _ => Play(_fail, AudioType.LevelFail);
    }

    /// <summary>A sound of the board by its type, with the synthesised stand-in where the audio table has none.</summary>
    public void Play(AudioType type)
    {
        switch (type)
        {
            case AudioType.BlockRoll: Play(_roll, type); break;
            case AudioType.BlockExit: Play(_exit, type); break;
            case AudioType.BlockDeny: Play(_deny, type); break;
            case AudioType.SwitcherRotate: Play(_switch, type); break;
            case AudioType.CharacterJump: Play(_jump, type); break;
            case AudioType.CharacterReachBoat: Play(_boat, type); break;
        }
    }

    /// <summary>Whether the running loop plays (tests listen here).</summary>
    public bool IsRunningLoopOn { get; private set; }

    void OnRunningCount(int count)
    {
        if (count > 0 && !IsRunningLoopOn)
        {
            if (!PersistenceManager.Get(AudioManager.SoundOn)) return;
            IsRunningLoopOn = true;
            if (Listed(AudioType.CharacterWalk) && TryAudio(() => AudioManager.PlayAudio(AudioType.CharacterWalk, true))) return;
            _loop.Clip = _walk;
            _loop.Loop = true;
            _loop.Play();
        }
        else if (count <= 0 && IsRunningLoopOn)
        {
            IsRunningLoopOn = false;
            if (Listed(AudioType.CharacterWalk)) TryAudio(() => AudioManager.StopAudio(AudioType.CharacterWalk));
            _loop.Stop();
        }
    }

    static bool TryAudio(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or KeyNotFoundException)
        {
            Log.Warning("LevelSounds: the running loop did not play: " + e.Message);
            return false;
        }
    }

    // The game's audio table wins where it lists the sound; the board's own synthesised clip stands in otherwise.
    // Both respect the player's sound switch.
    void Play(AudioClip clip, AudioType type = AudioType.None)
    {
        if (Played.Count >= PlayedKept) Played.RemoveAt(0);
        Played.Add(clip.Name);
        if (!PersistenceManager.Get(AudioManager.SoundOn)) return;
        if (type != AudioType.None && Listed(type))
        {
            // Handlers of the rules' events must not throw: a sound that fails is logged and the level goes on.
            try
            {
                AudioManager.PlayAudio(type, false);
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or KeyNotFoundException)
            {
                Log.Warning("LevelSounds: " + type + " did not play: " + e.Message);
            }
        }
        _source.PlayOneShot(clip);
    }

    static bool Listed(AudioType type)
    {
        try
        {
            return AudioManager.HasItem(type);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Newtonsoft.Json.JsonException)
        {
            Log.Warning("LevelSounds: the audio table cannot be read: " + e.Message);
        }
        return false;
    }
}
