using Newtonsoft.Json;

namespace Lagoon.LevelTool.Authoring;

/// <summary>
/// The importer tool's files: an "Importer" folder under the data folder with a "manifest.json" that lists what was
/// saved. Only plain file names are accepted, so nothing is ever written or deleted outside that folder.
/// </summary>
public static class IOUtils
{
    public const string ImporterFolderName = "Importer";
    public const string ManifestFileName = "manifest.json";

    sealed class Manifest
    {
        [JsonProperty("files")] public List<string> Files { get; set; } = new();
    }

    public static string GetImporterFolder(string dataFolder) => EnumUpdater.ResolveInside(dataFolder, ImporterFolderName);

    /// <summary>Writes one file of the importer and lists it in the manifest.</summary>
    public static void SaveFile(string dataFolder, string fileName, string content)
    {
        var path = FilePath(dataFolder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var manifest = ReadManifestRecord(dataFolder);
        if (!manifest.Files.Contains(fileName, StringComparer.Ordinal)) manifest.Files.Add(fileName);
        WriteManifest(dataFolder, manifest);
    }

    /// <summary>The text of a saved file, or null when the importer has none of that name.</summary>
    public static string? ReadFile(string dataFolder, string fileName)
    {
        var path = FilePath(dataFolder, fileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The saved files' names in the order they were first saved.</summary>
    public static IReadOnlyList<string> ReadManifest(string dataFolder) => ReadManifestRecord(dataFolder).Files;

    /// <summary>Deletes every file the manifest lists, then the manifest; anything else in the folder stays.</summary>
    public static int Clear(string dataFolder)
    {
        var removed = 0;
        foreach (var name in ReadManifestRecord(dataFolder).Files)
        {
            if (!IsPlainName(name)) continue;
            var path = FilePath(dataFolder, name);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed++;
        }
        var manifest = Path.Combine(GetImporterFolder(dataFolder), ManifestFileName);
        if (File.Exists(manifest)) File.Delete(manifest);
        return removed;
    }

    static Manifest ReadManifestRecord(string dataFolder)
    {
        var path = Path.Combine(GetImporterFolder(dataFolder), ManifestFileName);
        if (!File.Exists(path)) return new Manifest();
        try
        {
            var m = JsonConvert.DeserializeObject<Manifest>(File.ReadAllText(path), new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
            // A hand-edited manifest may name anything; only plain names inside the folder count.
            return new Manifest { Files = (m?.Files ?? []).Where(IsPlainName).Distinct(StringComparer.Ordinal).ToList() };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} does not read as a manifest: {e.Message}", e);
        }
    }

    static void WriteManifest(string dataFolder, Manifest manifest) =>
        File.WriteAllText(Path.Combine(GetImporterFolder(dataFolder), ManifestFileName), JsonConvert.SerializeObject(manifest, Formatting.Indented));

    static string FilePath(string dataFolder, string fileName)
    {
        if (!IsPlainName(fileName)) throw new ArgumentException($"\"{fileName}\" is not a plain file name of the importer.", nameof(fileName));
        return Path.Combine(GetImporterFolder(dataFolder), fileName);
    }

    static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name != ManifestFileName
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\']) < 0;
}
