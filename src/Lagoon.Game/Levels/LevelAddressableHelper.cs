using System.Collections;
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Levels;

/// <summary>Optional hook: picks another level folder for a level.</summary>
public delegate bool LevelFolderDecider(int level, out int folderDecision);

/// <summary>Optional hook: fills the board paths a non-normal game type needs.</summary>
public delegate bool CustomLevelLoader(ref List<string> paths);

/// <summary>
/// Fetches the level list and the board file a scene needs before it loads, holding one scene-load
/// blocker meanwhile. A key is remembered only once its load succeeded, so a failed load is tried again
/// at the next scene load, and a failed board leaves no board at all rather than the previous level's.
/// </summary>
public static class LevelAddressableHelper
{
    public const string LevelListFileName = "level_data.json";

    /// <summary>Unscaled seconds after which a content load that never ends counts as failed.</summary>
    public const float LoadTimeoutSeconds = 30f;

    sealed class State
    {
        public LevelSystem.LevelData? LevelsData;
        public string? LevelDataString;
        public string CachedLevelsInfoKey = "";
        public string CachedLevelDataKey = "";
        public readonly Dictionary<string, string> CustomLevelDataStrings = new(StringComparer.Ordinal);
        public List<string> CustomLevelPaths = new();
        public LevelFolderDecider? LevelFolderDeciderDelegate;
        public CustomLevelLoader? CustomLevelLoaderDelegate;
        public LevelLoadStatus LevelListStatus;
        public LevelLoadStatus LevelDataStatus;
        public string LastError = "";
        public bool FilesDamaged;
        public Action<string, string>? OnLoadFailed;
        public Func<string, string?>? TextSource;
        public readonly Dictionary<string, ContentOperation<string>> TextsAhead = new(StringComparer.Ordinal);
        public Routine? ReadingAhead;
    }

    static State S => World.Current.GetState<State>();

    public static LevelSystem.LevelData? LevelsData
    {
        get => S.LevelsData;
        set => S.LevelsData = value;
    }

    /// <summary>The current level's board text; null while none loaded or after its load failed.</summary>
    public static string? LevelDataString => S.LevelDataString;

    public static string LevelDataKey => S.CachedLevelDataKey;

    public static string CachedLevelsInfoKey => S.CachedLevelsInfoKey;

    public static IReadOnlyDictionary<string, string> CustomLevelDataStrings => S.CustomLevelDataStrings;

    public static IReadOnlyList<string> CustomLevelPaths => S.CustomLevelPaths;

    public static LevelFolderDecider? LevelFolderDeciderDelegate
    {
        get => S.LevelFolderDeciderDelegate;
        set => S.LevelFolderDeciderDelegate = value;
    }

    public static CustomLevelLoader? CustomLevelLoaderDelegate
    {
        get => S.CustomLevelLoaderDelegate;
        set => S.CustomLevelLoaderDelegate = value;
    }

    public static LevelLoadStatus LevelListStatus => S.LevelListStatus;

    public static LevelLoadStatus LevelDataStatus => S.LevelDataStatus;

    /// <summary>True when the board of the level about to be played is in place; the level scene offers a retry otherwise.</summary>
    public static bool HasLevelData => S.LevelDataStatus == LevelLoadStatus.Loaded && S.LevelDataString is not null;

    /// <summary>Why the last load failed; empty after a success.</summary>
    public static string LastError => S.LastError;

    /// <summary>
    /// True when the last level load (or a later menu load) found the game's own files missing or damaged (a bundle gone or not a
    /// zip, a key its bundle lacks, a bundle outside its folder), rather than content that could not be fetched.
    /// </summary>
    public static bool FilesDamaged => S.FilesDamaged;

    /// <summary>Raised with the key and the reason whenever a list or board load fails.</summary>
    public static event Action<string, string>? OnLoadFailed
    {
        add => S.OnLoadFailed += value;
        remove => S.OnLoadFailed -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        SceneHandler.BeforeSceneLoad += BeforeSceneLoad;
    }

    /// <summary>
    /// Stands in for the content system: level lists and boards are read from it at once, by key. Tests and
    /// benchmarks hand their boards in here; the game leaves it unset.
    /// </summary>
    public static Func<string, string?>? TextSource
    {
        get => S.TextSource;
        set => S.TextSource = value;
    }

    public static void BeforeSceneLoad(SceneType sceneType) => GeneralCoroutineRunner.Run(LoadAssets(sceneType));

    public static string GetLevelListKey(int folder) => LevelHelper.GetLevelPath(folder) + LevelListFileName;

