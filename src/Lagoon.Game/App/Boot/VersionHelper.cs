/*
 * Works out whether this start is a new install, an update or the same build, and keeps a stored
 * list of the builds that have run. Register queues the initializer; Initialize then runs
 * CheckVersion, which settles the session status, tells subscribers, extends the list and last of
 * all stores the current build number. The order matters, since the status comes from comparing
 * the current number with the stored one. Results are cached in a State held per world, and a user
 * wipe clears the parts that came from the store.
 */
using System.Globalization;
using System.Reflection;
using Lagoon.Engine;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Boot;

/// <summary>The build number (from the "version" resource), the version name, and the history of installed builds.</summary>
public sealed class VersionHelper : IInitializable
{
    public const string versionPath = "version";
    public const string DefaultInstalledVersionsText = "{\"Versions\":[]}";

    public static class PersistedTypes
    {
        /// <summary>
        /// The default -1 means no build was ever stored, and GetSessionVersionStatus reads it as a
        /// new install.
        /// </summary>
        public static readonly PersistedItem<int> LastVersion = new("ZuvoVersion", -1);
        public static readonly PersistedItem<string> InstallAppVersion = new("InstalledAppVersions", DefaultInstalledVersionsText);
    }

    /// <summary>
    /// Each field starts at a marker for "not worked out yet" (NotDetermined, -1 or null), which
    /// the accessors test before doing the work.
    /// </summary>
    sealed class State
    {
        public SessionVersionStatus VersionStatus = SessionVersionStatus.NotDetermined;
        public int Version = -1;
        public InstalledVersions? Installed;
        public Action<int, int>? OnVersionCheck;
        public System.Version? GameVersion;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Raised with (current build number, last stored build number).</summary>
    public static event Action<int, int>? OnVersionCheck
    {
        add => S.OnVersionCheck += value;
        remove => S.OnVersionCheck -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        Initializer.AddInitializable(new InitializableItem(InitializableType.VersionHelper, InitializableType.None,
            new VersionHelper(), InitializationMode.HoldLoadingScreen));
        Services.Privacy.UserBlockManager.OnUserWipeStart += ForgetStoredRecords;
    }

    /// <summary>After a wipe the store holds none of this: the next reads start as on a fresh install.</summary>
    static void ForgetStoredRecords()
    {
        var s = S;
        // Version and GameVersion stay cached, because they come from the shipped build and not
        // from the store.
        s.Installed = null;
        s.VersionStatus = SessionVersionStatus.NotDetermined;
    }

    public void Initialize(Action<InitializableType> callback)
    {
        try
        {
            // If this throws, for example because the version resource is missing, LastVersion is
            // not written and the next start compares against the same old number.
            CheckVersion();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            // The loading screen waits on this task: it must complete whatever went wrong.
            callback(InitializableType.VersionHelper);
        }
    }

