/*
 * Drives the game's HTTP clients and checks the HttpResult each request hands back. Callback
 * results wait in a main thread queue that runs when the engine steps a frame, so a test must
 * issue its request and then keep stepping; Await does both for the tests that need one reply at a
 * time. Good replies come from the content server fixture and bad ones from MisbehavingServer;
 * both are shared by the whole class, while each test gets its own engine and data folder. The
 * coroutine test swaps in a fake client with a prepared reply.
 */
using System.Collections;
using System.Text;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Server;

/// <summary>The game's client against the real content server and against a test server with slow, huge and broken routes.</summary>
[Collection("Game")]
public sealed class HttpClientTests : IClassFixture<ContentFolderFixture>, IClassFixture<MisbehavingServer>, IDisposable
{
    private readonly ContentFolderFixture _content;
    private readonly MisbehavingServer _bad;
    private readonly Engine.Engine _engine;
    private readonly string _data;

    public HttpClientTests(ContentFolderFixture content, MisbehavingServer bad)
    {
        _content = content;
        _bad = bad;
        // xunit builds a new instance of the class for each test, so the GUID keeps one test's
        // saved data out of the next.
        _data = Path.Combine(Path.GetTempPath(), "mv-http-" + Guid.NewGuid().ToString("N"));
        _engine = new Engine.Engine(new EngineOptions { DataPath = _data });
    }

