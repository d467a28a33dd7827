/*
 * Checks how ContentEndpoints settles on a content address for a run: its own built-in server, a
 * given URL, or offline. The constructor clears static game state and creates an engine for each
 * test; the tests then call Start or SetBaseUrl and read back the static properties and the URLs
 * built from them. Where a reply is needed, Fetch or a polled TextDownloader steps the engine by
 * hand until it arrives. The chosen address, the HTTP client and the reachability are static, so
 * these tests must not run beside others that change them.
 */
using Motorvale.ContentServer;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Server;

/// <summary>
/// Membership of the "Game" collection stops xUnit from running this class in parallel with the
/// collection's other classes, which use the same static state. xUnit makes a new instance for each
/// test case, but the content folder and its server are created once for the class.
/// </summary>
[Collection("Game")]
public sealed class ContentEndpointsTests : IClassFixture<ContentFolderFixture>, IDisposable
{
    private readonly ContentFolderFixture _content;
    private readonly Engine.Engine _engine;
    private readonly string _data;

    public ContentEndpointsTests(ContentFolderFixture content)
    {
        _content = content;
        _data = Path.Combine(Path.GetTempPath(), "mv-endpoints-" + Guid.NewGuid().ToString("N"));
        // The reset comes before the engine is created, so what an earlier test left in static
        // state is gone and nothing the new engine sets up is wiped.
        RunState.ResetAll();
        _engine = new Engine.Engine(new EngineOptions { DataPath = _data });
    }

    public void Dispose()
    {
        _engine.Dispose();
        // A folder that does not exist is tolerated as well, because DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts a request and steps the engine in 20 ms game-time frames until the callback sets the
    /// result, since no game loop runs in a test. The 20 second limit is wall-clock time and turns
    /// a lost callback into a failed assertion instead of a hang. Failed replies are returned too,
    /// so callers must check Ok or Error themselves.
    /// </summary>
    private HttpResult Fetch(string url)
    {
        HttpResult got = null;
        Http.Client.GetText(url, r => got = r);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (got == null && DateTime.UtcNow < until)
        {
            _engine.Step(0.02f);
            if (got == null) Thread.Sleep(5);
        }
        Assert.NotNull(got);
        return got;
    }

    [Fact]
    public void Without_options_the_built_in_server_starts_and_every_url_works()
    {
        string baseUrl = ContentEndpoints.Start(null, offline: false, contentFolder: _content.Root);
        Assert.NotNull(ContentEndpoints.Server);
        Assert.Equal(ContentEndpoints.Server.BaseUrl, baseUrl);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        Assert.IsType<NetHttpClient>(Http.Client);

        foreach (var url in new[]
                 {
                     ContentEndpoints.CatalogueUrl, ContentEndpoints.InitUrl, ContentEndpoints.RemoteConfigUrl,
                     ContentEndpoints.LevelDataUrl(LevelDataKind.Lesson), ContentEndpoints.LevelDataUrl(LevelDataKind.Mission),
                     ContentEndpoints.LevelDataUrl(LevelDataKind.Night), ContentEndpoints.ServerTimeUrl,
                     ContentEndpoints.WorldClockUrl, ContentEndpoints.PackageUrl("Ford_Mustang"), ContentEndpoints.SaleImageUrl,
                 })
        {
            Assert.StartsWith(baseUrl + "/", url);
            var r = Fetch(url);
            Assert.True(r.Ok, url + ": " + r.Error);
        }
        // The feedback address is compared but not fetched: that route takes a POST and answers a
        // GET with 405.
        Assert.Equal(baseUrl + "/feedback/submit", ContentEndpoints.FeedbackUrl);
    }

    [Fact]
    public void The_core_downloader_and_addresses_follow_the_same_server()
    {
        ContentEndpoints.Start(null, offline: false, contentFolder: _content.Root);
        Assert.Equal(ContentEndpoints.BaseUrl, ContentAddress.BaseUrl);
        // This goes through TextDownloader instead of Http.Client, so it shows that ContentAddress
        // was pointed at the new server as well. The expected key comes from the fixture's games
        // document.
        var d = TextDownloader.Get(ContentAddress.Resolve(ContentEndpoints.InitPath));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!d.isDone && DateTime.UtcNow < until) { _engine.Step(0.02f); Thread.Sleep(5); }
        Assert.True(d.ok, d.error);
        Assert.Contains("remote_config_cache_seconds", d.text);
    }

    [Fact]
    public void Offline_starts_nothing_and_fails_every_request()
    {
        string baseUrl = ContentEndpoints.Start(new[] { "--offline" });
        Assert.Null(ContentEndpoints.Server);
        Assert.Equal(ContentEndpoints.OfflineBaseUrl, baseUrl);
        Assert.False(NetworkStatus.IsOnline);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        // A request made offline must still complete through its callback; otherwise Fetch would
        // wait out its limit and fail on the null result.
        Assert.Equal("offline", Fetch(ContentEndpoints.CatalogueUrl).Error);
    }