    public static string GetLevelDataKey(int folder, int levelName) =>
        LevelHelper.GetLevelPath(folder) + "level" + levelName.ToString(CultureInfo.InvariantCulture) + ".txt";

    public static string GetLevelFolderPathAnalytics()
    {
        var s = S;
        var gameType = SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.Normal);
        if (gameType == GameType.Normal) return s.CachedLevelDataKey;
        return s.CustomLevelPaths.Count > 0 ? s.CustomLevelPaths[0] : "";
    }

    /// <summary>
    /// Starts reading the files the next load of <paramref name="sceneType"/> reads: the level list, taken in as that
    /// load takes it in, and for the level the text of the board to play. That load then finds them and the scene
    /// changes without a frame per file; it still reads the board, and whatever could not be had ahead it fetches
    /// itself, as it always did. Silent: a failure here is the load's to meet and report.
    /// </summary>
    public static void ReadAhead(SceneType sceneType)
    {
        var s = S;
        if (sceneType is not (SceneType.Game or SceneType.Menu) || s.TextSource is not null) return;
        // A folder decider picks the folder per load; the load alone asks it.
        if (s.LevelFolderDeciderDelegate is not null || s.ReadingAhead is { IsRunning: true }) return;
        s.ReadingAhead = GeneralCoroutineRunner.Run(ReadAheadRoutine(s, sceneType));
    }

    static IEnumerator ReadAheadRoutine(State s, SceneType sceneType)
    {
        if (Ahead.Try("the level folder", () => (object)LevelHelper.GetLevelFolderValue()) is not int folder) yield break;
        yield return GeneralCoroutineRunner.Inline(ReadLevelsInfo(s, folder, false));
        if (sceneType != SceneType.Game || s.LevelListStatus != LevelLoadStatus.Loaded || s.CachedLevelsInfoKey != GetLevelListKey(folder)) yield break;
        if (Ahead.Try("the next level's key", () => GetLevelDataKey(folder, LevelHelper.GetLevelInfo(LevelHelper.GetLevelIndex()).LevelName)) is not { } key) yield break;
        if (key == s.CachedLevelDataKey && s.LevelDataString is not null) yield break;
        if (StartRead(key) is { } op) s.TextsAhead[key] = op;
    }

    // Only the read-ahead starts reads this way: the load's own read reports what this could not start.
    static ContentOperation<string>? StartRead(string key) => Ahead.Try("the text of " + key, () => GameContent.System.LoadTextAsync(key));

    /// <summary>Takes one blocker and releases it on every path; nothing in here may throw past it.</summary>
    public static IEnumerator LoadAssets(SceneType sceneType)
    {
        SceneHandler.IncreaseSceneLoadBlockerCount();
        var s = S;
        // Whatever the read-ahead has not finished, this load reads itself; nothing read ahead outlives this load.
        GeneralCoroutineRunner.TryStop(s.ReadingAhead);
        s.ReadingAhead = null;
        // A level load tells afresh; the menu keeps what the last level found, as its own list may well read.
        if (sceneType == SceneType.Game) s.FilesDamaged = false;
        switch (sceneType)
        {
            case SceneType.Menu:
            {
                if (TryGetFolder(out var folder)) yield return GeneralCoroutineRunner.Inline(LoadLevelsInfo(folder));
                break;
            }
            case SceneType.Game:
            {
                var gameType = ReadGameType();
                if (gameType != GameType.Normal)
                {
                    var paths = CollectCustomPaths();
                    s.CustomLevelPaths = paths;
                    if (paths.Count > 0)
                    {
                        foreach (var path in paths)
                        {
                            var p = path;
                            yield return GeneralCoroutineRunner.Inline(LoadAddressable(p, text =>
                            {
                                if (text is not null) s.CustomLevelDataStrings[p] = text;
                                else Log.Error("Failed to load custom level addressable: " + p);
                            }));
                        }
                        break;
                    }
                    // No loader serves this game type: play the level's normal board rather than none.
                    Log.Warning("LevelAddressableHelper: no board loader for game type " + gameType + "; loading the normal board.");
                }
                s.LevelDataStatus = LevelLoadStatus.NotLoaded;
                if (!TryGetFolder(out var folder))
                {
                    FailLevelData("", "the level folder is not configured");
                    break;
                }
                yield return GeneralCoroutineRunner.Inline(LoadLevelsInfo(folder));
                if (TryDecideFolder(out var decided) && decided != folder)
                {
                    folder = decided;
                    yield return GeneralCoroutineRunner.Inline(LoadLevelsInfo(folder));
                }
                if (s.LevelListStatus != LevelLoadStatus.Loaded || s.LevelsData is null)
                {
                    // The board would be picked from another folder's list, or from none.
                    FailLevelData(GetLevelListKey(folder), "the level list is not available");
                    break;
                }
                yield return GeneralCoroutineRunner.Inline(LoadLevelData(folder));
                // A routine that died on an unexpected error leaves the status unset: that is a failure too.
                if (s.LevelDataStatus != LevelLoadStatus.Loaded) FailLevelData(s.CachedLevelDataKey, "the board load did not finish");
                break;
            }
        }
        foreach (var unused in s.TextsAhead.Values) unused.Release();
        s.TextsAhead.Clear();
        SceneHandler.DecreaseSceneLoadBlockerCount();
    }

    static bool TryGetFolder(out int folder)
    {
        try
        {
            folder = LevelHelper.GetLevelFolderValue();
            return true;
        }
        catch (Exception e)
        {
            folder = 0;
            Report(S, "LevelFolder", "Failed to read the level folder: " + e.Message);
            S.LevelListStatus = LevelLoadStatus.Failed;
            return false;
        }
    }

    static bool TryDecideFolder(out int folder)
    {
        folder = 0;
        var decider = S.LevelFolderDeciderDelegate;
        if (decider is null) return false;
        try
        {
            return decider(LevelHelper.GetLevelIndex(), out folder);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    static GameType ReadGameType()
    {
        var type = SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.Normal);
        return Enum.IsDefined(type) ? type : GameType.Normal;
    }

    static List<string> CollectCustomPaths()
    {
        var paths = new List<string>();
        var loader = S.CustomLevelLoaderDelegate;
        if (loader is null) return paths;
        try
        {
            loader(ref paths);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return new List<string>();
        }
        return paths ?? new List<string>();
    }

    public static IEnumerator LoadLevelsInfo(int folder) => ReadLevelsInfo(S, folder, true);

    /// <summary>Without <paramref name="report"/> (the read-ahead), a list that does not load changes nothing and says nothing.</summary>
    static IEnumerator ReadLevelsInfo(State s, int folder, bool report)
    {
        var key = GetLevelListKey(folder);
        if (key == s.CachedLevelsInfoKey && s.LevelsData is not null)
        {
            s.LevelListStatus = LevelLoadStatus.Loaded;
            yield break;
        }
        if (LevelHelper.TryGetLevelDataConfig(folder, out var fromConfig))
        {
            s.LevelsData = fromConfig;
            s.CachedLevelsInfoKey = key;
            s.LevelListStatus = LevelLoadStatus.Loaded;
            yield break;
        }
        string? text = null;
        if (report) yield return GeneralCoroutineRunner.Inline(LoadAddressable(key, t => text = t));
        else
        {
            if (StartRead(key) is not { } op) yield break;
            var deadline = World.Current.Time.UnscaledTime + LoadTimeoutSeconds;
            while (!op.IsDone && World.Current.Time.UnscaledTime < deadline) yield return null;
            if (op.IsDone && op.Status == ContentStatus.Succeeded) text = op.Result;
            op.Release();
            if (text is null) yield break;
        }
        if (text is null)
        {
            Log.Error("Failed to load addressable: " + key);
            // The earlier list stays for the progression; the key is not remembered, so the next load tries again.
            s.LevelListStatus = LevelLoadStatus.Failed;
            Report(s, key, "the level list could not be loaded");
            yield break;
        }
        LevelSystem.LevelData parsed;
        try
        {
            parsed = LevelSystem.LevelData.Parse(text);
        }
        catch (Exception e)
        {
            if (!report) yield break;
            Log.Error("Failed to read the level list " + key + ": " + e.Message);
            s.LevelListStatus = LevelLoadStatus.Failed;
            Report(s, key, "the level list does not read");
            yield break;
        }
        s.LevelsData = parsed;
        s.CachedLevelsInfoKey = key;
        s.LevelListStatus = LevelLoadStatus.Loaded;
        s.LastError = "";
    }

    public static IEnumerator LoadLevelData(int folder)
    {
        var s = S;
        LevelInfo entry;
        try
        {
            entry = LevelHelper.GetLevelInfo(LevelHelper.GetLevelIndex());
        }
        catch (Exception e)
        {
            FailLevelData("", "the level entry could not be resolved: " + e.Message);
            yield break;
        }
        var key = GetLevelDataKey(folder, entry.LevelName);
        if (key == s.CachedLevelDataKey && s.LevelDataString is not null)
        {
            s.LevelDataStatus = LevelLoadStatus.Loaded;
            LevelPreparation.Start(s.LevelDataString);
            yield break;
        }
        // Nothing of the previous level may be played while this one loads or after it failed.
        s.LevelDataString = null;
        s.CachedLevelDataKey = "";
        string? text = null;
        yield return GeneralCoroutineRunner.Inline(LoadAddressable(key, t => text = t));
        if (text is null)
        {
            Log.Error("Failed to load addressable: " + key);
            FailLevelData(key, "the board file could not be loaded");
            yield break;
        }
        s.LevelDataString = text;
        s.CachedLevelDataKey = key;
        s.LevelDataStatus = LevelLoadStatus.Loaded;
        s.LastError = "";
        // Read on a thread of its own while the scene changes; the level's start takes the checked board.
        LevelPreparation.Start(text);
    }

    static void FailLevelData(string key, string reason)
    {
        var s = S;
        s.LevelDataString = null;
        s.CachedLevelDataKey = "";
        if (s.LevelDataStatus == LevelLoadStatus.Failed && s.LastError.Length > 0) return;
        s.LevelDataStatus = LevelLoadStatus.Failed;
        Report(s, key, reason);
    }

    static void Report(State s, string key, string reason)
    {
        s.LastError = reason + (key.Length > 0 ? " (" + key + ")" : "");
        Log.Error("LevelAddressableHelper: " + s.LastError + ".");
        EventRaiser.Raise(s.OnLoadFailed, key, reason);
    }

    /// <summary>
    /// The board of a survivor stage from the built-in resources ("SurvivorLevels/MainLevels{folder}/level{stage}");
    /// null, with the reason logged, when it is missing or does not read.
    /// </summary>
    public static LevelDataBase<T>? GetSurvivorLevelData<T>(int levelFolder, int stage) where T : CustomLevelPropertiesBase
    {
        var path = "SurvivorLevels/MainLevels" + levelFolder.ToString(CultureInfo.InvariantCulture) + "/level" + stage.ToString(CultureInfo.InvariantCulture);
        var text = World.Current.Resources.LoadText(path);
        if (text is null)
        {
            Log.Error("LevelAddressableHelper: the survivor board \"" + path + "\" is missing.");
            return null;
        }
        try
        {
            return Newtonsoft.Json.JsonConvert.DeserializeObject<LevelDataBase<T>>(text, LevelDataSerializer.Settings);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Error("LevelAddressableHelper: the survivor board \"" + path + "\" does not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Loads one text asset by key and hands the text (or null on failure) to <paramref name="onComplete"/>.</summary>
    public static IEnumerator LoadAddressable(string fileKey, Action<string?> onComplete)
    {
        if (S.TextSource is { } source)
        {
            Complete(onComplete, ReadFromSource(source, fileKey));
            yield break;
        }
        ContentOperation<string>? op = null;
        // What the read-ahead read, unless it failed: that is read again, as the load always read it.
        if (S.TextsAhead.Remove(fileKey, out var ahead))
        {
            if (ahead is { IsDone: true, Status: not ContentStatus.Succeeded }) ahead.Release();
            else op = ahead;
        }
        try
        {
            op ??= GameContent.System.LoadTextAsync(fileKey);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load addressable: " + fileKey + " (" + e.Message + ")");
        }
        string? text = null;
        if (op is not null)
        {
            var deadline = World.Current.Time.UnscaledTime + LoadTimeoutSeconds;
            while (!op.IsDone && World.Current.Time.UnscaledTime < deadline) yield return null;
            if (op.IsDone && op.Status == ContentStatus.Succeeded && op.Result is not null) text = op.Result;
            else
            {
                Log.Error("Failed to load addressable: " + fileKey +
                    (op.IsDone ? (op.OperationException is { } e ? " (" + e.Message + ")" : "") : " (timed out)"));
                // A download that failed is an IOException of its own; these are the files the game carries.
                if (op.OperationException is FileNotFoundException or InvalidDataException or KeyNotFoundException) S.FilesDamaged = true;
            }
            op.Release();
        }
        Complete(onComplete, text);
    }

    static string? ReadFromSource(Func<string, string?> source, string fileKey)
    {
        try
        {
            return source(fileKey);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load addressable: " + fileKey + " (" + e.Message + ")");
            return null;
        }
    }

    static void Complete(Action<string?> onComplete, string? text)
    {
        try
        {
            onComplete(text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
