/*
 * Runs the remote-content start-up task against a real loopback HTTP server and temporary folders,
 * then checks what was requested, cached, stored, logged and loaded. A test writes the built-in
 * catalogue and serves a version folder, then calls Start, which wires the static settings and
 * begins the task. Finish pumps the host until the task calls back, and LoadText reads a text
 * through the content system that results. Calling Start again within a test acts as an
 * application restart, because the player store, server and folders outlive the run. A second,
 * smaller class drives the same task through the Initializer instead of starting it directly.
 */
using System.IO.Compression;
using System.Text;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;

namespace Lagoon.Game.Tests.Services.RemoteContent;

/// <summary>
/// xUnit makes a new instance for each test case, so the folders, server and player store below
/// start fresh every time. The settings on RemoteContentSystem and GameContent are static, so Start
/// assigns them again for each run.
/// </summary>
public sealed class RemoteContentTests : IDisposable
{
    /// <summary>
    /// Start publishes this as the "version" resource, and it must agree with the "drd-b57" key in
    /// CatalogVersion. An entry for another build, such as "drd-b58", is not picked up.
    /// </summary>
    const string Build = "57";
    readonly ContentFixture fx = new();
    readonly LoopbackHttpServer server = new();
    /// <summary>
    /// One store serves all runs of a test, so a second Start sees the catalogue version that the
    /// first one saved.
    /// </summary>
    readonly MemoryPlayerStore store = new();
    /// <summary>
    /// Start adds the host, then the web requests, then the content system. The order matters
    /// because Dispose walks it backwards.
    /// </summary>
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Users go before what they use: content system, web requests, host, and only then the
        // server and the folders. The static call form is deliberate, since List's own Reverse
        // works in place and returns nothing to loop over.
        foreach (var d in Enumerable.Reverse(owned)) d.Dispose();
        server.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// The leading slash turns the CDN path into a request path, the form in which the server
    /// registers addresses and records requests.
    /// </summary>
    static string Folder(string version) => "/" + RemoteContentSystem.GetCdnPath(version);

    /// <summary>
    /// Replace fills in the version because an interpolated string would need the JSON braces
    /// escaped.
    /// </summary>
    static string CatalogVersion(string version) => """{"CatalogDictionary":{"drd-b57":"VERSION"}}""".Replace("VERSION", version);

    static byte[] Gzip(string text)
    {
        using var memory = new MemoryStream();
        // The inner using must end before ToArray, because GZipStream writes its last block and
        // footer only on disposal. leaveOpen leaves closing the memory stream to its own using.
        using (var gz = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(text));
        return memory.ToArray();
    }

    /// <summary>The CDN's version folder: a catalogue that keeps the carried bundle and adds one bundle of its own.</summary>
    void ServeVersion(string version, string extraText, bool gzip = false, bool plain = true)
    {
        // The extra bundle's id names a host that cannot resolve, so the bundle arrives only if
        // the address transform sends it to this version's folder. The main bundle's id points at
        // the carried copy and is not served here at all.
        var catalog = ContentFixture.Catalog("remote",
            ("main.bundle", "{BuiltIn}/Android/main.bundle", ["Levels/list.txt"]),
            ("extra.bundle", "https://cdn.invalid/whatever/extra.bundle", ["Extra/a.txt"]));
        // With the defaults only the plain catalogue exists, so the task has to get past a missing
        // .gz address first.
        if (plain) server.Serve(Folder(version) + "/remote_catalog.json", catalog);
        if (gzip) server.Serve(Folder(version) + "/remote_catalog.json.gz", Gzip(catalog));
        server.Serve(Folder(version) + "/extra.bundle", ContentFixture.Zip(new Dictionary<string, string> { ["Extra/a.txt"] = extraText }));
    }

