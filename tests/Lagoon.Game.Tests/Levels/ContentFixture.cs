using System.IO.Compression;
using System.Text;
using Lagoon.Engine;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.Levels;

/// <summary>A temporary application folder with a built-in catalogue and zip bundles, and a player data folder.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lagoon-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(BuiltIn, "Android"));
        Directory.CreateDirectory(PlayerData);
    }

    public string Root { get; }
    public string BuiltIn => Path.Combine(Root, "app", "Content");
    public string PlayerData => Path.Combine(Root, "player");
    public string BundleCache => Path.Combine(PlayerData, "ContentCache", "Bundles");

    public static byte[] Zip(IReadOnlyDictionary<string, string> files)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in files)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>A catalogue text listing one bundle per entry, each with its asset keys.</summary>
    public static string Catalog(string locatorId, params (string Bundle, string InternalId, string[] Keys)[] bundles)
    {
        var data = new ContentCatalogData { LocatorId = locatorId };
        foreach (var (bundle, id, keys) in bundles)
        {
            data.Bundles.Add(new ContentCatalogData.CatalogBundle { Key = bundle, InternalId = id });
            foreach (var k in keys) data.Assets.Add(new ContentCatalogData.CatalogAsset { Key = k, Bundle = bundle });
        }
        return JsonConvert.SerializeObject(data);
    }

    /// <summary>Writes one built-in bundle (zip of the files) and the built-in catalogue listing it.</summary>
    public void WriteBuiltIn(string bundle, IReadOnlyDictionary<string, string> files)
    {
        File.WriteAllBytes(Path.Combine(BuiltIn, "Android", bundle), Zip(files));
        File.WriteAllText(Path.Combine(BuiltIn, "Android", ContentSystem.CatalogFileName),
            Catalog(ContentSystem.BuiltInLocatorId, (bundle, "{BuiltIn}/Android/" + bundle, files.Keys.ToArray())));
    }

    public ContentSystem CreateSystem(WebRequests? web = null, bool loadBuiltIn = true)
    {
        var content = new ContentSystem(BuiltIn, BundleCache, web);
        if (loadBuiltIn) content.LoadBuiltInCatalog();
        return content;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A bundle still open on a slow runner; the temp folder is cleaned by the system.
        }
    }
}

/// <summary>Wraps a locator and records every key asked of it.</summary>
public sealed class RecordingLocator(IResourceLocator inner) : IResourceLocator
{
    public List<string> Asked { get; } = new();

    public string LocatorId => inner.LocatorId;

    public IEnumerable<string> Keys => inner.Keys;

    public bool Locate(string key, out IReadOnlyList<ResourceLocation> locations)
    {
        Asked.Add(key);
        return inner.Locate(key, out locations);
    }
}
