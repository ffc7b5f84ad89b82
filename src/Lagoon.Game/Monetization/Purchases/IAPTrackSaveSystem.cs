using Lagoon.Engine;
using Lagoon.Game.Services.RemoteContent;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>One saved purchase attempt.</summary>
public sealed record IAPTrackSaveData
{
    [JsonProperty("productId")]
    public string? productId { get; init; }

    [JsonProperty("currentPurchaseUuid")]
    public string? currentPurchaseUuid { get; init; }

    [JsonProperty("purchaseSource")]
    public string? purchaseSource { get; init; }

    [JsonProperty("additionalParametersJson")]
    public string? additionalParametersJson { get; init; }

    public static IAPTrackSaveData From(string productId, IAPTrack track) => new()
    {
        productId = productId,
        currentPurchaseUuid = track.CurrentPurchaseUuid,
        purchaseSource = track.PurchaseSource,
        additionalParametersJson = JsonConvert.SerializeObject(track.AdditionalParameters ?? new Dictionary<string, object>()),
    };
}

/// <summary>The file's root object.</summary>
public sealed class IAPTrackSaveWrapper
{
    [JsonProperty("savedList")]
    public List<IAPTrackSaveData?>? savedList { get; set; }
}

/// <summary>
/// The latest purchase attempt per store product, in "IAPData.json" in the player's data folder, so a purchase the store
/// completes later (deferred, or after the game was closed) is still reported under the attempt that started it. The
/// file is replaced whole through a temporary file and a rename, keeping the previous one as a backup: a kill mid-write
/// leaves the old file or the new one, never half of one.
/// </summary>
public static class IAPTrackSaveSystem
{
    public const string FileName = "IAPData.json";
    public const string BackupSuffix = ".bak";
    public const string TemporarySuffix = ".tmp";

    sealed class State
    {
        public readonly object LockObject = new();
        public readonly Dictionary<string, IAPTrackSaveData> Map = new(StringComparer.Ordinal);
    }

    static State S => World.Current.GetState<State>();

    public static string FilePath => Path.Combine(GameContent.PersistentDataPath, FileName);

    /// <summary>The in-memory copy of the file.</summary>
    public static IReadOnlyDictionary<string, IAPTrackSaveData> IAPTrackDataDictionary => S.Map;

    public static void SaveIAPTrack(string id, IAPTrack track)
    {
        var s = S;
        lock (s.LockObject)
        {
            LoadFromFile();
            if (s.Map.ContainsKey(id)) Log.Info("IAPTrackData with ID " + id + " already exists! Updating...");
            s.Map[id] = IAPTrackSaveData.From(id, track);
            SaveToFile();
        }
        Log.Info("IAPTrackData saved: " + id + " (UUID: " + track.CurrentPurchaseUuid + ")");
    }

    /// <summary>The saved attempt of the product, or a record whose fields are all absent.</summary>
    public static IAPTrackSaveData GetIAPTrackDataByProductId(string id)
    {
        var s = S;
        lock (s.LockObject)
        {
            LoadFromFile();
            if (s.Map.TryGetValue(id, out var data)) return data;
        }
        Log.Warning("No IAPTrackData found for Product ID: " + id);
        return new IAPTrackSaveData();
    }

    /// <summary>Reads the file, or its backup when the file is missing or does not read; the map keeps what it held otherwise.</summary>
    public static void LoadFromFile()
    {
        var s = S;
        lock (s.LockObject)
        {
            var path = FilePath;
            var backup = path + BackupSuffix;
            if (!File.Exists(path) && !File.Exists(backup))
            {
                Log.Info("No save file found, starting fresh.");
                return;
            }
            if (TryRead(path, out var entries) || TryRead(backup, out entries))
            {
                if (entries is null) return;
                s.Map.Clear();
                foreach (var e in entries)
                    if (e?.productId is { Length: > 0 } id) s.Map[id] = e;
                Log.Info("IAP data loaded.");
            }
        }
    }

    /// <summary>True when the file reads (entries null for a blank file, left alone); false when it is missing or damaged.</summary>
    static bool TryRead(string path, out List<IAPTrackSaveData?>? entries)
    {
        entries = null;
        if (!File.Exists(path)) return false;
        try
        {
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return true;
            var wrapper = JsonConvert.DeserializeObject<IAPTrackSaveWrapper>(text, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
            entries = wrapper?.savedList ?? [];
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Error loading IAP Track data: " + path + ": " + e.Message);
            return false;
        }
    }

    public static void SaveToFile()
    {
        var s = S;
        lock (s.LockObject)
        {
            var path = FilePath;
            var temporary = path + TemporarySuffix;
            try
            {
                var wrapper = new IAPTrackSaveWrapper { savedList = [.. s.Map.Values] };
                var text = JsonConvert.SerializeObject(wrapper, Formatting.Indented);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(stream))
                {
                    writer.Write(text);
                    writer.Flush();
                    stream.Flush(flushToDisk: true);
                }
                if (File.Exists(path) && TryRead(path, out _)) File.Replace(temporary, path, path + BackupSuffix, ignoreMetadataErrors: true);
                else File.Move(temporary, path, overwrite: true);
                Log.Info("IAP Track data saved.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Error saving IAP Track data: " + e.Message);
            }
        }
    }
}
