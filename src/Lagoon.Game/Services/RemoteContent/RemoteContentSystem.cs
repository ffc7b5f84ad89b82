using Lagoon.Game.Ports;
using System.Globalization;
using System.IO.Compression;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Wire;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Persistence;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.RemoteContent;

/// <summary>
/// Start-up task that decides which content catalogue the application uses: the built-in one, or a newer
/// one on the content CDN for this build. A newer one is fetched (gzip form preferred), cached per version,
/// loaded, and its new bundles downloaded before the loading screen may go. Tries repeat until one
/// succeeds; every other failure falls back to the built-in catalogue, so the task always calls back.
/// </summary>
public sealed class RemoteContentSystem : IInitializable
{
    public const string CDN_BaseUrl = "https://cdn.lagoon-game.net";
    public const string PackageName = "com.zuvo.lagoon";
    public const string Platform = "Android";
    public const string PlatformSuffix = "drd";
    public const string LocalVersionResource = "catalog_version";
    public const string StatusEventName = "asset_bundle_received";
    public const string LogPrefix = "[RemoteContentSystem] ";

    /// <summary>Largest catalogue text accepted after decompression.</summary>
    public const int MaxCatalogBytes = 16 * 1024 * 1024;

    public const int MaxRetryStep = 5;
    public static readonly TimeSpan RetryStep = TimeSpan.FromMilliseconds(500);

    public static class PersistedTypes
    {
        public static readonly PersistedItem<string> RemoteCatalogVersion = new("remote_catalog_version", "");

        /// <summary>The version whose bundles the cache holds, set when its catalogue is saved, before its bundles come.</summary>
        public static readonly PersistedItem<string> RemoteCatalogCacheVersion = new("remote_catalog_cache_version", "");
    }

    sealed class State
    {
        public string CatalogVersion = "";
        public string CdnBaseUrl = CDN_BaseUrl;
        public Func<TimeSpan, Task> Delay = t => Task.Delay(t);
        public RemoteContentSystem? Instance;
    }

    static State S => World.Current.GetState<State>();

    readonly HashSet<string> embeddedBundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> redirectBundle = new(StringComparer.Ordinal);
    State? state;
    ContentSystem? content;

    public IReadOnlyCollection<string> EmbeddedBundles => embeddedBundles;

    public IReadOnlyDictionary<string, string> RedirectBundle => redirectBundle;

    public static string CatalogVersion
    {
        get => S.CatalogVersion;
        set => S.CatalogVersion = value ?? "";
    }

    public static string GetCatalogVersion() => S.CatalogVersion;

    public static void UseRemoteVersion(string version) => S.CatalogVersion = version ?? "";

    /// <summary>The CDN's scheme and host; a deployment setting (the stand-in backend and tests point it elsewhere).</summary>
    public static string CdnBaseUrl
    {
        get => S.CdnBaseUrl;
        set => S.CdnBaseUrl = (value ?? "").TrimEnd('/');
    }

    /// <summary>How the retry loop waits; tests record the waits instead of sleeping.</summary>
    public static Func<TimeSpan, Task> RetryDelay
    {
        get => S.Delay;
        set => S.Delay = value ?? (t => Task.Delay(t));
    }

    public static string GetPackageName() => PackageName;

    public static string GetPlatform() => Platform;

    public static string GetPlatformSuffix() => PlatformSuffix;

    public static string GetCdnPath(string version) => PackageName + "/" + Platform + "/" + version + "/" + Platform;

    public static string GetCdnFullPath() => S.CdnBaseUrl + "/" + GetCdnPath(S.CatalogVersion);

    public static string GetBuildKey(int build) => PlatformSuffix + "-b" + build.ToString(CultureInfo.InvariantCulture);