    /// <summary>
    /// What one start leaves behind for the assertions. Delays holds the waits the task asked for,
    /// one per failed try, so tests use its count to tell how many tries have failed.
    /// </summary>
    sealed class Run
    {
        public required TestHost Host;
        public required ContentSystem Content;
        public required RecordingPlatform Analytics;
        public readonly List<TimeSpan> Delays = new();
        public int Callbacks;
    }

    /// <summary>
    /// Builds a fresh host, web client and content system, then starts the task without waiting for
    /// it. catalogVersion is the raw setting text and null leaves the setting out; a null
    /// localVersion leaves out the "catalog_version" resource. The built-in catalogue has to be on
    /// disk before this is called.
    /// </summary>
    Run Start(string? catalogVersion, string? localVersion = "r0", TimeSpan? timeout = null, Action? beforeStart = null)
    {
        var resources = new MemoryResourceSource().Add("version", Build);
        if (localVersion is not null) resources.Add("catalog_version", localVersion);
        var host = Fixtures.Host(resources, store);
        owned.Add(host);
        var web = new WebRequests(timeout ?? TimeSpan.FromSeconds(5));
        owned.Add(web);
        var content = fx.CreateSystem(web);
        owned.Add(content);
        GameContent.System = content;
        GameContent.PersistentDataPath = fx.PlayerData;
        RemoteContentSystem.CdnBaseUrl = server.BaseUrl;
        var config = new List<ConfigParameter>();
        if (catalogVersion is not null) config.Add(new ConfigParameter("CatalogVersion", catalogVersion));
        ConfigValueManager.Initialize(config);
        var run = new Run { Host = host, Content = content, Analytics = Fixtures.Analytics() };
        // Records the wait and completes at once, so the retry schedule can be checked without
        // spending real seconds on it.
        RemoteContentSystem.RetryDelay = t =>
        {
            run.Delays.Add(t);
            return Task.CompletedTask;
        };
        // Runs after the defaults are set and before the task starts, so a test can replace values
        // such as CdnBaseUrl.
        beforeStart?.Invoke();
        new RemoteContentSystem().Initialize(t =>
        {
            Assert.Equal(InitializableType.RemoteContent, t);
            run.Callbacks++;
        });
        return run;
    }

    /// <summary>
    /// Waits for the callback and requires exactly one. The requests run over real sockets, so the
    /// host is stepped against real time with a 20 second limit.
    /// </summary>
    static void Finish(Run run)
    {
        Assert.True(run.Host.StepUntilReal(() => run.Callbacks > 0, TimeSpan.FromSeconds(20)), "the start-up task never called back");
        // Two more steps give a wrongly repeated callback the chance to show up before the count
        // is checked.
        run.Host.Step(2);
        Assert.Equal(1, run.Callbacks);
    }