    [Theory]
    [InlineData("--content-url", "http://127.0.0.1:9/")]
    [InlineData("--content-url=http://127.0.0.1:9", null)]
    public void A_given_content_url_is_used_as_it_is(string a, string b)
    {
        // Covers both spellings of the option: name and value as two arguments, or joined by "="
        // in one, where b is null and must not be passed on.
        var args = b == null ? new[] { a } : new[] { a, b };
        string baseUrl = ContentEndpoints.Start(args);
        Assert.Null(ContentEndpoints.Server);
        // The trailing slash of the first case is dropped, so joining a path that begins with "/"
        // gives one slash and not two.
        Assert.Equal("http://127.0.0.1:9", baseUrl);
        Assert.Equal("http://127.0.0.1:9/remote_config/motorvale.json", ContentEndpoints.RemoteConfigUrl);
    }

    [Fact]
    public void A_content_url_can_name_a_real_server_with_a_path_prefix()
    {
        // The added slash must disappear again, leaving exactly the server's own base address.
        ContentEndpoints.Start(_content.Server.BaseUrl + "/", offline: false);
        Assert.Equal(_content.Server.BaseUrl, ContentEndpoints.BaseUrl);
        Assert.True(Fetch(ContentEndpoints.CatalogueUrl).Ok);

        ContentEndpoints.Start("https://cdn.example.org/motorvale/", offline: false);
        // The path prefix stays in front of the document path: ".../motorvale/" plus
        // "/dynamic_values/..." becomes ".../motorvale/dynamic_values/...".
        Assert.Equal("https://cdn.example.org/motorvale/dynamic_values/motorvale/android/2_0/night_level_data_android.json",
            ContentEndpoints.LevelDataUrl(LevelDataKind.Night));
    }

    [Fact]
    public void A_bad_content_url_falls_back_to_the_built_in_server()
    {
        // Only http and https are accepted, so the ftp address is logged and then treated as if
        // none had been given.
        string baseUrl = ContentEndpoints.Start("ftp://example.org", offline: false, contentFolder: _content.Root);
        Assert.NotNull(ContentEndpoints.Server);
        Assert.Equal(ContentEndpoints.Server.BaseUrl, baseUrl);
        Assert.True(Debug.HistoryContains("--content-url is not an http(s) address"));
    }

    [Fact]
    public void A_server_that_cannot_start_leaves_the_game_offline()
    {
        // ContentServerHost.Start throws for a missing folder; here that must end in a log entry
        // and the offline address, not in an exception that stops the game.
        string baseUrl = ContentEndpoints.Start(null, offline: false, contentFolder: Path.Combine(_content.Top, "missing"));
        Assert.Null(ContentEndpoints.Server);
        Assert.Equal(ContentEndpoints.OfflineBaseUrl, baseUrl);
        Assert.False(NetworkStatus.IsOnline);
        Assert.True(Debug.HistoryContains("the content server could not start"));
    }

    [Fact]
    public void Starting_again_stops_the_previous_server()
    {
        ContentEndpoints.Start(null, offline: false, contentFolder: _content.Root);
        // The first server is kept in a local because the second Start replaces the Server
        // property, and its state could not be checked afterwards.
        var first = ContentEndpoints.Server;
        ContentEndpoints.Start(null, offline: false, contentFolder: _content.Root);
        Assert.False(first.IsRunning);
        Assert.True(ContentEndpoints.Server.IsRunning);
        ContentEndpoints.Stop();
        Assert.Null(ContentEndpoints.Server);
    }

    [Theory]
    [InlineData("Ford_Mustang", true)]
    [InlineData("Android", true)]
    [InlineData("car_common", true)]
    [InlineData("ketterly_blackjack_r_v1", true)]
    [InlineData("../Android", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:car", false)]
    [InlineData("car%2f..", false)]
    [InlineData("car name", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Package_urls_are_made_only_for_plain_names(string name, bool ok)
    {
        // A fixed base address is enough here, as PackageUrl judges the name alone and no server
        // is asked whether the package exists. Separators, a leading dot, a colon, a percent sign
        // or a space make it return null.
        ContentEndpoints.SetBaseUrl("http://127.0.0.1:5000");
        string url = ContentEndpoints.PackageUrl(name);
        if (ok) Assert.Equal("http://127.0.0.1:5000/content/motorvale/android/1_9/cars/Android/" + name, url);
        else Assert.Null(url);
    }

    [Theory]
    [InlineData("/dynamic_values/a.json", "http://127.0.0.1:5000/dynamic_values/a.json")]
    [InlineData("  /remote_config/motorvale.json ", "http://127.0.0.1:5000/remote_config/motorvale.json")]
    [InlineData("https://cdn.example.org/a.json", "https://cdn.example.org/a.json")]
    [InlineData("//evil.example.org/a.json", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("dynamic_values/a.json", null)]
    [InlineData("", null)]
    public void Addresses_from_settings_are_resolved_against_the_server(string value, string expected)
    {
        // Surrounding blanks are trimmed and a path with one leading slash is joined to the base,
        // while a full https address is kept unchanged. An address starting with "//" gives null,
        // since it names another host and not a path on this server.
        ContentEndpoints.SetBaseUrl("http://127.0.0.1:5000/");
        Assert.Equal(expected, ContentEndpoints.Resolve(value));
    }
}
