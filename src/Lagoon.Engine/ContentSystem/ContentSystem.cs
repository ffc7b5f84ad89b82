using System.IO.Compression;

namespace Lagoon.Engine;

/// <summary>
/// The engine's addressable content: catalogues map keys to text assets inside bundles (zip archives).
/// Bundles on the application's disk are read in place; remote ones are downloaded into a cache folder once.
/// Operations are started and completed on the main thread.
/// </summary>
public sealed class ContentSystem : IDisposable
{
    public const string BuiltInToken = "{BuiltIn}";
    public const string BuiltInLocatorId = "BuiltInCatalog";
    public const string CatalogFileName = "remote_catalog.json";

    /// <summary>Downloads running at one time; a catalogue of many new bundles queues the rest.</summary>
    public const int DefaultParallelDownloads = 4;

    readonly List<IResourceLocator> locators = new();
    readonly Dictionary<string, ZipArchive> openBundles = new(StringComparer.Ordinal);
    readonly WebRequests web;
    readonly bool ownsWeb;
    readonly SemaphoreSlim downloads;

    public ContentSystem(string builtInFolder, string cacheFolder, WebRequests? web = null, int maxParallelDownloads = DefaultParallelDownloads)
    {
        BuiltInFolder = Path.GetFullPath(builtInFolder);
        CacheFolder = Path.GetFullPath(cacheFolder);
        ownsWeb = web is null;
        this.web = web ?? new WebRequests();
        MaxParallelDownloads = System.Math.Max(1, maxParallelDownloads);
        downloads = new SemaphoreSlim(MaxParallelDownloads, MaxParallelDownloads);
    }

    public int MaxParallelDownloads { get; }

    /// <summary>Largest bundle downloaded; it is streamed to the cache, so this bounds the disk, not memory.</summary>
    public long MaxBundleBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest catalogue file read.</summary>
    public long MaxCatalogBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>The application's own content ("{BuiltIn}"), holding the built-in catalogue and the bundles it carries.</summary>
    public string BuiltInFolder { get; }

    /// <summary>Where downloaded bundles are kept, one file per bundle key.</summary>
    public string CacheFolder { get; }

    public WebRequests Web => web;

    public IReadOnlyList<IResourceLocator> ResourceLocators => locators;

    /// <summary>Rewrites a location's internal id just before it is loaded.</summary>
    public Func<ResourceLocation, string>? InternalIdTransform { get; set; }

    /// <summary>Largest decompressed size of one asset, against zip bombs in downloaded bundles.</summary>
    public long MaxAssetBytes { get; set; } = 32L * 1024 * 1024;

    public void AddResourceLocator(IResourceLocator locator) => locators.Add(locator);

    public bool RemoveResourceLocator(IResourceLocator locator) => locators.Remove(locator);

    public IResourceLocator? FindLocator(string locatorId) => locators.FirstOrDefault(l => l.LocatorId == locatorId);

    /// <summary>Loads the built-in catalogue from the built-in folder, if the application carries one.</summary>
    public bool LoadBuiltInCatalog(string platformFolder = "Android")
    {
        var path = Path.Combine(BuiltInFolder, platformFolder, CatalogFileName);
        if (!File.Exists(path)) return false;
        locators.Add(ContentCatalog.Parse(ReadCatalogText(path), BuiltInLocatorId));
        return true;
    }