    /// <summary>The build number, read from the shipped "version" resource on first use.</summary>
    public static int Version
    {
        get
        {
            var s = S;
            // 0 is a valid build number, so only a negative value counts as not read.
            if (s.Version >= 0) return s.Version;
            var text = World.Current.Resources.LoadText(versionPath);
            if (text is null) throw new ZuvoException("The \"" + versionPath + "\" resource is missing.");
            // NumberStyles.None takes digits only, so "-5", "+7" and "1.2" fail, as does a number
            // too large for an int. A parsed value is thus never negative and cannot be mistaken
            // for the -1 marker.
            if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v))
                throw new ZuvoException("The \"" + versionPath + "\" resource is not a build number: \"" + text.Trim() + "\".");
            s.Version = v;
            return v;
        }
    }

    /// <summary>The installed-builds record; a stored text that does not read is logged and reset to empty.</summary>
    public static InstalledVersions InstalledVersions
    {
        get
        {
            var s = S;
            if (s.Installed is not null) return s.Installed;
            var text = PersistenceManager.Get(PersistedTypes.InstallAppVersion) ?? DefaultInstalledVersionsText;
            InstalledVersions? record = null;
            try
            {
                record = JsonConvert.DeserializeObject<InstalledVersions>(text, ResourceStore.JsonSettings);
            }
            catch (JsonException e)
            {
                Log.Error("[VersionHelper] The stored installed versions do not read (" + e.Message + "); starting a new record.");
                // Resetting the stored text keeps the same error from coming back at the next
                // start.
                PersistenceManager.Set(PersistedTypes.InstallAppVersion, DefaultInstalledVersionsText);
            }
            // The JSON text "null" reads without an exception but gives no record, so that case is
            // filled in here and a null list just after. Callers get the cached instance itself: a
            // change to it shows in later reads but reaches the store only through a Set.
            record ??= new InstalledVersions();
            record.Versions ??= new List<int>();
            s.Installed = record;
            return record;
        }
    }

    /// <summary>
    /// Fixed by the first call, so that storing the current number later in the session does not
    /// turn Updated into NoChange. With build 125, a stored 120 gives Updated, while 125 or a
    /// higher 130 gives NoChange.
    /// </summary>
    public static SessionVersionStatus GetSessionVersionStatus()
    {
        var s = S;
        if (s.VersionStatus != SessionVersionStatus.NotDetermined) return s.VersionStatus;
        var last = PersistenceManager.Get(PersistedTypes.LastVersion);
        s.VersionStatus = last == -1 ? SessionVersionStatus.NewInstall
            : last < Version ? SessionVersionStatus.Updated
            : SessionVersionStatus.NoChange;
        return s.VersionStatus;
    }

    /// <summary>
    /// The running build counts as installed only once CheckVersion has added it to the list.
    /// </summary>
    public static bool IsUserInstalledTheVersion(int version) => InstalledVersions.Versions.Contains(version);

    /// <summary>
    /// The lowest build number on record, not the first entry: [12, 9] gives 9. An empty record
    /// gives 0.
    /// </summary>
    public static int GetInstallVersion()
    {
        var list = InstalledVersions.Versions;
        return list.Count == 0 ? 0 : list.Min();
    }

    /// <summary>The application's version name (for example 1.4.2) with missing parts as 0, so 1.4 equals 1.4.0.</summary>
    public static System.Version GetGameVersion()
    {
        var s = S;
        if (s.GameVersion is not null) return s.GameVersion;
        var name = typeof(VersionHelper).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? typeof(VersionHelper).Assembly.GetName().Version?.ToString() ?? "0.0";
        // A suffix would fail the digits-only parse, so the name is cut at the first '+' or '-':
        // "1.4.2-beta+7" becomes "1.4.2".
        var plus = name.IndexOfAny(['+', '-']);
        if (plus >= 0) name = name[..plus];
        if (!TryParseVersion(name, out var v))
        {
            Log.Error("[VersionHelper] The version name \"" + name + "\" is not 2 to 4 numbers; using 0.0.0.0.");
            v = new System.Version(0, 0, 0, 0);
        }
        s.GameVersion = v;
        return v;
    }

    /// <summary>A dotted version of two to four non-negative numbers, missing parts padded with 0.</summary>
    public static bool TryParseVersion(string? text, out System.Version version)
    {
        version = new System.Version(0, 0, 0, 0);
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4) return false;
        Span<int> n = stackalloc int[4];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        // All four parts are passed because System.Version holds an omitted part as -1, which
        // would sort 1.4 below 1.4.0.
        version = new System.Version(n[0], n[1], n[2], n[3]);
        return true;
    }

    public static void CheckVersion()
    {
        // Read before the Set at the end, so subscribers get the previous run's number, or -1 on a
        // new install.
        var last = PersistenceManager.Get(PersistedTypes.LastVersion);
        var current = Version;
        // Called for its caching: the status has to be settled while LastVersion still holds the
        // old number.
        GetSessionVersionStatus();
        // Each subscriber on its own: one that fails must not cost the others the check, nor stop the record.
        GameEvents.EventRaiser.Raise(S.OnVersionCheck, current, last);
        UpdateInstalledVersionsListIfNeeded();
        PersistenceManager.Set(PersistedTypes.LastVersion, current);
    }

    static void UpdateInstalledVersionsListIfNeeded()
    {
        var record = InstalledVersions;
        // Each build is listed once, and the store is written only when a new one is added.
        if (record.Versions.Contains(Version)) return;
        record.Versions.Add(Version);
        PersistenceManager.Set(PersistedTypes.InstallAppVersion, JsonConvert.SerializeObject(record, ResourceStore.JsonSettings));
    }
}
