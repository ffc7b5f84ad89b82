/*
 * Runs ContentSystem from catalogue to loaded text, and WebRequests on its own, against real files
 * and a loopback HTTP server. A JSON catalogue maps asset keys to zip bundles, which lie in the
 * built-in folder or are downloaded into the cache. Content operations finish while the TestHost
 * is stepped, so those tests create a host first and wait through Await; the WebRequests tests
 * need no host and use plain await. Each test works under its own random root, which Dispose
 * deletes.
 */
using System.IO.Compression;
using System.Text;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.ContentSystem;

public sealed class ContentSystemTests : IDisposable
{
    /// <summary>
    /// Naming the folder doesn't create it. Tests that write directly under root create it first,
    /// and Dispose checks that it exists because some tests touch no files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "lagoon-content-" + Guid.NewGuid().ToString("N"));

    string BuiltIn => Path.Combine(root, "builtin");
    string Cache => Path.Combine(root, "cache");

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Builds a zip in memory whose entry names are the asset keys the catalogues refer to.
    /// </summary>
    static byte[] Bundle(params (string Entry, string Text)[] files)
    {
        using var memory = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so this block must end before
        // ToArray, or the bytes would not form a readable zip. leaveOpen keeps the memory stream
        // usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in files)
            {
                // Disposed at the end of each pass, since an archive in Create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Makes a catalogue with one bundle and puts every key in it. Values go into the JSON
    /// unescaped, so arguments must not contain characters that JSON would need escaped.
    /// </summary>
    static string Catalog(string locatorId, string bundleKey, string internalId, params string[] keys) =>
        $$"""
        {"locator_id": "{{locatorId}}", "bundles": [{"key": "{{bundleKey}}", "internal_id": "{{internalId}}"}],
         "assets": [{{string.Join(",", keys.Select(k => $$"""{"key": "{{k}}", "bundle": "{{bundleKey}}"}"""))}}]}
        """;

    /// <summary>
    /// Puts the catalogue where LoadBuiltInCatalog looks for it, with the bundle beside it. Callers
    /// give the bundle's address as "{BuiltIn}/Android/" plus its key, and the two must match for
    /// the load to find the file.
    /// </summary>
    void WriteBuiltIn(string catalogJson, string bundleKey, byte[] bundle)
    {
        Directory.CreateDirectory(Path.Combine(BuiltIn, "Android"));
        File.WriteAllText(Path.Combine(BuiltIn, "Android", "remote_catalog.json"), catalogJson);
        File.WriteAllBytes(Path.Combine(BuiltIn, "Android", bundleKey), bundle);
    }

    /// <summary>
    /// Steps the host until the operation is done, for at most ten seconds of real time. A failed
    /// operation counts as done too, and its Result may then be null despite the "!", so tests of
    /// failure ignore the return value and read Status.
    /// </summary>
    static T Await<T>(TestHost host, ContentOperation<T> op)
    {
        Assert.True(host.StepUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)), "operation did not finish");
        return op.Result!;
    }

    [Fact]
    public void Built_in_text_assets_load_by_key_and_complete_on_the_main_thread()
    {
        using var host = new TestHost();
        WriteBuiltIn(Catalog(Lagoon.Engine.ContentSystem.BuiltInLocatorId, "main.bundle", "{BuiltIn}/Android/main.bundle", "Levels/a.txt"),
            "main.bundle", Bundle(("Levels/a.txt", "alpha")));
        using var content = new Lagoon.Engine.ContentSystem(BuiltIn, Cache);
        Assert.True(content.LoadBuiltInCatalog());

        var mainThread = Environment.CurrentManagedThreadId;
        // Starts as null so that a Completed event that didn't fire can't pass for a thread id.
        int? completedOn = null;
        var op = content.LoadTextAsync("Levels/a.txt");
        // Subscribed before Await steps the host. The stepping happens on this thread, so a
        // callback raised from a worker thread would give a different id.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.Equal("alpha", Await(host, op));
        Assert.Equal(mainThread, completedOn);

        // An unknown key doesn't throw from the call; the operation ends as Failed and carries the
        // exception.
        var missing = content.LoadTextAsync("Levels/none.txt");
        Await(host, missing);
        Assert.Equal(ContentStatus.Failed, missing.Status);
        Assert.IsType<KeyNotFoundException>(missing.OperationException);
    }