    public void Dispose()
    {
        // The engine is shut down before its data folder goes. An IOException, such as a folder
        // that was never created or a file still open, is ignored so that cleanup cannot fail a
        // test.
        _engine.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Runs the request through the callback form, stepping frames until its result arrives on the main thread.</summary>
    private HttpResult Await(Action<Action<HttpResult>> start)
    {
        HttpResult got = null;
        int mainThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1;
        // Step runs on the test's own thread, so a callback taken from the frame queue records the
        // same thread id. One called straight from a network thread would record another id and
        // fail the comparison below.
        start(r => { got = r; callbackThread = Environment.CurrentManagedThreadId; });
        // Thirty seconds is only a guard against hanging: the loop ends as soon as a result lands,
        // and a result that never comes fails the null check.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (got == null && DateTime.UtcNow < until)
        {
            _engine.Step(0.02f);
            // Real time for the network to make progress, spent only while the result is
            // outstanding.
            if (got == null) Thread.Sleep(5);
        }
        Assert.NotNull(got);
        Assert.Equal(mainThread, callbackThread);
        return got;
    }

    [Fact]
    public void Text_bytes_and_form_posts_reach_the_content_server()
    {
        using var client = new NetHttpClient();
        string b = _content.Server.BaseUrl;

        var text = Await(cb => client.GetText(b + ContentEndpoints.CataloguePath, cb));
        Assert.True(text.Ok, text.Error);
        Assert.Equal(200, text.Status);
        Assert.Contains("Ford_Mustang", text.Text);

        var bytes = Await(cb => client.GetBytes(b + ContentEndpoints.PackagesPath + "Ford_Mustang", cb));
        Assert.True(bytes.Ok, bytes.Error);
        Assert.Equal(_content.PackageBytes, bytes.Bytes);

        // An HTTP error is still a reply, so it keeps its status code. Status 0 is left for
        // requests that got no reply at all.
        var missing = Await(cb => client.GetText(b + "/content/motorvale/nothing_here.json", cb));
        Assert.False(missing.Ok);
        Assert.Equal(404, missing.Status);
        Assert.Equal("HTTP 404", missing.Error);

        // The feedback value holds & and =, which separate form fields. Sent without escaping, it
        // would be split at the & and the server would read only the part before it.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("game_id", "motorvale_android"), new("feedback", "a & b = c?"), new("age_group", "NONE"),
            new("gender", "X"), new("v", "2.1"), new("device", "test"),
        };
        var post = Await(cb => client.PostForm(b + ContentEndpoints.FeedbackPath, fields, cb));
        Assert.True(post.Ok, post.Error);
        // The feedback file holds one JSON object per line with the newest last, so the last line
        // is this post even if the shared file already had others.
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(_content.FeedbackFile).Last());
        Assert.Equal("a & b = c?", stored.RootElement.GetProperty("feedback").GetString());
    }

    [Fact]
    public void Callbacks_run_only_when_the_main_thread_queue_runs()
    {
        using var client = new NetHttpClient();
        bool called = false;
        client.GetText(_content.Server.BaseUrl + ContentEndpoints.RemoteConfigPath, _ => called = true);
        // Polls without stepping the engine, so the reply can enter the queue but nothing takes it
        // out.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (MainThread.Pending == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(MainThread.Pending > 0);   // the reply is in ...
        // A little extra time, so that a callback wrongly run outside the queue would show itself
        // before the check.
        Thread.Sleep(20);
        Assert.False(called);                  // ... but waits for the frame
        _engine.Step(0.02f);
        Assert.True(called);
    }

    /// <summary>
    /// The first route sends nothing and the second sends its headers and 10 of 100 promised bytes.
    /// The time limit must therefore cover reading the body as well as waiting for the headers.
    /// </summary>
    public static TheoryData<string, string> Timeouts => new()
    {
        { "/slow-headers", "timed out" },
        { "/slow-body", "timed out" },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void A_reply_slower_than_the_time_limit_fails(string path, string error)
    {
        // The routes stall for up to 30 s, so 300 ms is sure to run out first.
        using var client = new NetHttpClient(timeout: TimeSpan.FromMilliseconds(300));
        var r = Await(cb => client.GetText(_bad.BaseUrl + path, cb));
        Assert.False(r.Ok);
        Assert.Contains(error, r.Error);
    }

    [Theory]
    [InlineData("/huge", false)]          // the length is announced
    [InlineData("/huge-chunked", false)]  // no length: counted while reading
    [InlineData("/small", true)]
    public void Text_replies_over_the_cap_fail(string path, bool ok)
    {
        // The 1 MiB cap lies between the 10 bytes of /small and the 5 MiB of the huge routes. Text
        // must be null on failure, so that a caller cannot take a truncated body for a whole one.
        using var client = new NetHttpClient(maxTextBytes: 1024 * 1024);
        var r = Await(cb => client.GetText(_bad.BaseUrl + path, cb));
        Assert.Equal(ok, r.Ok);
        if (!ok)
        {
            Assert.Contains("too large", r.Error);
            Assert.Null(r.Text);
        }
    }

    [Fact]
    public void Byte_requests_take_their_own_cap()
    {
        // Both client-wide caps are 1024 bytes, so the first request for 5 MiB fails. The second
        // passes its own maxBytes, which overrides the client's cap for that call; it equals the
        // reply's size, so a body exactly at the limit must pass.
        using var client = new NetHttpClient(maxTextBytes: 1024, maxBytes: 1024);
        Assert.Contains("too large", Await(cb => client.GetBytes(_bad.BaseUrl + "/huge", cb)).Error);
        var big = Await(cb => client.GetBytes(_bad.BaseUrl + "/huge", cb, maxBytes: MisbehavingServer.HugeSize));
        Assert.True(big.Ok, big.Error);
        Assert.Equal(MisbehavingServer.HugeSize, big.Bytes.Length);
    }

    [Fact]
    public void A_reply_cut_short_is_a_failure()
    {
        // The route promises 1000 bytes, sends 10 and drops the connection. The 10 bytes that
        // arrived must not be handed over as if they were the reply.
        using var client = new NetHttpClient();
        var r = Await(cb => client.GetBytes(_bad.BaseUrl + "/cut-short", cb));
        Assert.False(r.Ok);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void Text_is_decoded_without_its_byte_order_mark()
    {
        // The body starts with EF BB BF, which plain UTF-8 decoding turns into an invisible U+FEFF
        // before the first brace. The exact comparison catches it, and the ë shows that the rest
        // is read as UTF-8.
        using var client = new NetHttpClient();
        var r = Await(cb => client.GetText(_bad.BaseUrl + "/bom", cb));
        Assert.True(r.Ok, r.Error);
        Assert.Equal("{\"Version\":1,\"name\":\"Zoë\"}", r.Text);
    }

    /// <summary>
    /// Missing, malformed, relative and non-HTTP addresses all give the same result through the
    /// callback instead of an exception. The one with a leading slash matters because .NET on Unix
    /// can parse it as an absolute file path, so the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/dynamic_values/x.json")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void Bad_addresses_fail_without_a_request(string url)
    {
        using var client = new NetHttpClient();
        var r = Await(cb => client.GetText(url, cb));
        Assert.False(r.Ok);
        Assert.Equal(0, r.Status);
        Assert.Equal("bad address", r.Error);
    }

    [Fact]
    public void A_closed_port_fails_with_status_zero()
    {
        // Starting a real host and stopping it gives a port that was in use a moment ago and now
        // has no listener. Only the presence of an error text is checked, as its wording can
        // differ between platforms.
        var host = Motorvale.ContentServer.ContentServerHost.Start(_content.Root);
        string url = host.BaseUrl + ContentEndpoints.RemoteConfigPath;
        host.Stop();
        using var client = new NetHttpClient();
        var r = Await(cb => client.GetText(url, cb));
        Assert.False(r.Ok);
        Assert.Equal(0, r.Status);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public async Task Async_forms_give_the_same_results()
    {
        // No frame is stepped in this test, so the awaited forms must complete without the main
        // thread queue.
        using var client = new NetHttpClient();
        var ok = await client.GetTextAsync(_content.Server.BaseUrl + ContentEndpoints.InitPath);
        Assert.True(ok.Ok, ok.Error);
        Assert.Contains("remote_config_cache_seconds", ok.Text);
        // The token fires after 100 ms, while the route is still holding back its headers.
        // Cancelling gives a result with an error instead of throwing.
        using var cancel = new CancellationTokenSource(100);
        var cancelled = await client.GetTextAsync(_bad.BaseUrl + "/slow-headers", cancel.Token);
        Assert.Equal("cancelled", cancelled.Error);
    }

    [Fact]
    public void The_offline_client_fails_every_request_on_the_next_frame()
    {
        // The addresses are real and would work, so the failures can only come from the client.
        // The list stays empty until Step, which means callers see the same delayed delivery as
        // with a network client.
        var client = new OfflineHttpClient();
        var results = new List<HttpResult>();
        client.GetText(_content.Server.BaseUrl + ContentEndpoints.CataloguePath, results.Add);
        client.GetBytes(_content.Server.BaseUrl + ContentEndpoints.PackagesPath + "Ford_Mustang", results.Add);
        client.PostForm(_content.Server.BaseUrl + ContentEndpoints.FeedbackPath, new[] { new KeyValuePair<string, string>("feedback", "x") }, results.Add);
        Assert.Empty(results);
        _engine.Step(0.02f);
        Assert.Equal(3, results.Count);
        Assert.All(results, r => { Assert.False(r.Ok); Assert.Equal("offline", r.Error); Assert.Equal(0, r.Status); });
        // The posted value must not have reached the server. The file may not exist yet, depending
        // on which tests ran before, so that is checked first.
        Assert.False(File.Exists(_content.FeedbackFile) && File.ReadAllText(_content.FeedbackFile).Contains("\"x\""));
    }

    /// <summary>
    /// Waits on an HttpOperation the way a game coroutine does and notes the frame on which it
    /// resumed; -1 means it never did.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string Url;
        public HttpOperation Op;
        public int DoneFrame = -1;

        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            Op = Http.GetText(Url);
            yield return Op;
            DoneFrame = Time.frameCount;
        }
    }

    [Fact]
    public void A_coroutine_can_wait_for_a_request()
    {
        var fake = new FaultInjectingHttpClient().Respond("/remote_config/", "{\"grace_plays\":7}");
        Http.Client = fake;
        var go = new GameObject("fetcher");
        var f = go.AddComponent<Fetcher>();
        // Set after AddComponent but still in time, because Start, which reads it, runs during the
        // frames below. Four frames leave room for the start, the reply and the resumed coroutine.
        f.Url = "http://127.0.0.1:1/remote_config/motorvale.json";
        _engine.RunFrames(4, 0.02f);
        Assert.True(f.Op.isDone);
        Assert.True(f.Op.Ok);
        Assert.Equal("{\"grace_plays\":7}", f.Op.Text);
        Assert.True(f.DoneFrame > 0);
        Assert.Equal("GET", Assert.Single(fake.Requests).Method);
    }
}
