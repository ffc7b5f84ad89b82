/*
 * Checks StandInSettings.ReadPlain against WireJson.Deserialize, with the serializer as the
 * reference. ReadPlain returns null to decline a text, and the tests treat that differently: for
 * settings serialized from generated objects null is a failure, for arbitrary members it is
 * allowed, and for a repeated name it is required. Whenever both readers give a result, the two
 * are compared through their serialized text.
 */
using CsCheck;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Backend.Tests;

/// <summary>The settings file's quick reader agrees with the serializer, and reads every file the stand-in writes.</summary>
public class StandInSettingsTests
{
    /// <summary>
    /// Half the draws are null or "GB", so the plain cases stay frequent beside arbitrary strings,
    /// which bring in characters that JSON must escape.
    /// </summary>
    static readonly Gen<string?> Texts = Gen.OneOf(Gen.OneOfConst<string?>(null, "GB"), Gen.String.Select(s => (string?)s));

    static Gen<int?> Maybe(Gen<int> g) => Gen.Bool.SelectMany(b => b ? g.Select(v => (int?)v) : Gen.Const((int?)null));

    static readonly Gen<FaultRule> Rules = Gen.Select(Maybe(Gen.Int[100, 599]), Gen.Int[0, 600_000], Texts, Gen.OneOfConst<string?>(null, FaultRule.NotJson, FaultRule.Oversized),
        Gen.Bool, Maybe(Gen.Int[1, 50]), Maybe(Gen.Int[1, 9]),
        (status, delay, body, malformed, close, times, every) => new FaultRule { Status = status, DelayMs = delay, Body = body, Malformed = malformed, CloseConnection = close, Times = times, Every = every });

    /// <summary>
    /// The password comes from NewSecret rather than a generator, so CsCheck neither varies nor
    /// shrinks it.
    /// </summary>
    static readonly Gen<StandInSettings> Written = Gen.Select(Texts, Texts, Texts, Gen.Bool, Gen.Bool, Gen.Int[1024, 16 * 1024 * 1024],
        Gen.Select(Gen.String[1, 12].Select(p => "/" + p), Rules).Array[0, 3],
        (token, country, code, banner, sell, cap, faults) =>
        {
            var settings = new StandInSettings { AdminToken = token, ClientCertificatePassword = StandInSettings.NewSecret(), Country = country, CountryCode = code, ShowUserCentrics = banner, ShowDoNotSell = sell, MaxRequestBytes = cap };
            // The indexer lets a path drawn twice replace its earlier rule, where Add would throw.
            foreach (var (path, rule) in faults) settings.Faults[path] = rule;
            return settings;
        });

    /// <summary>
    /// Comparing JSON text covers the nested fault rules without needing value equality on the
    /// types; a null result becomes the text "null".
    /// </summary>
    static string Same(StandInSettings? settings) => JsonConvert.SerializeObject(settings, WireJson.Settings);

    [Fact]
    public void Every_file_the_stand_in_writes_is_read_quickly_into_what_the_serializer_reads()
    {
        Written.Sample(settings =>
        {
            var text = JsonConvert.SerializeObject(settings, Formatting.Indented, WireJson.Settings);
            var quick = StandInSettings.ReadPlain(text);
            Assert.NotNull(quick);
            Assert.Equal(Same(WireJson.Deserialize<StandInSettings>(text)), Same(quick));
        });
    }

    static readonly string[] Names = ["admin_token", "client_certificate_password", "country", "country_code", "show_user_centrics", "show_do_not_sell", "max_request_bytes", "faults", "Country", "extra"];

    /// <summary>
    /// Mixes right and wrong types for each name, including 99999999999, which is beyond an int's
    /// 2147483647.
    /// </summary>
    static readonly Gen<string> Values = Gen.OneOf(
        Gen.OneOfConst("null", "true", "false", "0", "2048", "-1", "1.5", "99999999999", "\"x\"", "\"2020-01-01T00:00:00Z\"", "[]", "{}", "{\"/a\":null}", "{\"/a\":{\"status\":500}}",
            "{\"/a\":{\"status\":\"500\"}}", "{\"/a\":{\"times\":null,\"delay_ms\":5}}", "{\"/a\":{\"other\":1}}", "{\"/a\":[]}"),
        Gen.String.Select(s => JsonConvert.ToString(s)));

    // Files of the right outline with members of any type, repeated or misspelt; anything else is the serializer's.
    [Fact]
    public void Whatever_the_quick_reader_takes_it_reads_as_the_serializer_does()
    {
        // Six values are always drawn, so values[i] exists for up to six names. Names 2 and 9 with
        // values null and [] and tail " x" give {"country":null,"extra":[]} x.
        Gen.Select(Gen.Int[0, Names.Length - 1].Array[0, 6], Values.Array[6], Gen.OneOfConst("", " ", "//c", " x", "{}"),
            (names, values, tail) => "{" + string.Join(",", names.Select((n, i) => JsonConvert.ToString(Names[n]) + ":" + values[i])) + "}" + tail).Sample(text =>
        {
            // A declined text passes unchecked. Once a text is taken, an exception from the
            // serializer below fails the test too.
            if (StandInSettings.ReadPlain(text) is not { } quick) return;
            Assert.Equal(Same(WireJson.Deserialize<StandInSettings>(text)), Same(quick));
        });
    }
    // The serializer refuses an earlier value of the wrong type even when the name's last value is right.
    [Theory]
    [InlineData("""{"country_code":{"/a":[]},"country_code":"x"}""")]
    [InlineData("""{"max_request_bytes":"big","max_request_bytes":2048}""")]
    public void A_name_given_twice_is_left_to_the_serializer(string text)
    {
        Assert.Null(StandInSettings.ReadPlain(text));
        Assert.ThrowsAny<JsonException>(() => WireJson.Deserialize<StandInSettings>(text));
    }
}