    [Fact]
    public void Remote_bundles_download_once_into_the_cache_and_clearing_removes_only_the_cache()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        server.Serve("/v2/remote.bundle", Bundle(("Levels/b.txt", "bravo")));
        var catalogFile = Path.Combine(root, "downloaded.json");
        Directory.CreateDirectory(root);
        File.WriteAllText(catalogFile, Catalog("Remote", "remote.bundle", server.BaseUrl + "/v2/remote.bundle", "Levels/b.txt"));
        using var content = new Lagoon.Engine.ContentSystem(BuiltIn, Cache);

        var locator = Await(host, content.LoadContentCatalogAsync(catalogFile));
        Assert.Equal("Remote", locator.LocatorId);
        Assert.True(Await(host, content.DownloadDependenciesAsync("remote.bundle")));
        Assert.True(File.Exists(Path.Combine(Cache, "remote.bundle")));
        // Read from the cached file: the single request counted below is the one made by
        // DownloadDependenciesAsync.
        Assert.Equal("bravo", Await(host, content.LoadTextAsync("Levels/b.txt")));
        Assert.Single(server.Requests);

        content.ClearCache();
        Assert.False(Directory.Exists(Cache));
        Assert.True(File.Exists(catalogFile));
        // The locator is still registered after ClearCache, so the key resolves as before and the
        // bundle is fetched again, taking the request count from 1 to 2.
        Assert.Equal("bravo", Await(host, content.LoadTextAsync("Levels/b.txt")));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void Address_transform_and_removing_a_locator_change_where_keys_resolve()
    {
        using var host = new TestHost();
        WriteBuiltIn(Catalog(Lagoon.Engine.ContentSystem.BuiltInLocatorId, "main.bundle", "{BuiltIn}/Android/main.bundle", "k.txt"),
            "main.bundle", Bundle(("k.txt", "built-in")));
        // Holds the same entry name as main.bundle but appears in no catalogue, so "redirected"
        // can be read just through the transform.
        File.WriteAllBytes(Path.Combine(BuiltIn, "Android", "other.bundle"), Bundle(("k.txt", "redirected")));
        using var content = new Lagoon.Engine.ContentSystem(BuiltIn, Cache);
        content.LoadBuiltInCatalog();

        // Called with a location whose PrimaryKey is the bundle's key, and returns the address to
        // use. Returning InternalId leaves a location as it was.
        content.InternalIdTransform = l => l.PrimaryKey == "main.bundle" ? "{BuiltIn}/Android/other.bundle" : l.InternalId;
        Assert.Equal("redirected", Await(host, content.LoadTextAsync("k.txt")));

        // This was the sole locator, so afterwards "k.txt" resolves to nothing and the load fails,
        // although the bundle is still on disk.
        Assert.True(content.RemoveResourceLocator(content.FindLocator(Lagoon.Engine.ContentSystem.BuiltInLocatorId)!));
        var gone = content.LoadTextAsync("k.txt");
        Await(host, gone);
        Assert.Equal(ContentStatus.Failed, gone.Status);
    }