    /// <summary>
    /// Steps the host until the load is done, since the result arrives while the host runs. A load
    /// error fails here rather than as a confusing text mismatch later.
    /// </summary>
    static string LoadText(Run run, string key)
    {
        var op = run.Content.LoadTextAsync(key);
        Assert.True(run.Host.StepUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(op.OperationException);
        return op.Result!;
    }

    /// <summary>
    /// Must run before Start. "carried list" is the text that shows a read came from the
    /// application's own copy.
    /// </summary>
    void WriteBuiltIn() => fx.WriteBuiltIn("main.bundle", new Dictionary<string, string> { ["Levels/list.txt"] = "carried list" });

    /// <summary>
    /// The four cases are no setting, an empty one, one that names only build 58 while this is
    /// build 57, and one with an empty version for this build.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("""{"CatalogDictionary":{"drd-b58":"r12"}}""")]
    [InlineData("""{"CatalogDictionary":{"drd-b57":""}}""")]
    public void Without_a_remote_version_for_this_build_nothing_is_fetched_and_the_built_in_catalogue_stays(string? config)
    {
        WriteBuiltIn();
        var run = Start(config);
        Finish(run);
        // Not even a HEAD probe may go out when there is no version to look for.
        Assert.Empty(server.Requests);
        Assert.Equal("r0", RemoteContentSystem.CatalogVersion);
        Assert.NotNull(run.Content.FindLocator(ContentSystem.BuiltInLocatorId));
        Assert.Equal("carried list", LoadText(run, "Levels/list.txt"));
        // Exactly one event is sent, and it carries the local version because that is the
        // catalogue in use.
        var (name, p, _) = Assert.Single(run.Analytics.Events);
        Assert.Equal("asset_bundle_received", name);
        Assert.Equal("r0", p["catalog_version"]);
    }

    [Fact]
    public void A_remote_version_prefers_the_gzip_catalogue_downloads_only_new_bundles_and_is_reused_next_start()
    {
        WriteBuiltIn();
        ServeVersion("r12", "remote text", gzip: true);
        var first = Start(CatalogVersion("r12"));
        Finish(first);

        var folder = Folder("r12");
        // The whole list is compared in order: a HEAD finds the .gz catalogue, a GET fetches it,
        // and the one new bundle follows. The plain catalogue is served by default too but must
        // not be asked for.
        Assert.Equal([$"HEAD {folder}/remote_catalog.json.gz", $"GET {folder}/remote_catalog.json.gz", $"GET {folder}/extra.bundle"], server.Requests);
        Assert.Equal("r12", RemoteContentSystem.CatalogVersion);
        // The remote catalogue takes the place of the built-in one instead of being added beside
        // it.
        Assert.Null(first.Content.FindLocator(ContentSystem.BuiltInLocatorId));
        Assert.Equal("remote text", LoadText(first, "Extra/a.txt"));
        // The carried bundle is read from the application's copy, never fetched.
        Assert.Equal("carried list", LoadText(first, "Levels/list.txt"));
        // Both texts have been loaded by now and the count is still three, so the bundle was
        // fetched during start-up and not on first use.
        Assert.Equal(3, server.Requests.Count);
        // The key is written out here, so renaming it in the code, which would orphan saved
        // values, fails this test.
        Assert.Equal("r12", first.Host.World.Store.GetString("remote_catalog_version", ""));
        Assert.True(File.Exists(RemoteContentSystem.GetCacheFilePath("r12")));
        Assert.Equal("r12", first.Analytics.Events.Single(e => e.Name == "asset_bundle_received").Parameters["catalog_version"]);

        // Next start, same version: no catalogue request, and the bundle comes from the cache.
        var second = Start(CatalogVersion("r12"));
        Finish(second);
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal("remote text", LoadText(second, "Extra/a.txt"));
    }

    /// <summary>
    /// Nothing is served at first, so every try fails. The wait after failure n is the smaller of
    /// 0.5 * n and 2.5 seconds: 1.5 after the third, 2.5 after the fifth and still 2.5 after the
    /// sixth.
    /// </summary>
    [Fact]
    public void Failed_tries_wait_half_a_second_more_each_time_up_to_two_and_a_half_and_never_give_up()
    {
        WriteBuiltIn();
        var run = Start(CatalogVersion("r12"));
        Assert.True(run.Host.StepUntilReal(() => run.Delays.Count >= 7, TimeSpan.FromSeconds(20)));
        Assert.Equal(0, run.Callbacks);
        // The folder appears while the task is still retrying, so the same run must recover
        // without a restart.
        ServeVersion("r12", "late");
        Finish(run);

        Assert.Equal([0.5, 1.0, 1.5, 2.0, 2.5, 2.5, 2.5], run.Delays.Take(7).Select(d => d.TotalSeconds));
        // More tries may fail between the seventh wait and the moment the folder is served, so
        // their number is open but their length is not.
        Assert.All(run.Delays.Skip(7), d => Assert.Equal(2.5, d.TotalSeconds));
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m == "[RemoteContentSystem] Error while initializing bundles. Retrying...");
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m == "[RemoteContentSystem] Remote catalog is empty");
        Assert.Equal("late", LoadText(run, "Extra/a.txt"));
    }

    /// <summary>
    /// The cached catalogue and the stored version can disagree after a failed switch: r2's file is
    /// on disk while the store still says r1. Going back to r1 must then load r1's catalogue, not
    /// the one fetched last.
    /// </summary>
    [Fact]
    public void Switching_versions_and_back_after_a_failed_download_loads_the_first_versions_catalogue()
    {
        WriteBuiltIn();
        ServeVersion("r1", "text of r1");
        Finish(Start(CatalogVersion("r1")));

        // r2's catalogue arrives but its bundle does not: the try fails; r2's checked catalogue stays for its next try.
        ServeVersion("r2", "text of r2");
        // Only the bundle is taken away, so the try gets through the catalogue step and fails on
        // the download.
        server.Remove(Folder("r2") + "/extra.bundle");
        var failing = Start(CatalogVersion("r2"));
        Assert.True(failing.Host.StepUntilReal(() => failing.Delays.Count >= 1, TimeSpan.FromSeconds(20)));
        Assert.True(File.Exists(RemoteContentSystem.GetCacheFilePath("r2")));
        // The stored version moves on only when a start succeeds, so a failed r2 leaves r1 in
        // place.
        Assert.Equal("r1", failing.Host.World.Store.GetString("remote_catalog_version", ""));
        // Ends the failing run, which would otherwise keep retrying r2 alongside the next start.
        failing.Host.World.Dispose();

        // Requests from here on are judged apart from those that first fetched r1.
        var before = server.Requests.Count;
        var back = Start(CatalogVersion("r1"));
        Finish(back);
        // Only r1's requests count: the disposed run may still have a request of its own in flight.
        Assert.DoesNotContain(server.Requests.Skip(before), r => r.Contains(Folder("r1") + "/remote_catalog", StringComparison.Ordinal));
        Assert.Equal("text of r1", LoadText(back, "Extra/a.txt"));
    }

    // On a flaky connection progress carries over: a retry fetches only the bundle still missing, not the catalogue
    // or the bundles the failed try already brought.
    [Fact]
    public void A_retry_after_one_missing_bundle_fetches_only_that_bundle()
    {
        WriteBuiltIn();
        var folder = Folder("r12");
        var catalog = ContentFixture.Catalog("remote",
            ("main.bundle", "{BuiltIn}/Android/main.bundle", ["Levels/list.txt"]),
            ("a.bundle", "https://cdn.invalid/whatever/a.bundle", ["Extra/a.txt"]),
            ("b.bundle", "https://cdn.invalid/whatever/b.bundle", ["Extra/b.txt"]));
        server.Serve(folder + "/remote_catalog.json", catalog);
        server.Serve(folder + "/a.bundle", ContentFixture.Zip(new Dictionary<string, string> { ["Extra/a.txt"] = "a" }));
        var run = Start(CatalogVersion("r12"));
        // Two recorded waits mean that two tries have already failed on b.bundle, which is not
        // served yet.
        Assert.True(run.Host.StepUntilReal(() => run.Delays.Count >= 2, TimeSpan.FromSeconds(20)));
        Assert.Equal(0, run.Callbacks);
        server.Serve(folder + "/b.bundle", ContentFixture.Zip(new Dictionary<string, string> { ["Extra/b.txt"] = "b" }));
        Finish(run);

        Assert.Equal(1, server.Requests.Count(r => r == $"GET {folder}/remote_catalog.json"));
        Assert.Equal(1, server.Requests.Count(r => r == $"GET {folder}/a.bundle"));
        // How many tries fail before b.bundle appears depends on timing, so only a lower bound
        // holds. The catalogue and a.bundle, by contrast, must be fetched exactly once.
        Assert.True(server.Requests.Count(r => r == $"GET {folder}/b.bundle") >= 2);
        Assert.Equal("a", LoadText(run, "Extra/a.txt"));
        Assert.Equal("b", LoadText(run, "Extra/b.txt"));
    }

    /// <summary>
    /// The .gz address accepts the request and never answers. The 300 ms limit replaces the usual 5
    /// seconds, and the plain catalogue must still be reached afterwards.
    /// </summary>
    [Fact]
    public void A_stalled_connection_times_out_instead_of_holding_the_try()
    {
        WriteBuiltIn();
        ServeVersion("r12", "after stall");
        server.Stall(Folder("r12") + "/remote_catalog.json.gz");
        var run = Start(CatalogVersion("r12"), timeout: TimeSpan.FromMilliseconds(300));
        Finish(run);
        Assert.Equal("after stall", LoadText(run, "Extra/a.txt"));
        Assert.Contains($"GET {Folder("r12")}/remote_catalog.json", server.Requests);
    }

    /// <summary>
    /// The first four settings yield no usable version: broken JSON, then names with "..", a slash
    /// and a space. The last has a good remote version but no local "catalog_version" resource.
    /// </summary>
    [Theory]
    [InlineData("{oops", "r0")]
    [InlineData("""{"CatalogDictionary":{"drd-b57":"../../etc"}}""", "r0")]
    [InlineData("""{"CatalogDictionary":{"drd-b57":"r1/x"}}""", "r0")]
    [InlineData("""{"CatalogDictionary":{"drd-b57":"r 1"}}""", "r0")]
    [InlineData("""{"CatalogDictionary":{"drd-b57":"r12"}}""", null)]
    public void Unreadable_or_unsafe_settings_and_a_missing_local_version_fall_back_and_call_back(string config, string? local)
    {
        WriteBuiltIn();
        ServeVersion("r12", "remote");
        var run = Start(config, localVersion: local);
        Finish(run);
        // Holds in every case, because the remote catalogue also points this bundle at the carried
        // copy.
        Assert.Equal("carried list", LoadText(run, "Levels/list.txt"));
        if (local is null)
        {
            // The remote version still applies; only the local name is missing.
            Assert.Contains(run.Host.ErrorsAndWarnings(), m => m.Contains("catalog_version", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(server.Requests);
            Assert.Equal("r0", RemoteContentSystem.CatalogVersion);
        }
    }

    /// <summary>
    /// Two bundle entries share one internal id, which must not break a lookup built from ids. Only
    /// main.bundle is written to disk, so the load succeeds only if the id still leads there.
    /// </summary>
    [Fact]
    public void A_built_in_catalogue_that_lists_an_id_twice_still_completes_and_redirects_to_the_carried_copy()
    {
        const string cdn = "https://cdn.test.invalid";
        var id = cdn + "/main.bundle";
        var catalog = ContentFixture.Catalog(ContentSystem.BuiltInLocatorId,
            ("main.bundle", id, ["Levels/list.txt"]), ("copy.bundle", id, ["Levels/other.txt"]));
        File.WriteAllBytes(Path.Combine(fx.BuiltIn, "Android", "main.bundle"), ContentFixture.Zip(new Dictionary<string, string> { ["Levels/list.txt"] = "carried list" }));
        File.WriteAllText(Path.Combine(fx.BuiltIn, "Android", ContentSystem.CatalogFileName), catalog);
        // The ids start with this address, so it has to be the CDN in force. The host cannot
        // resolve, so a missing redirect would show up as a failed load.
        var run = Start(null, beforeStart: () => RemoteContentSystem.CdnBaseUrl = cdn);
        Finish(run);
        Assert.Equal("carried list", LoadText(run, "Levels/list.txt"));
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// A refused address ends the task with the local catalogue instead of retrying, so Finish
    /// returns. The other tests use plain HTTP too, but to this machine, which is allowed.
    /// </summary>
    [Fact]
    public void A_plain_http_cdn_elsewhere_is_refused()
    {
        WriteBuiltIn();
        var run = Start(CatalogVersion("r12"), beforeStart: () => RemoteContentSystem.CdnBaseUrl = "http://cdn.example.com");
        Finish(run);
        Assert.Equal("r0", RemoteContentSystem.CatalogVersion);
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m.Contains("is not https", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover each field in turn: bundle names that hold a path or drive, internal ids
    /// that leave the built-in folder or use a disallowed scheme, and asset keys that climb out or
    /// are absolute.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle", "{BuiltIn}/Android/x.bundle", "Extra/a.txt")]
    [InlineData("a/b.bundle", "{BuiltIn}/Android/x.bundle", "Extra/a.txt")]
    [InlineData("a\\b.bundle", "{BuiltIn}/Android/x.bundle", "Extra/a.txt")]
    [InlineData("C:evil.bundle", "{BuiltIn}/Android/x.bundle", "Extra/a.txt")]
    [InlineData("x.bundle", "/etc/passwd.bundle", "Extra/a.txt")]
    [InlineData("x.bundle", "C:\\Windows\\x.bundle", "Extra/a.txt")]
    [InlineData("x.bundle", "file:///etc/x.bundle", "Extra/a.txt")]
    [InlineData("x.bundle", "{BuiltIn}/../../x.bundle", "Extra/a.txt")]
    [InlineData("x.bundle", "https://cdn.invalid/x.bundle", "../../a.txt")]
    [InlineData("x.bundle", "https://cdn.invalid/x.bundle", "/abs/a.txt")]
    [InlineData("x.bundle", "http://cdn.example.com/x.bundle", "Extra/a.txt")]
    public void A_downloaded_catalogue_naming_paths_outside_its_place_is_rejected(string bundle, string internalId, string key)
    {
        // The validator is asked directly first, then the same catalogue goes through a whole
        // start, which shows that the download path really applies the check.
        var catalog = ContentFixture.Catalog("remote", (bundle, internalId, [key]));
        Assert.False(RemoteContentSystem.TryValidateCatalog(catalog, out var error));
        Assert.NotEmpty(error);

        WriteBuiltIn();
        server.Serve(Folder("r12") + "/remote_catalog.json", catalog);
        var run = Start(CatalogVersion("r12"));
        Assert.True(run.Host.StepUntilReal(() => run.Delays.Count >= 1, TimeSpan.FromSeconds(20)));
        // The check comes before the cache write, so a rejected catalogue leaves no file for a
        // later start to pick up.
        Assert.False(File.Exists(RemoteContentSystem.GetCacheFilePath("r12")));
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m.Contains("Rejected the remote catalog", StringComparison.Ordinal));
        // The built-in catalogue stays the only one in use.
        Assert.Single(run.Content.ResourceLocators);
        // The server still offers the same bad catalogue, so the run would go on retrying unless
        // its world is disposed.
        run.Host.World.Dispose();
    }

    /// <summary>
    /// The cached file is checked again on each use, since it may have changed since it was
    /// downloaded. {OUTSIDE} becomes an absolute path at run time, because attribute arguments must
    /// be constants.
    /// </summary>
    [Theory]
    [InlineData("{BuiltIn}/../../outside.bundle")]
    [InlineData("{OUTSIDE}")]
    [InlineData("http://cdn.example.com/extra.bundle")]
    public void A_tampered_cached_catalogue_is_checked_like_a_downloaded_one_and_fetched_again(string extraId)
    {
        WriteBuiltIn();
        ServeVersion("r12", "from the cdn");
        var outside = Path.Combine(fx.Root, "outside.bundle");
        // A readable bundle with its own text lies outside the content folders. If the bad id were
        // followed, the final load would give "stolen" instead of "from the cdn".
        File.WriteAllBytes(outside, ContentFixture.Zip(new Dictionary<string, string> { ["Extra/a.txt"] = "stolen" }));
        var cache = Path.Combine(fx.PlayerData, GameContent.CacheFolderName, RemoteContentSystem.Platform, "r12", ContentSystem.CatalogFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        File.WriteAllText(cache, ContentFixture.Catalog("remote",
            ("main.bundle", "{BuiltIn}/Android/main.bundle", ["Levels/list.txt"]),
            ("extra.bundle", extraId.Replace("{OUTSIDE}", outside), ["Extra/a.txt"])));
        // With this value and the file above, the state looks like an earlier successful r12
        // start.
        store.SetString(RemoteContentSystem.PersistedTypes.RemoteCatalogVersion.Key, "r12");

        var run = Start(CatalogVersion("r12"));
        Finish(run);
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m.Contains("Rejected the cached catalog", StringComparison.Ordinal));
        Assert.Contains($"GET {Folder("r12")}/remote_catalog.json", server.Requests);
        Assert.Equal("from the cdn", LoadText(run, "Extra/a.txt"));
    }

    /// <summary>
    /// The body never ends, so a client that checked the size only after reading would not return.
    /// The step limit is 60 seconds because a full cap's worth of data really crosses the socket.
    /// </summary>
    [Fact]
    public void A_catalogue_past_its_cap_is_cut_off_while_it_is_read()
    {
        WriteBuiltIn();
        var address = Folder("r12") + "/remote_catalog.json";
        server.ServeEndless(address);
        var run = Start(CatalogVersion("r12"));
        Assert.True(run.Host.StepUntilReal(() => run.Delays.Count >= 1, TimeSpan.FromSeconds(60)));
        // Stops the retries first, so that tries and bytes are counted over the same requests.
        run.Host.World.Dispose();
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m.Contains("larger than", StringComparison.Ordinal));
        // Each try stops at the cap, give or take what the sockets buffered; never the size of the whole body.
        var tries = server.Requests.Count(r => r == "GET " + address);
        Assert.InRange(server.BytesSent(address) / tries, RemoteContentSystem.MaxCatalogBytes, RemoteContentSystem.MaxCatalogBytes + 16L * 1024 * 1024);
    }

    /// <summary>
    /// Repeated spaces pack into a small body, so the download itself stays under the cap. Each
    /// space is one byte in UTF-8, which makes the unpacked text ten bytes too long.
    /// </summary>
    [Fact]
    public void A_gzip_catalogue_that_unpacks_past_the_cap_is_refused()
    {
        WriteBuiltIn();
        server.Serve(Folder("r12") + "/remote_catalog.json.gz", Gzip(new string(' ', RemoteContentSystem.MaxCatalogBytes + 10)));
        var run = Start(CatalogVersion("r12"));
        Assert.True(run.Host.StepUntilReal(() => run.Delays.Count >= 1, TimeSpan.FromSeconds(20)));
        Assert.Contains(run.Host.ErrorsAndWarnings(), m => m.Contains("unpacks to more than", StringComparison.Ordinal));
        run.Host.World.Dispose();
    }

    /// <summary>
    /// A version becomes part of both an address and a folder path. Single dots inside a name are
    /// fine, but "." and "..", doubled dots, separators, colons and percent signs are not.
    /// </summary>
    [Theory]
    [InlineData("r12", true)]
    [InlineData("1.2.3-beta_4", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("r1/r2", false)]
    [InlineData("r1\\r2", false)]
    [InlineData("C:", false)]
    [InlineData("r%2F", false)]
    public void Versions_are_plain_names(string version, bool safe) => Assert.Equal(safe, RemoteContentSystem.IsSafeVersion(version));

    /// <summary>
    /// Plain HTTP passes only for loopback hosts. The address must also be a bare origin with a
    /// scheme: a path after the host is refused even with https.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://cdn.example.com", false)]
    [InlineData("https://cdn.example.com/path", false)]
    [InlineData("ftp://cdn.example.com", false)]
    [InlineData("file:///tmp", false)]
    [InlineData("cdn.example.com", false)]
    public void The_cdn_must_be_https_unless_it_is_this_machine(string url, bool allowed) =>
        Assert.Equal(allowed, RemoteContentSystem.IsAllowedCdn(url));

    [Fact]
    public void The_address_transform_redirects_carried_bundles_and_sends_other_web_ids_to_the_versions_folder()
    {
        const string cdn = "https://cdn.test.invalid";
        var carried = cdn + "/main.bundle";
        File.WriteAllText(Path.Combine(fx.BuiltIn, "Android", ContentSystem.CatalogFileName),
            ContentFixture.Catalog(ContentSystem.BuiltInLocatorId, ("main.bundle", carried, ["Levels/list.txt"])));
        var run = Start(null, beforeStart: () => RemoteContentSystem.CdnBaseUrl = cdn);
        Finish(run);
        var transform = run.Content.InternalIdTransform!;
        // Set after start-up on purpose: the transform reads the version on each call, so the
        // address below contains r9.
        RemoteContentSystem.CatalogVersion = "r9";
        Assert.Equal(fx.BuiltIn + "/Android/main.bundle",
            transform(new ResourceLocation(carried, "main.bundle", ContentResourceKind.Bundle)));
        // The foreign host and path are dropped and only the file name is kept, placed under the
        // CDN's folder for the current version.
        Assert.Equal(cdn + "/com.zuvo.lagoon/Android/r9/Android/b.bundle",
            transform(new ResourceLocation("https://elsewhere.invalid/q/b.bundle", "b.bundle", ContentResourceKind.Bundle)));
        Assert.Equal("{BuiltIn}/Android/c.bundle", transform(new ResourceLocation("{BuiltIn}/Android/c.bundle", "c.bundle", ContentResourceKind.Bundle)));
        // Only bundles are redirected; a text asset with a web id keeps its address.
        Assert.Equal("https://x.invalid/t.txt", transform(new ResourceLocation("https://x.invalid/t.txt", "t.txt", ContentResourceKind.TextAsset)));
    }
}

/// <summary>
/// Covers the task as the Initializer runs it, with registration, mode and status. It needs no HTTP
/// server, because the configuration is empty and no remote version is looked for.
/// </summary>
public sealed class RemoteContentStartupTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_task_holds_the_loading_screen_and_completes_without_a_built_in_catalogue()
    {
        using var host = Fixtures.Host(new MemoryResourceSource().Add("version", "57").Add("catalog_version", "r0"));
        // No built-in catalogue is loaded, so the task meets the failure that the log assertion
        // below expects.
        using var content = fx.CreateSystem(loadBuiltIn: false);
        GameContent.System = content;
        GameContent.PersistentDataPath = fx.PlayerData;
        ConfigValueManager.Initialize([]);
        var holderDone = false;
        RemoteContentSystem.Register();
        // Registering twice must leave a single entry, or the task would run twice.
        RemoteContentSystem.Register();
        var item = Assert.Single(Initializer.Initializables, i => i.SelfType == InitializableType.RemoteContent);
        Assert.Equal(InitializationMode.HoldLoadingScreen, item.Mode);
        // The callback is registered before Initialize, so it cannot miss the completion it waits
        // for.
        Initializer.RegisterHolderInitializationComplete(() => holderDone = true);
        Initializer.Initialize(null);

        Assert.True(host.StepUntilReal(() => holderDone, TimeSpan.FromSeconds(10)));
        // The missing catalogue is logged but still counts as completed; otherwise the loading
        // screen would never be released.
        Assert.Equal(InitializationStatus.Completed, Initializer.GetInitializationStatus(InitializableType.RemoteContent));
        Assert.Contains(host.ErrorsAndWarnings(), m => m.Contains("built-in catalogue could not be read", StringComparison.Ordinal));
        Assert.Equal("r0", RemoteContentSystem.CatalogVersion);
    }
}