    /// <summary>A catalogue file's text, refused past <see cref="MaxCatalogBytes"/> before it is read.</summary>
    public string ReadCatalogText(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > MaxCatalogBytes) throw new InvalidDataException($"The catalogue '{path}' is larger than {MaxCatalogBytes} bytes.");
        using var reader = new StreamReader(file, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public string ExpandInternalId(string id) =>
        id.StartsWith(BuiltInToken, StringComparison.Ordinal) ? BuiltInFolder + id[BuiltInToken.Length..] : id;

    /// <summary>Adds a catalogue read from a file (the downloaded one); its result is the new locator.</summary>
    public ContentOperation<IResourceLocator> LoadContentCatalogAsync(string path)
    {
        var op = new ContentOperation<IResourceLocator>();
        _ = Run(op, async () =>
        {
            var text = ReadCatalogText(path);
            var catalog = ContentCatalog.Parse(text, Path.GetFileName(path));
            locators.Add(catalog);
            return (IResourceLocator)catalog;
        });
        return op;
    }

    /// <summary>Loads a text asset by key through the first locator that knows it.</summary>
    public ContentOperation<string> LoadTextAsync(string key)
    {
        var op = new ContentOperation<string>();
        _ = Run(op, async () =>
        {
            var location = Locate(key) ?? throw new KeyNotFoundException($"No content location for key '{key}'.");
            if (location.Kind != ContentResourceKind.TextAsset) throw new InvalidOperationException($"Key '{key}' is not a text asset.");
            var archive = await OpenBundleAsync(location.Dependencies[0]);
            var entry = archive.GetEntry(location.InternalId) ?? throw new FileNotFoundException($"Bundle '{location.Dependencies[0].PrimaryKey}' has no '{location.InternalId}'.");
            if (entry.Length > MaxAssetBytes) throw new InvalidDataException($"Asset '{key}' is too large.");
            await using var stream = entry.Open();
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
            return await reader.ReadToEndAsync();
        });
        return op;
    }

    /// <summary>Downloads the bundles a key depends on (or the bundle a key names) into the cache.</summary>
    public ContentOperation<bool> DownloadDependenciesAsync(string key)
    {
        var op = new ContentOperation<bool>();
        _ = Run(op, async () =>
        {
            var location = Locate(key) ?? throw new KeyNotFoundException($"No content location for key '{key}'.");
            var bundles = location.Kind == ContentResourceKind.Bundle ? [location] : location.Dependencies;
            foreach (var bundle in bundles) await EnsureLocalAsync(bundle);
            return true;
        });
        return op;
    }

    /// <summary>Deletes every downloaded bundle (the cache folder only).</summary>
    public void ClearCache()
    {
        CloseBundles();
        if (Directory.Exists(CacheFolder)) Directory.Delete(CacheFolder, recursive: true);
    }

    /// <summary>
    /// Reads the application's content again after its files were repaired: every open bundle is closed, and the
    /// built-in catalogue, while it is in use, is read afresh in its place. A catalogue that does not read keeps
    /// the one in use and throws.
    /// </summary>
    public void ReloadContent(string platformFolder = "Android")
    {
        CloseBundles();
        var index = locators.FindIndex(l => l.LocatorId == BuiltInLocatorId);
        if (index < 0) return;
        var path = Path.Combine(BuiltInFolder, platformFolder, CatalogFileName);
        locators[index] = ContentCatalog.Parse(ReadCatalogText(path), BuiltInLocatorId);
    }

    public ResourceLocation? Locate(string key)
    {
        foreach (var locator in locators)
            if (locator.Locate(key, out var found) && found.Count > 0) return found[0];
        return null;
    }

    public bool IsCached(ResourceLocation bundle) => File.Exists(CachePath(bundle));

    string CachePath(ResourceLocation bundle)
    {
        if (!ContentCatalog.IsPlainFileName(bundle.PrimaryKey)) throw new InvalidDataException($"Bundle key '{bundle.PrimaryKey}' is not a plain file name.");
        return Path.Combine(CacheFolder, bundle.PrimaryKey);
    }

    string ResolveId(ResourceLocation location) => ExpandInternalId(InternalIdTransform?.Invoke(location) ?? location.InternalId);

    /// <summary>
    /// A local file for the bundle: the application's copy, or the cached download (fetched first if needed).
    /// Whatever the catalogue says, a local bundle lies inside the built-in folder, and plain http goes to this
    /// machine only.
    /// </summary>
    async Task<string> EnsureLocalAsync(ResourceLocation bundle)
    {
        var id = ResolveId(bundle);
        if (!id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !id.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var local = LocalBundlePath(bundle, id);
            if (!File.Exists(local)) throw new FileNotFoundException($"Bundle '{bundle.PrimaryKey}' is not at '{local}'.");
            return local;
        }
        if (!Uri.TryCreate(id, UriKind.Absolute, out var uri) || (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback))
            throw new InvalidDataException($"Bundle '{bundle.PrimaryKey}' has the address '{id}': plain http goes to this machine only.");
        var cached = CachePath(bundle);
        if (File.Exists(cached)) return cached;
        await downloads.WaitAsync();
        try
        {
            // Another load of the same bundle may have fetched it while this one waited its turn.
            if (File.Exists(cached)) return cached;
            Directory.CreateDirectory(CacheFolder);
            // Streamed to a temporary name and moved into place: a torn download never looks like a cached bundle.
            var response = await web.DownloadAsync(id, cached, MaxBundleBytes);
            if (!response.Succeeded)
                throw new IOException(response.Result == WebResult.DataProcessingError
                    ? $"Download of '{bundle.PrimaryKey}' failed: it is too large (over {MaxBundleBytes} bytes)."
                    : $"Download of '{bundle.PrimaryKey}' failed: {response.Error}");
            return cached;
        }
        finally
        {
            downloads.Release();
        }
    }

    string LocalBundlePath(ResourceLocation bundle, string id)
    {
        string full;
        try
        {
            full = Path.GetFullPath(id.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(id).LocalPath : id);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
        {
            throw new InvalidDataException($"Bundle '{bundle.PrimaryKey}' has the unusable id '{id}': {e.Message}", e);
        }
        var root = Path.EndsInDirectorySeparator(BuiltInFolder) ? BuiltInFolder : BuiltInFolder + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (!full.StartsWith(root, comparison))
            throw new InvalidDataException($"Bundle '{bundle.PrimaryKey}' points outside the application's content folder: '{id}'.");
        return full;
    }

    async Task<ZipArchive> OpenBundleAsync(ResourceLocation bundle)
    {
        var path = await EnsureLocalAsync(bundle);
        if (openBundles.TryGetValue(path, out var open)) return open;
        try
        {
            var archive = ZipFile.OpenRead(path);
            openBundles[path] = archive;
            return archive;
        }
        catch (InvalidDataException e)
        {
            // A damaged download is dropped so the next try fetches it again.
            if (path.StartsWith(CacheFolder, StringComparison.Ordinal)) File.Delete(path);
            throw new InvalidDataException($"Bundle '{bundle.PrimaryKey}' at '{path}' is damaged: {e.Message}", e);
        }
    }

    static async Task Run<T>(ContentOperation<T> op, Func<Task<T>> work)
    {
        try
        {
            // Never complete inside the call that started the operation: callers subscribe after it returns.
            await Task.Yield();
            op.Succeed(await work());
        }
        catch (Exception e)
        {
            op.Fail(e);
        }
    }

    void CloseBundles()
    {
        foreach (var archive in openBundles.Values) archive.Dispose();
        openBundles.Clear();
    }

    public void Dispose()
    {
        CloseBundles();
        if (ownsWeb) web.Dispose();
        downloads.Dispose();
    }
}