    /// <summary>
    /// Pairs a catalogue with a fragment of the expected error. Bundle keys must be plain file
    /// names and unique; asset keys and the optional "entry" must be relative paths that don't
    /// climb. In the sixth row the asset names "b.bundle" while just "a.bundle" is declared, hence
    /// "unknown bundle".
    /// </summary>
    public static TheoryData<string, string> BadCatalogs => new()
    {
        { """{"bundles":[{"key":"../evil.bundle","internal_id":"http://x/evil"}],"assets":[]}""", "plain file name" },
        { """{"bundles":[{"key":"a\\b.bundle","internal_id":"http://x/a"}],"assets":[]}""", "plain file name" },
        { """{"bundles":[{"key":"a.bundle","internal_id":"x"},{"key":"a.bundle","internal_id":"y"}],"assets":[]}""", "twice" },
        { """{"bundles":[{"key":"a.bundle","internal_id":"x"}],"assets":[{"key":"/etc/passwd","bundle":"a.bundle"}]}""", "safe relative" },
        { """{"bundles":[{"key":"a.bundle","internal_id":"x"}],"assets":[{"key":"C:/x.txt","bundle":"a.bundle"}]}""", "safe relative" },
        { """{"bundles":[{"key":"a.bundle","internal_id":"x"}],"assets":[{"key":"k","bundle":"b.bundle"}]}""", "unknown bundle" },
        { """{"bundles":[{"key":"a.bundle","internal_id":"x"}],"assets":[{"key":"k","bundle":"a.bundle","entry":"../k"}]}""", "safe relative" },
        { "not json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void Catalogues_with_unsafe_or_inconsistent_entries_are_rejected(string json, string reason)
    {
        var e = Assert.Throws<CatalogFormatException>(() => ContentCatalog.Parse(json, "x"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task Requests_time_out_and_report_status_codes()
    {
        using var server = new LoopbackHttpServer();
        server.Stall("/slow");
        server.Serve("/gone", "", 410);
        server.Serve("/ok", "fine");
        // Short enough to keep the stalled request quick, while the other requests are answered at
        // once and stay well under it.
        using var web = new WebRequests(TimeSpan.FromMilliseconds(300));

        // Time-outs and error codes come back as a result with a message; the awaited call doesn't
        // throw.
        var slow = await web.GetAsync(server.BaseUrl + "/slow");
        Assert.Equal(WebResult.ConnectionError, slow.Result);
        Assert.Equal("Request timed out", slow.Error);

        var gone = await web.HeadAsync(server.BaseUrl + "/gone");
        Assert.Equal((WebResult.ProtocolError, 410L), (gone.Result, gone.ResponseCode));

        var ok = await web.GetAsync(server.BaseUrl + "/ok");
        Assert.Equal((WebResult.Success, "fine"), (ok.Result, ok.Text));

        // "fine" is four bytes, so the address that has just succeeded now exceeds the cap of two.
        web.MaxResponseBytes = 2;
        Assert.Equal(WebResult.DataProcessingError, (await web.GetAsync(server.BaseUrl + "/ok")).Result);
        Assert.Equal(WebResult.DataProcessingError, (await web.GetAsync("ftp://example.invalid/x")).Result);
    }

    /// <summary>
    /// Two ways a body can outlast the time-out after the headers have arrived: data that keeps
    /// coming slowly, and data that stops.
    /// </summary>
    public enum SlowBody
    {
        Trickled = 0,
        Stalled = 1,
    }

    [Theory]
    [InlineData(SlowBody.Trickled)]
    [InlineData(SlowBody.Stalled)]
    public async Task The_time_out_covers_the_body_too(SlowBody slow)
    {
        using var server = new LoopbackHttpServer();
        var body = new byte[2000];
        // Trickled: 20 s for the whole body; stalled: a tenth of it, then nothing at all.
        if (slow == SlowBody.Trickled) server.Trickle("/b", body, 10, TimeSpan.FromMilliseconds(100));
        else server.StallBody("/b", body, 200);
        using var web = new WebRequests(TimeSpan.FromMilliseconds(500));
        // The guard of 15 s is shorter than the 20 s trickle, so a client that timed just the
        // headers would fail here instead of finishing late, and a stalled body can't hang the
        // run.
        var response = await web.GetAsync(server.BaseUrl + "/b").WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal((WebResult.ConnectionError, "Request timed out"), (response.Result, response.Error));
    }

    [Fact]
    public async Task A_body_slower_than_the_minimum_rate_ends_long_before_the_time_out()
    {
        using var server = new LoopbackHttpServer();
        // 500 bytes a second against a floor of 2000.
        server.Trickle("/slow", new byte[100_000], 50, TimeSpan.FromMilliseconds(100));
        // 2000 bytes every 100 ms is about 20,000 a second, ten times the floor. The body takes
        // roughly one second, longer than the 400 ms window, so the rate rule gets a chance to
        // judge it and must let it pass.
        server.Trickle("/fast", new byte[20_000], 2000, TimeSpan.FromMilliseconds(100));
        // At 500 bytes a second the slow body would need 200 s and the time-out is 60 s, so an end
        // within the 15 s guard has to come from the rate rule.
        using var web = new WebRequests(TimeSpan.FromSeconds(60)) { MinimumBytesPerSecond = 2000, RateWindow = TimeSpan.FromMilliseconds(400) };
        var slow = await web.GetAsync(server.BaseUrl + "/slow").WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal(WebResult.ConnectionError, slow.Result);
        Assert.Contains("too slow", slow.Error);
        var fast = await web.GetAsync(server.BaseUrl + "/fast").WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal((WebResult.Success, 20_000), (fast.Result, fast.Data.Length));
    }

    [Fact]
    public void A_bundle_past_its_cap_is_cut_off_while_it_downloads_and_leaves_no_file()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        server.ServeEndless("/big.bundle");
        var catalogFile = Path.Combine(root, "downloaded.json");
        Directory.CreateDirectory(root);
        File.WriteAllText(catalogFile, Catalog("Remote", "big.bundle", server.BaseUrl + "/big.bundle", "k.txt"));
        // One MiB against a body without end: the download can finish just by being cut off as
        // bytes arrive, not by checking the size afterwards.
        using var content = new Lagoon.Engine.ContentSystem(BuiltIn, Cache) { MaxBundleBytes = 1024 * 1024 };
        Await(host, content.LoadContentCatalogAsync(catalogFile));

        var op = content.DownloadDependenciesAsync("big.bundle");
        Await(host, op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains("too large", op.OperationException!.Message);
        // What sat in the sockets' buffers when the download hung up, not the endless rest.
        Assert.InRange(server.BytesSent("/big.bundle"), 1024 * 1024, 16 * 1024 * 1024);
        // The cache folder may or may not have been created by now; either is fine as long as no
        // file, partial ones included, is left in it.
        Assert.Empty(Directory.Exists(Cache) ? Directory.GetFiles(Cache) : []);
    }

    [Fact]
    public void Bundle_downloads_run_a_few_at_a_time()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        var bundles = Enumerable.Range(0, 12).Select(i => $"b{i}.bundle").ToList();
        // The 200 ms delay keeps requests open long enough to overlap; with instant answers the
        // measured peak could stay low even without a limit.
        foreach (var b in bundles) server.ServeAfter("/" + b, Bundle(($"{b}.txt", b)), TimeSpan.FromMilliseconds(200));
        Directory.CreateDirectory(root);
        var catalogFile = Path.Combine(root, "downloaded.json");
        File.WriteAllText(catalogFile, $$"""
            {"locator_id": "Remote", "bundles": [{{string.Join(",", bundles.Select(b => $$"""{"key": "{{b}}", "internal_id": "{{server.BaseUrl}}/{{b}}"}"""))}}], "assets": []}
            """);
        using var content = new Lagoon.Engine.ContentSystem(BuiltIn, Cache);
        Await(host, content.LoadContentCatalogAsync(catalogFile));

        // ToList starts all twelve downloads here, once. A lazy query would start new ones each
        // time the condition below went through it.
        var downloads = bundles.Select(content.DownloadDependenciesAsync).ToList();
        Assert.True(host.StepUntilReal(() => downloads.All(d => d.IsDone), TimeSpan.FromSeconds(30)));
        Assert.All(downloads, d => Assert.Equal(ContentStatus.Succeeded, d.Status));
        Assert.Equal(12, Directory.GetFiles(Cache).Length);
        // The lower bound shows that the server counted requests at all; the upper one is the
        // content system's own limit.
        Assert.InRange(server.MaxConcurrentRequests, 1, content.MaxParallelDownloads);
    }

    /// <summary>
    /// The real path of the outside file is known just at run time, so "{OUTSIDE}" marks where the
    /// test inserts it. The first two ids climb out of the built-in folder with "..", the others
    /// are absolute.
    /// </summary>
    public static TheoryData<string> IdsOutsideTheirFolder => new()
    {
        "{BuiltIn}/../outside.bundle",
        "{BuiltIn}/Android/../../outside.bundle",
        "{OUTSIDE}",
        "file://{OUTSIDE}",
    };

    [Theory]
    [MemberData(nameof(IdsOutsideTheirFolder))]
    public void The_content_system_itself_refuses_bundle_ids_that_leave_the_built_in_folder(string id)
    {
        using var host = new TestHost();
        var outside = Path.Combine(root, "outside.bundle");
        // Must exist so that "Android/../.." passes through a real folder and ends at the file
        // written below.
        Directory.CreateDirectory(Path.Combine(BuiltIn, "Android"));
        // A valid bundle with the requested entry, so an id that got through would load "stolen"
        // instead of failing on a missing or damaged file.
        File.WriteAllBytes(outside, Bundle(("k.txt", "stolen")));
        var catalogFile = Path.Combine(root, "tampered.json");
        File.WriteAllText(catalogFile, Catalog("Remote", "x.bundle", id.Replace("{OUTSIDE}", outside), "k.txt"));
        using var content = new Lagoon.Engine.ContentSystem(BuiltIn, Cache);
        Await(host, content.LoadContentCatalogAsync(catalogFile));

        var op = content.LoadTextAsync("k.txt");
        Await(host, op);
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Null(op.Result);
        Assert.Contains("outside", op.OperationException!.Message);
    }
}