    /// <summary>The catalogue cache of one version: versions never share a file, so a switch back finds its own.</summary>
    public static string GetCacheFilePath(string version) =>
        Path.Combine(GameContent.PersistentDataPath, GameContent.CacheFolderName, Platform, version, ContentSystem.CatalogFileName);

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var s = S;
        s.Instance = new RemoteContentSystem();
        DebugConsole.Register(new TextOption("Initializer", nameof(CatalogVersion), () => CatalogVersion, v => CatalogVersion = v));
        Initializer.AddInitializable(new InitializableItem(InitializableType.RemoteContent, InitializableType.None, s.Instance,
            InitializationMode.HoldLoadingScreen));
    }

    public void Initialize(Action<InitializableType> callback)
    {
        var called = false;
        void Done()
        {
            if (called) return;
            called = true;
            callback(InitializableType.RemoteContent);
        }
        _ = RunAsync(World.Current, Done);
    }

    async Task RunAsync(World world, Action done)
    {
        state = S;
        try
        {
            content = GameContent.System;
            await BuildRedirectTable();
            content.InternalIdTransform = IdTransformFunc;
            await ChooseCatalog(world, done);
            SendStatusEvent();
        }
        catch (Exception e)
        {
            LogError("Failed to initialize the content system: " + e.Message, true);
            Log.Exception(e);
        }
        finally
        {
            // Whatever happened above, the loading screen must not wait for ever on this task.
            done();
        }
    }

    /// <summary>Bundles the application carries, and the CDN addresses of those it maps to its own copy.</summary>
    async Task BuildRedirectTable()
    {
        var path = Path.Combine(content!.BuiltInFolder, Platform, ContentSystem.CatalogFileName);
        var response = await content.Web.GetAsync(path);
        if (!response.Succeeded)
        {
            LogError("The built-in catalogue could not be read: " + response.Error, true);
            return;
        }
        ContentCatalogData? data;
        try
        {
            data = JsonConvert.DeserializeObject<ContentCatalogData>(response.Text, ResourceStore.JsonSettings);
        }
        catch (JsonException e)
        {
            LogError("The built-in catalogue does not read: " + e.Message, true);
            return;
        }
        var builtInAndroid = content.BuiltInFolder + "/" + Platform;
        foreach (var id in data?.InternalIds ?? [])
        {
            if (string.IsNullOrEmpty(id) || !id.EndsWith(".bundle", StringComparison.Ordinal)) continue;
            embeddedBundles.Add(FileNameOf(id));
            if (!id.StartsWith("https", StringComparison.Ordinal)) continue;
            // A catalogue that lists an id twice is a packing slip, not a reason to give up the content.
            if (!redirectBundle.TryAdd(id, id.Replace(state!.CdnBaseUrl, builtInAndroid, StringComparison.Ordinal)))
                LogDebug("The built-in catalogue lists " + id + " twice.");
        }
    }

    static string FileNameOf(string id)
    {
        var cut = Math.Max(id.LastIndexOf('/'), id.LastIndexOf('\\'));
        return cut < 0 ? id : id[(cut + 1)..];
    }

    public string IdTransformFunc(ResourceLocation location)
    {
        if (location.Kind != ContentResourceKind.Bundle) return location.InternalId;
        if (redirectBundle.TryGetValue(location.InternalId, out var mapped)) return mapped;
        if (location.InternalId.StartsWith("http", StringComparison.Ordinal))
            return (state ?? S).CdnBaseUrl + "/" + GetCdnPath((state ?? S).CatalogVersion) + "/" + location.PrimaryKey;
        return location.InternalId;
    }

    async Task ChooseCatalog(World world, Action done)
    {
        var s = state!;
        var local = ReadLocalVersion();
        var remote = ReadRemoteVersion();
        if (remote is null)
        {
            s.CatalogVersion = local;
            done();
            return;
        }
        s.CatalogVersion = remote;
        var retry = 0;
        while (true)
        {
            bool ok;
            try
            {
                ok = await LoadRemoteCatalog(remote);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                ok = false;
            }
            if (ok) break;
            if (world.IsDisposed) return;
            LogError("Error while initializing bundles. Retrying...", false);
            retry = Math.Min(retry + 1, MaxRetryStep);
            await s.Delay(RetryStep * retry);
            if (world.IsDisposed) return;
        }
        var builtIn = content!.FindLocator(ContentSystem.BuiltInLocatorId);
        if (builtIn is not null) content.RemoveResourceLocator(builtIn);
        done();
    }

    /// <summary>The text of the built-in "catalog_version"; empty (with an error) when it is missing.</summary>
    static string ReadLocalVersion()
    {
        var text = World.Current.Resources.LoadText(LocalVersionResource);
        if (text is null)
        {
            LogError("The built-in \"" + LocalVersionResource + "\" resource is missing; using the built-in catalogue.", true);
            return "";
        }
        return text.Trim();
    }

    /// <summary>This build's entry in "CatalogVersion", or null for none, an unreadable value or an unsafe version or CDN.</summary>
    static string? ReadRemoteVersion()
    {
        if (!ConfigValueManager.TryGetValue(ConfigKeys.CatalogVersion, out var text) || string.IsNullOrWhiteSpace(text)) return null;
        RemoteCatalogData? data;
        try
        {
            data = JsonConvert.DeserializeObject<RemoteCatalogData>(text, ResourceStore.JsonSettings);
        }
        catch (JsonException e)
        {
            LogError("The CatalogVersion value does not read (" + e.Message + "); using the built-in catalogue.", true);
            return null;
        }
        string key;
        try
        {
            key = GetBuildKey(VersionHelper.Version);
        }
        catch (Exception e)
        {
            LogError("The build number is unknown (" + e.Message + "); using the built-in catalogue.", true);
            return null;
        }
        if (data?.CatalogDictionary is null || !data.CatalogDictionary.TryGetValue(key, out var version) || string.IsNullOrEmpty(version)) return null;
        if (!IsSafeVersion(version))
        {
            LogError("The catalogue version \"" + version + "\" is not a plain name; using the built-in catalogue.", true);
            return null;
        }
        if (!IsAllowedCdn(S.CdnBaseUrl))
        {
            LogError("The content CDN address \"" + S.CdnBaseUrl + "\" is not https; using the built-in catalogue.", true);
            return null;
        }
        return version;
    }

    /// <summary>Letters, digits, ".", "_" and "-" only, and not a "." or ".." segment: it becomes a URL segment and a folder name.</summary>
    public static bool IsSafeVersion(string? version)
    {
        if (string.IsNullOrEmpty(version) || version.Length > 64 || version.Contains("..", StringComparison.Ordinal) || version == ".") return false;
        foreach (var c in version)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>https anywhere; plain http only to this machine (tests, the in-process stand-in).</summary>
    public static bool IsAllowedCdn(string? baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.PathAndQuery is not ("/" or "") || uri.Fragment.Length > 0) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>A bundle key or asset entry that is safe as one URL segment and one file name.</summary>
    public static bool IsSafeSegment(string? name)
    {
        if (!ContentCatalog.IsPlainFileName(name)) return false;
        foreach (var c in name!)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>Checks a downloaded catalogue before anything of it is written or followed.</summary>
    public static bool TryValidateCatalog(string text, out string error)
    {
        ContentCatalogData? data;
        try
        {
            data = JsonConvert.DeserializeObject<ContentCatalogData>(text, ResourceStore.JsonSettings);
            if (data is null) throw new JsonException("empty");
            if (data.LocatorId == ContentSystem.BuiltInLocatorId) throw new CatalogFormatException("it claims the built-in catalogue's locator id");
            ContentCatalog.Parse(text, "check");
        }
        catch (Exception e) when (e is JsonException or CatalogFormatException)
        {
            error = "the catalogue does not read: " + e.Message;
            return false;
        }
        foreach (var b in data.Bundles)
        {
            if (!IsSafeSegment(b.Key))
            {
                error = "bundle key \"" + b.Key + "\" is not a plain name";
                return false;
            }
            if (!IsSafeInternalId(b.InternalId))
            {
                error = "bundle \"" + b.Key + "\" has the internal id \"" + b.InternalId + "\", neither a web address nor one of the application's own";
                return false;
            }
        }
        foreach (var a in data.Assets)
        {
            if (!ContentCatalog.IsSafeRelativeKey(a.Key) || (a.Entry.Length > 0 && !ContentCatalog.IsSafeRelativeKey(a.Entry)))
            {
                error = "asset key \"" + a.Key + "\" is not a safe relative name";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Web addresses (plain http to this machine only, as for the CDN), or "{BuiltIn}/" with plain segments;
    /// no rooted, drive, file:// or climbing paths.
    /// </summary>
    static bool IsSafeInternalId(string id)
    {
        if (id.StartsWith("https://", StringComparison.Ordinal) || id.StartsWith("http://", StringComparison.Ordinal))
            return Uri.TryCreate(id, UriKind.Absolute, out var uri) && !uri.AbsolutePath.Contains("..", StringComparison.Ordinal) && !id.Contains('\\')
                   && (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback);
        var prefix = ContentSystem.BuiltInToken + "/";
        return id.StartsWith(prefix, StringComparison.Ordinal) && ContentCatalog.IsSafeRelativeKey(id[prefix.Length..]);
    }

    /// <summary>One try: the catalogue (from cache or CDN), then its new bundles. Any failure discards what the try left behind.</summary>
    async Task<bool> LoadRemoteCatalog(string version)
    {
        var cacheFile = GetCacheFilePath(version);
        IResourceLocator? loaded = null;
        var ok = false;
        try
        {
            // The cache is a file anyone on the machine may have changed: it gets every check a download gets.
            var text = File.Exists(cacheFile) && (PersistenceManager.Get(PersistedTypes.RemoteCatalogVersion) == version
                                                  || PersistenceManager.Get(PersistedTypes.RemoteCatalogCacheVersion) == version)
                ? ReadCachedCatalog(cacheFile)
                : null;
            if (text is not null && PersistenceManager.Get(PersistedTypes.RemoteCatalogCacheVersion) != version)
            {
                // Back to a version whose catalogue is cached while the bundles are another's: those are not its own.
                content!.ClearCache();
                PersistenceManager.Set(PersistedTypes.RemoteCatalogCacheVersion, version);
            }
            if (text is null)
            {
                try
                {
                    text = await FetchCatalogText();
                }
                catch (Exception e)
                {
                    LogError("Failed to load remote catalog: " + e.Message, true);
                    Log.Exception(e);
                    return false;
                }
                if (string.IsNullOrEmpty(text))
                {
                    LogError("Remote catalog is empty", true);
                    return false;
                }
                if (!TryValidateCatalog(text, out var problem))
                {
                    LogError("Rejected the remote catalog: " + problem, true);
                    return false;
                }
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
                    var partial = cacheFile + ".part";
                    await File.WriteAllTextAsync(partial, text, System.Text.Encoding.UTF8);
                    File.Move(partial, cacheFile, overwrite: true);
                }
                catch (Exception e)
                {
                    LogError("Failed to save remote catalog to " + cacheFile, true);
                    Log.Exception(e);
                    return false;
                }
                // Bundles of another version may share names with this one's; none of them may be taken for this one's.
                content!.ClearCache();
                PersistenceManager.Set(PersistedTypes.RemoteCatalogCacheVersion, version);
            }

            // Registered from the text that was checked, never from a second read of the file.
            try
            {
                loaded = ContentCatalog.Parse(text, ContentSystem.CatalogFileName);
            }
            catch (CatalogFormatException e)
            {
                LogError("Failed to load remote catalog: " + e.Message, false);
                return false;
            }
            content!.AddResourceLocator(loaded);

            var bundles = GetNewBundles();
            var downloads = new List<ContentOperation<bool>>(bundles.Count);
            try
            {
                foreach (var key in bundles) downloads.Add(content.DownloadDependenciesAsync(key));
                await Task.WhenAll(downloads.Select(d => d.Task));
            }
            catch (Exception e)
            {
                Log.Error("Exception while downloading bundles.");
                Log.Exception(e);
            }
            foreach (var d in downloads)
            {
                if (d.IsValid && d.IsDone && d.OperationException is null && d.Status == ContentStatus.Succeeded) continue;
                LogError("Failed to download new bundles", false);
                if (d.OperationException is { } de) Log.Exception(de);
                foreach (var h in downloads) if (h.IsValid) h.Release();
                return false;
            }
            foreach (var h in downloads) if (h.IsValid) h.Release();
            PersistenceManager.Set(PersistedTypes.RemoteCatalogVersion, version);
            ok = true;
            return true;
        }
        finally
        {
            if (!ok) Discard(loaded);
        }
    }

    /// <summary>The cached catalogue's text when it passes the checks of a downloaded one; else null, with the file gone.</summary>
    string? ReadCachedCatalog(string cacheFile)
    {
        string? problem;
        string text = "";
        try
        {
            text = content!.ReadCatalogText(cacheFile);
            problem = TryValidateCatalog(text, out var why) ? null : why;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return text;
        LogError("Rejected the cached catalog " + cacheFile + ": " + problem + "; fetching it again.", true);
        try
        {
            File.Delete(cacheFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogPrefix + "Could not remove the rejected catalogue cache: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// A failed try releases only what it registered. The checked catalogue cache of its version and the bundles it
    /// did download stay, so the next try of the same version fetches only what is still missing; a version switch
    /// clears the bundles when the new catalogue arrives.
    /// </summary>
    void Discard(IResourceLocator? loaded)
    {
        if (loaded is not null) content!.RemoveResourceLocator(loaded);
    }

    async Task<string> FetchCatalogText()
    {
        var address = GetCdnFullPath() + "/" + ContentSystem.CatalogFileName;
        var gz = address + ".gz";
        var web = content!.Web;
        var compressed = await Exists(web, gz);
        // Capped while it is read: a catalogue of a gigabyte is refused at the cap, not once it is in memory.
        var response = await web.GetAsync(compressed ? gz : address, MaxCatalogBytes);
        if (response.Result == WebResult.DataProcessingError && response.ResponseCode is >= 200 and < 300)
            throw new InvalidDataException("The remote catalogue is larger than " + MaxCatalogBytes + " bytes.");
        if (!response.Succeeded)
        {
            LogError("Failed to load remote catalog: " + response.Error, true);
            return "";
        }
        if (!compressed) return response.Text;
        using var source = new MemoryStream(response.Data);
        await using var gzip = new GZipStream(source, CompressionMode.Decompress);
        var bytes = await WebRequests.ReadCappedAsync(gzip, MaxCatalogBytes)
            ?? throw new InvalidDataException("The remote catalogue unpacks to more than " + MaxCatalogBytes + " bytes.");
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    static async Task<bool> Exists(WebRequests web, string address)
    {
        var response = await web.HeadAsync(address);
        return response.Succeeded || (response.Result == WebResult.ProtocolError && response.ResponseCode == 200);
    }

    /// <summary>Bundle keys of the registered catalogues that the application does not carry and that live on the web.</summary>
    List<string> GetNewBundles()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var locator in content!.ResourceLocators)
        {
            foreach (var key in locator.Keys)
            {
                if (!key.EndsWith(".bundle", StringComparison.Ordinal) || embeddedBundles.Contains(key)) continue;
                if (!locator.Locate(key, out var locations) || locations.Count == 0) continue;
                var remote = false;
                foreach (var l in locations)
                    if (l.Kind == ContentResourceKind.Bundle && !string.IsNullOrEmpty(l.InternalId) && l.InternalId.StartsWith("http", StringComparison.Ordinal))
                        remote = true;
                if (remote && found.Add(key)) order.Add(key);
            }
        }
        return order;
    }

    public static void LogError(string message, bool report)
    {
        if (report) PlatformPorts.Get<ICrashReporter>().RecordException(new Exception(message));
        Log.Error(LogPrefix + message);
    }

    public static void LogDebug(string message)
    {
#if DEBUG
        Log.Info(LogPrefix + message);
#endif
    }

    public static void SendStatusEvent() =>
        AnalyticsManager.SendEvent(StatusEventName, new Dictionary<string, object> { ["catalog_version"] = S.CatalogVersion }, null);
}
