using System.IO.Compression;
using System.Net;
using System.Text;

namespace Lagoon.Backend.Tests;

public class CdnTests
{
    const string Folder = "com.zuvo.lagoon/Android/r12/Android";

    static async Task<StandIn> WithFiles()
    {
        var standIn = await StandIn.StartAsync();
        var dir = Path.Combine(standIn.Host.CdnFolder, Folder);
        Directory.CreateDirectory(dir);
        await File.WriteAllTextAsync(Path.Combine(dir, "remote_catalog.json"), """{"locator_id":"r12"}""");
        // The inner using closes the gzip stream before the method goes on; its last block and
        // trailer are written only then, and without them the served file would be cut short.
        await using (var gz = new GZipStream(File.Create(Path.Combine(dir, "remote_catalog.json.gz")), CompressionLevel.Optimal))
            await gz.WriteAsync(Encoding.UTF8.GetBytes("""{"locator_id":"r12"}"""));
        // The bytes include 0 and 255, so handling the bundle as text anywhere on the way would
        // change them.
        await File.WriteAllBytesAsync(Path.Combine(dir, "levels.bundle"), [0x50, 0x4B, 3, 4, 0, 255]);
        // Beside the CDN folder: must never be reachable.
        await File.WriteAllTextAsync(Path.Combine(standIn.Host.DataDirectory, "secret.json"), "{}");
        return standIn;
    }

    [Fact]
    public async Task Catalogues_their_gzip_form_and_bundles_come_from_the_folder_on_both_ports()
    {
        await using var standIn = await WithFiles();
        using var plain = new HttpClient { BaseAddress = standIn.Host.CdnAddress, Timeout = StandIn.RequestLimit };
        foreach (var client in new[] { standIn.Client(), plain })
        {
            Assert.Equal("""{"locator_id":"r12"}""", await client.GetStringAsync(Folder + "/remote_catalog.json"));
            // Unpacking happens here, so the .gz file must arrive still compressed, as a file in
            // its own right.
            await using (var gz = new GZipStream(await client.GetStreamAsync(Folder + "/remote_catalog.json.gz"), CompressionMode.Decompress))
                Assert.Equal("""{"locator_id":"r12"}""", await new StreamReader(gz).ReadToEndAsync());
            Assert.Equal([0x50, 0x4B, 3, 4, 0, 255], await client.GetByteArrayAsync(Folder + "/levels.bundle"));

            using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Folder + "/levels.bundle"));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // HEAD has to report the bundle's six bytes although it sends no body.
            Assert.Equal(6, head.Content.Headers.ContentLength);
            using var missing = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Folder + "/other.bundle"));
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
    }

    /// <summary>
    /// The rows try plain and encoded climbs, an empty segment, an encoded backslash and a space.
    /// </summary>
    [Theory]
    [InlineData("../secret.json")]
    [InlineData("%2e%2e/secret.json")]
    [InlineData("com.zuvo.lagoon/..%2F..%2Fsecret.json")]
    [InlineData("a//b")]
    [InlineData("a/b%5Cc")]
    [InlineData("a/b c")]
    public async Task Nothing_outside_the_folder_can_be_named(string path)
    {
        await using var standIn = await WithFiles();
        using var plain = new HttpClient { BaseAddress = standIn.Host.CdnAddress, Timeout = StandIn.RequestLimit };
        // Uri folds a plain "../" away before sending, while "%2F" stays encoded, so the rows
        // reach the server in different forms.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(standIn.Host.CdnAddress + path, UriKind.Absolute));
        using var response = await plain.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // "{}" is the text of the file outside the folder, so this catches its content leaking out
        // in the body of an error answer.
        Assert.NotEqual("{}", await response.Content.ReadAsStringAsync());
    }
}
