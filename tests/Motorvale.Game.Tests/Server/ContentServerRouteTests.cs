/*
 * Sends requests to the content server that ContentFolderFixture runs and checks what each route
 * serves and what it refuses. Well-formed requests go through a shared HttpClient, while paths and
 * methods that need exact control go through the fixture's Raw method over a plain socket.
 * Expected bodies, types and times come from the files and the pinned clock set up by the fixture.
 * The server is shared by the class, so tests must leave its files unchanged; the stop test starts
 * a host of its own.
 */
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Motorvale.ContentServer;

namespace Motorvale.Game.Tests.Server;

[Collection("Game")]
public sealed class ContentServerRouteTests : IClassFixture<ContentFolderFixture>
{
    private readonly ContentFolderFixture _f;
    /// <summary>
    /// Redirects are not followed, so a test sees the server's own status, and the proxy is
    /// bypassed so that loopback requests go straight to the server. One static client serves all
    /// cases and reuses its connections.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    public ContentServerRouteTests(ContentFolderFixture f) => _f = f;

    private string Url(string path) => _f.Server.BaseUrl + path;

    [Fact]
    public void Binds_loopback_on_a_free_port()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", _f.Server.BaseUrl);
        Assert.NotEqual(0, _f.Server.Port);
    }

    [Theory]
    [InlineData("/dynamic_values/motorvale/android/2_0/Car_Data_QZ_Android_2_1_v8.json", "application/json", "\"Ford_Mustang\"")]
    [InlineData("/dynamic_values/motorvale/android/2_0/pedagon_level_data_qz_android.json", "application/json", "\"Version\": 3")]
    [InlineData("/dynamic_values/motorvale/android/2_0/mission_level_data_android.json", "application/json", "\"Version\": 4")]
    [InlineData("/dynamic_values/motorvale/android/2_0/night_level_data_android.json", "application/json", "\"Version\": 5")]
    [InlineData("/remote_config/motorvale.json", "application/json", "\"grace_plays\": 7")]
    [InlineData("/content/motorvale/android/1_9/cars/Android/Android", "application/octet-stream", "manifest")]
    public async Task Documents_are_served_with_their_type(string path, string type, string fragment)
    {
        // The fragment differs for each document, so a correct status with the wrong file behind
        // it still fails. The package manifest has no extension and is expected as a plain byte
        // stream.
        using var r = await s_http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(type, r.Content.Headers.ContentType?.MediaType);
        Assert.Contains(fragment, await r.Content.ReadAsStringAsync());
        Assert.Equal("nosniff", string.Join(",", r.Headers.GetValues("X-Content-Type-Options")));
    }

    [Fact]
    public async Task Car_packages_and_images_come_back_byte_for_byte()
    {
        using var pkg = await s_http.GetAsync(Url("/content/motorvale/android/1_9/cars/Android/Ford_Mustang"));
        Assert.Equal("application/octet-stream", pkg.Content.Headers.ContentType?.MediaType);
        // The package bytes run through the full 0 to 255 range, so a text conversion anywhere
        // would change them. The length header must match too, at 3000.
        Assert.Equal(_f.PackageBytes, await pkg.Content.ReadAsByteArrayAsync());
        Assert.Equal(_f.PackageBytes.Length, pkg.Content.Headers.ContentLength);

        using var png = await s_http.GetAsync(Url("/content/motorvale/halloween_offer.png"));
        Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
        Assert.Equal(7, (await png.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Head_gives_the_length_without_the_body()
    {
        // HEAD must announce the same 3000 bytes as a GET would while sending none of them.
        using var r = await s_http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/content/motorvale/android/1_9/cars/Android/Ford_Mustang")));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(_f.PackageBytes.Length, r.Content.Headers.ContentLength);
        Assert.Empty(await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_served()
    {
        // Returns early, and so counts as passed, where the fixture could not create its links.
        if (!_f.LinksSupported) return; // no symbolic links on this file system
        using var r = await s_http.GetAsync(Url("/content/motorvale/offer_link.png"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    /// <summary>
    /// The id selects a document in the games folder, so its form is checked before any lookup: an
    /// encoded "../", a leading dot or a repeated parameter gives 400, and a well-formed id without
    /// a document gives 404. Errors are JSON as well, so the body is parsed in each case.
    /// </summary>
    [Theory]
    [InlineData("/games/init?game_id=motorvale_android_1_9", 200, null)]
    [InlineData("/games/init", 400, "missing game_id")]
    [InlineData("/games/init?game_id=", 400, "missing game_id")]
    [InlineData("/games/init?game_id=a&game_id=b", 400, "bad game_id")]
    [InlineData("/games/init?game_id=..%2Fremote_config%2Fmotorvale", 400, "bad game_id")]
    [InlineData("/games/init?game_id=.hidden", 400, "bad game_id")]
    [InlineData("/games/init?game_id=someone_elses_game", 404, "unknown game_id")]
    public async Task Game_init_answers_known_games_only(string path, int status, string error)
    {
        using var r = await s_http.GetAsync(Url(path));
        Assert.Equal(status, (int)r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        // The value 3600 is read from the fixture's games document, which shows that the stored
        // file itself is the answer.
        if (error == null)
            Assert.Equal(3600, doc.RootElement.GetProperty("result").GetProperty("extras").GetProperty("remote_config_cache_seconds").GetInt32());
        else
            Assert.Equal(error, doc.RootElement.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("/feeds/utcnow", "2026-12-26T03:58+00:00", "Saturday")]
    [InlineData("/api/json/est/now", "2026-12-25T22:58-05:00", "Friday")]
    public async Task Time_routes_give_a_world_clock_record_the_game_can_parse(string path, string expected, string day)
    {
        // The pinned 03:58:41 UTC on Saturday is 22:58 on Friday at -05:00, so the date and the
        // day name must both move with the offset.
        using var r = await s_http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        string text = doc.RootElement.GetProperty("currentDateTime").GetString();
        Assert.Equal(expected, text);
        Assert.Equal(day, doc.RootElement.GetProperty("dayOfTheWeek").GetString());
        // The record has minutes but no seconds, so both routes must parse back to 03:58:00 UTC,
        // not to 03:58:41.
        var parsed = DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture);
        Assert.Equal(new DateTimeOffset(2026, 12, 26, 3, 58, 0, TimeSpan.Zero), parsed.ToUniversalTime());
    }

    [Theory]
    [InlineData("POST", "/remote_config/motorvale.json", 405)]
    [InlineData("PUT", "/content/motorvale/android/1_9/cars/Android/Ford_Mustang", 405)]
    [InlineData("DELETE", "/content/motorvale/halloween_offer.png", 405)]
    [InlineData("GET", "/feedback/submit", 405)]
    [InlineData("POST", "/games/init?game_id=motorvale_android_1_9", 405)]
    public void Wrong_methods_are_refused(string method, string path, int status)
    {
        // POST and PUT get an empty body so that "Content-Length: 0" is sent; without it the
        // server could refuse the request for its missing length before it looks at the method.
        var (got, _) = _f.Raw(path, method, body: method is "POST" or "PUT" ? Array.Empty<byte>() : null);
        Assert.Equal(status, got);
        Assert.True(File.Exists(Path.Combine(_f.Root, "remote_config", "motorvale.json")));
    }

    /// <summary>Request targets that try to leave the served folders; each must be refused and must never show the secret.</summary>
    public static TheoryData<string> Escapes => new()
    {
        "/content/../secret.txt",
        "/content/../../secret.txt",
        "/../secret.txt",
        "/content/%2e%2e/%2e%2e/secret.txt",
        "/content/%2E%2E/%2E%2E/secret.txt",
        "/content/..%2f..%2fsecret.txt",
        "/content/..%2F..%2Fsecret.txt",
        "/content/..%5c..%5csecret.txt",
        "/content\\..\\..\\secret.txt",
        "/content/motorvale/android/1_9/cars/Android/..%2f..%2f..%2f..%2f..%2f..%2fsecret.txt",
        "/content/%252e%252e/%252e%252e/secret.txt",
        "/content/.%2e/.%2e/secret.txt",
        "/content/./motorvale/../../secret.txt",
        "//secret.txt",
        "/content//motorvale/halloween_offer.png",
        "/content/motorvale/link_out/secret.txt",
        "/content/motorvale/link_file",
        "/content/motorvale/.hidden",
        "/content/motorvale/%00",
        "/content/motorvale/halloween_offer.png%00.txt",
        "/content/C:/Windows/win.ini",
        "/content/motorvale/halloween_offer.png/",
        "/README.md",
        "/feedback/old.jsonl",
        "/games/motorvale_android_1_9.json",
        "http://127.0.0.1/../secret.txt",
        "/dynamic_values/motorvale/android/2_0/",
        "/dynamic_values/motorvale/android/2_0",
        "/content",
        "/",
    };

    /// <summary>
    /// Targets go out through Raw because HttpClient would resolve "/content/../secret.txt" to
    /// "/secret.txt" before sending, and the server would not see the dots. The cases include
    /// encoded dots and separators, double encoding such as "%252e", which decodes once to "%2e",
    /// and files inside the root that are not published.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_outside_the_served_files_are_refused(string target)
    {
        var (status, body) = _f.Raw(target);
        // Either refusal is accepted, as some targets are malformed and others simply name nothing
        // that is served. Where links are unsupported, the two link targets are just missing
        // files.
        Assert.True(status is 400 or 404, $"{target} gave {status}");
        Assert.DoesNotContain(ContentFolderFixture.SecretMarker, body);
        Assert.DoesNotContain("Version", body); // no listing of a folder's documents either
    }

    [Fact]
    public void Request_bodies_over_the_cap_are_refused()
    {
        // A well-formed form of 23 fields of 3000 characters: only its total size is over the limit.
        var big = Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Range(0, 23).Select(i => "f" + i + "=" + new string('x', 3000))));
        // Guards the test data: ten fields of 3003 bytes, thirteen of 3004 and 22 separators make
        // 69104 bytes, above the cap of 65536.
        Assert.True(big.Length > 64 * 1024);
        var (status, _) = _f.Raw("/feedback/submit", "POST", "Content-Type: application/x-www-form-urlencoded\r\n", big);
        Assert.Equal(413, status);
    }

    [Fact]
    public void Start_refuses_a_missing_folder_and_a_taken_port()
    {
        Assert.Throws<DirectoryNotFoundException>(() => ContentServerHost.Start(Path.Combine(_f.Top, "nowhere")));
        // The fixture's server already listens on this port. ThrowsAny also accepts types derived
        // from IOException, whereas Throws above demands the exact type.
        Assert.ThrowsAny<IOException>(() => ContentServerHost.Start(_f.Root, _f.Server.Port));
    }

    [Fact]
    public async Task A_stopped_server_takes_no_more_requests()
    {
        // A separate host on the same folder is used, since stopping the fixture's server would
        // break the other tests of the class.
        var host = ContentServerHost.Start(_f.Root);
        string url = host.BaseUrl + "/remote_config/motorvale.json";
        using (var ok = await s_http.GetAsync(url)) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        host.Stop();
        host.Stop(); // twice is fine
        // A new client has no pooled connection from the earlier request, so the failure comes
        // from connecting to a port where nothing listens.
        await Assert.ThrowsAsync<HttpRequestException>(() => new HttpClient().GetAsync(url));
    }
}
