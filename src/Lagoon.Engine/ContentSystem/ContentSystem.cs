using System.IO.Compression;

namespace Lagoon.Engine;

public enum ContentStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>A handle on an asynchronous content operation; its completion runs on the main thread.</summary>
public sealed class ContentOperation<T>
{
    readonly TaskCompletionSource<T?> done = new(TaskCreationOptions.None);

    public bool IsDone { get; private set; }

    public bool IsValid { get; private set; } = true;

    public ContentStatus Status { get; private set; }

    public T? Result { get; private set; }

    public Exception? OperationException { get; private set; }

    public Task<T?> Task => done.Task;

    /// <summary>Runs when the operation ends; subscribing to a finished operation runs the handler at once.</summary>
    public event Action<ContentOperation<T>>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    Action<ContentOperation<T>>? completed;

    internal void Succeed(T? result) => Finish(ContentStatus.Succeeded, result, null);

    internal void Fail(Exception error) => Finish(ContentStatus.Failed, default, error);

    void Finish(ContentStatus status, T? result, Exception? error)
    {
        Status = status;
        Result = result;
        OperationException = error;
        IsDone = true;
        done.TrySetResult(result);
        completed?.Invoke(this);
        completed = null;
    }

    /// <summary>Lets go of the result; the handle is no longer valid.</summary>
    public void Release()
    {
        IsValid = false;
        Result = default;
    }
}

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

    readonly List<IResourceLocator> locators = new();
    readonly Dictionary<string, ZipArchive> openBundles = new(StringComparer.Ordinal);
    readonly WebRequests web;
    readonly bool ownsWeb;

    public ContentSystem(string builtInFolder, string cacheFolder, WebRequests? web = null)
    {
        BuiltInFolder = Path.GetFullPath(builtInFolder);
        CacheFolder = Path.GetFullPath(cacheFolder);
        ownsWeb = web is null;
        this.web = web ?? new WebRequests();
    }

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
        locators.Add(ContentCatalog.Parse(File.ReadAllText(path), BuiltInLocatorId));
        return true;
    }

    public string ExpandInternalId(string id) =>
        id.StartsWith(BuiltInToken, StringComparison.Ordinal) ? BuiltInFolder + id[BuiltInToken.Length..] : id;

    /// <summary>Adds a catalogue read from a file (the downloaded one); its result is the new locator.</summary>
    public ContentOperation<IResourceLocator> LoadContentCatalogAsync(string path)
    {
        var op = new ContentOperation<IResourceLocator>();
        _ = Run(op, async () =>
        {
            var text = await File.ReadAllTextAsync(path);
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

    /// <summary>A local file for the bundle: the application's copy, or the cached download (fetched first if needed).</summary>
    async Task<string> EnsureLocalAsync(ResourceLocation bundle)
    {
        var id = ResolveId(bundle);
        if (!id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !id.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var local = id.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(id).LocalPath : id;
            if (!File.Exists(local)) throw new FileNotFoundException($"Bundle '{bundle.PrimaryKey}' is not at '{local}'.");
            return local;
        }
        var cached = CachePath(bundle);
        if (File.Exists(cached)) return cached;
        var response = await web.GetAsync(id);
        if (!response.Succeeded) throw new IOException($"Download of '{bundle.PrimaryKey}' failed: {response.Error}");
        Directory.CreateDirectory(CacheFolder);
        // Write to a temporary name first so a torn download never looks like a cached bundle.
        var partial = cached + ".part";
        await File.WriteAllBytesAsync(partial, response.Data);
        File.Move(partial, cached, overwrite: true);
        return cached;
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
    }
}
