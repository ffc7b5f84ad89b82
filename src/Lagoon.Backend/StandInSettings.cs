using System.Security.Cryptography;
using Lagoon.Wire;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Backend;

/// <summary>
/// The stand-in's settings file ("backend-settings.json" in its data folder). Made on first use with a fresh admin
/// token and client-certificate password; the two environment variables win over the file. The secrets are never
/// printed: <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class StandInSettings
{
    public const string FileName = "backend-settings.json";
    public const string PasswordVariable = "LAGOON_CLIENT_CERT_PASSWORD";
    public const string AdminTokenVariable = "LAGOON_BACKEND_ADMIN_TOKEN";
    public const int SecretLength = 16;
    public const int DefaultMaxRequestBytes = 64 * 1024;

    const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    [JsonProperty("admin_token", Order = 1)] public string? AdminToken { get; set; }

    /// <summary>Protects the two PKCS#12 files: letters and digits.</summary>
    [JsonProperty("client_certificate_password", Order = 2)] public string? ClientCertificatePassword { get; set; }

    [JsonProperty("country", Order = 3)] public string? Country { get; set; } = "United Kingdom";
    [JsonProperty("country_code", Order = 4)] public string? CountryCode { get; set; } = "GB";
    [JsonProperty("show_user_centrics", Order = 5)] public bool ShowUserCentrics { get; set; } = true;
    [JsonProperty("show_do_not_sell", Order = 6)] public bool ShowDoNotSell { get; set; }

    /// <summary>Larger request bodies are refused with 400.</summary>
    [JsonProperty("max_request_bytes", Order = 7)] public int MaxRequestBytes { get; set; } = DefaultMaxRequestBytes;

    /// <summary>Faults by request path ("/api/v1/user/login"), applied from the start.</summary>
    [JsonProperty("faults", Order = 8)] public Dictionary<string, FaultRule> Faults { get; set; } = new(StringComparer.Ordinal);

    public static string NewSecret() => RandomNumberGenerator.GetString(Alphanumerics, SecretLength);

    /// <summary>
    /// Reads the file in <paramref name="dataDirectory"/>, filling in and writing back what it lacks (first use
    /// writes it whole), then applies the environment's overrides to the returned object only. A file that does not
    /// read or breaks a rule is moved aside, with one line to <paramref name="notice"/> (standard error without one)
    /// saying why, and the defaults are written in its place: a damaged file must not keep the stand-in from starting.
    /// </summary>
    public static StandInSettings LoadOrCreate(string dataDirectory, Func<string, string?>? environment = null, Action<string>? notice = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(dataDirectory, FileName);
        StandInSettings? settings = null;
        var write = false;
        if (File.Exists(path))
        {
            try
            {
                settings = Read(path);
            }
            catch (InvalidDataException e)
            {
                DamagedFile.MoveAside(path, "settings file", e.Message, notice);
            }
        }
        if (settings is null)
        {
            settings = new StandInSettings();
            write = true;
        }
        if (string.IsNullOrEmpty(settings.AdminToken))
        {
            settings.AdminToken = NewSecret();
            write = true;
        }
        if (string.IsNullOrEmpty(settings.ClientCertificatePassword))
        {
            settings.ClientCertificatePassword = NewSecret();
            write = true;
        }
        if (write)
        {
            Directory.CreateDirectory(dataDirectory);
            var partial = path + ".part";
            File.WriteAllText(partial, JsonConvert.SerializeObject(settings, Formatting.Indented, WireJson.Settings) + "\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(partial, path, overwrite: true);
        }
        if (environment(PasswordVariable) is { Length: > 0 } password) settings.ClientCertificatePassword = password;
        if (environment(AdminTokenVariable) is { Length: > 0 } token) settings.AdminToken = token;
        return settings;
    }

    /// <summary>The file's settings, checked; <see cref="InvalidDataException"/> saying what is wrong otherwise.</summary>
    static StandInSettings Read(string path)
    {
        StandInSettings settings;
        try
        {
            var text = File.ReadAllText(path);
            settings = ReadPlain(text) ?? WireJson.Deserialize<StandInSettings>(text) ?? new StandInSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("does not read: " + PlainJsonErrors.Describe(e), e);
        }
        settings.Faults ??= new Dictionary<string, FaultRule>(StringComparer.Ordinal);
        settings.Validate();
        return settings;
    }

    /// <summary>
    /// The file as this stand-in writes it, read straight from its tokens: the serializer's first use (reflection and
    /// emitted accessors) held the stand-in's start for about 100 ms. Null for anything else (another token type, an
    /// unknown name, a name given twice, more text after it), which the serializer then reads, or refuses, as always.
    /// </summary>
    internal static StandInSettings? ReadPlain(string text)
    {
        // The serializer reads a repeated name's values in turn and refuses one of the wrong type, even if a later
        // value is right: the last one alone cannot tell.
        if (WireJson.ReadObject(text, refuseRepeats: true) is not { } o) return null;
        var settings = new StandInSettings();
        foreach (var p in o.Properties())
        {
            var ok = p.Name switch
            {
                "admin_token" => Text(p.Value, v => settings.AdminToken = v),
                "client_certificate_password" => Text(p.Value, v => settings.ClientCertificatePassword = v),
                "country" => Text(p.Value, v => settings.Country = v),
                "country_code" => Text(p.Value, v => settings.CountryCode = v),
                "show_user_centrics" => Flag(p.Value, v => settings.ShowUserCentrics = v),
                "show_do_not_sell" => Flag(p.Value, v => settings.ShowDoNotSell = v),
                "max_request_bytes" => Number(p.Value, false, v => settings.MaxRequestBytes = v!.Value),
                "faults" => ReadFaults(p.Value, settings),
                _ => false,
            };
            if (!ok) return null;
        }
        return settings;
    }

    static bool ReadFaults(JToken value, StandInSettings settings)
    {
        if (value.Type == JTokenType.Null)
        {
            settings.Faults = null!;
            return true;
        }
        if (value is not JObject faults) return false;
        var read = new Dictionary<string, FaultRule>();
        foreach (var f in faults.Properties())
        {
            if (f.Value is not JObject fields) return false;
            var rule = new FaultRule();
            foreach (var p in fields.Properties())
            {
                var ok = p.Name switch
                {
                    "status" => Number(p.Value, true, v => rule.Status = v),
                    "delay_ms" => Number(p.Value, false, v => rule.DelayMs = v!.Value),
                    "body" => Text(p.Value, v => rule.Body = v),
                    "malformed" => Text(p.Value, v => rule.Malformed = v),
                    "close_connection" => Flag(p.Value, v => rule.CloseConnection = v),
                    "times" => Number(p.Value, true, v => rule.Times = v),
                    "every" => Number(p.Value, true, v => rule.Every = v),
                    _ => false,
                };
                if (!ok) return false;
            }
            read[f.Name] = rule;
        }
        settings.Faults = read;
        return true;
    }

    static bool Text(JToken value, Action<string?> set)
    {
        if (value.Type is not (JTokenType.String or JTokenType.Null)) return false;
        set(value.Type == JTokenType.Null ? null : (string?)value);
        return true;
    }

    static bool Flag(JToken value, Action<bool> set)
    {
        if (value.Type != JTokenType.Boolean) return false;
        set((bool)value);
        return true;
    }

    static bool Number(JToken value, bool nullable, Action<int?> set)
    {
        if (nullable && value.Type == JTokenType.Null)
        {
            set(null);
            return true;
        }
        if (value is not JValue { Type: JTokenType.Integer, Value: long n } || n is < int.MinValue or > int.MaxValue) return false;
        set((int)n);
        return true;
    }

    void Validate()
    {
        if (MaxRequestBytes is < 1024 or > 16 * 1024 * 1024)
            throw new InvalidDataException("breaks a rule: max_request_bytes must be between 1024 and 16777216");
        foreach (var (key, rule) in Faults)
        {
            if (rule?.Problem(key) is { } problem) throw new InvalidDataException("breaks a rule: " + problem);
        }
    }

    public override string ToString() =>
        $"country {Country} ({CountryCode}), consent banner {ShowUserCentrics}, do-not-sell {ShowDoNotSell}, request cap {MaxRequestBytes} bytes, {Faults.Count} faults";
}
