/*
 * Checks FaultInjectingHttpClient, which answers requests with canned replies and can fail, alter
 * or delay them. Run issues one request, steps the engine until the callback fires and counts the
 * frames, so both the reply and its timing can be compared. No server is involved: replies come
 * from Respond rules, from Inject rules laid over them, or from an inner client.
 */
using System.Text;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Server;

/// <summary>The fault-injecting double that other tests rely on to reproduce network trouble.</summary>
[Collection("Game")]
public sealed class FaultInjectingHttpClientTests : IDisposable
{
    private const string Url = "http://content.test/dynamic_values/doc.json";
    private const string Body = "{\"Version\":2,\"1\":{\"Star_1\":5}}";
    /// <summary>
    /// Each test case gets its own engine with its own data folder, because xUnit creates a new
    /// instance per case.
    /// </summary>
    private readonly Engine.Engine _engine = new(new EngineOptions { DataPath = Path.Combine(Path.GetTempPath(), "mv-fault-" + Guid.NewGuid().ToString("N")) });

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>The result and the number of frames stepped before it arrived.</summary>
    private (HttpResult result, int frames) Run(FaultInjectingHttpClient client, bool bytes = false)
    {
        // The counter goes up after each step, so a reply delivered during the first step gives 1.
        // The time limit is real time and ends the wait if no reply comes.
        HttpResult got = null;
        if (bytes) client.GetBytes(Url, r => got = r);
        else client.GetText(Url, r => got = r);
        int frames = 0;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (got == null && DateTime.UtcNow < until)
        {
            _engine.Step(0.02f);
            frames++;
            if (got == null) Thread.Sleep(2);
        }
        Assert.NotNull(got);
        return (got, frames);
    }

    /// <summary>
    /// Expected Ok, status and text for each fault; a null fault is the undisturbed reply. A
    /// transport failure has status 0 and no text, while an error status still carries the body.
    /// Truncation to 10 characters leaves {"Version" and still counts as a success, so callers have
    /// to cope with broken JSON.
    /// </summary>
    public static TheoryData<string, HttpFault, bool, int, string> Faults => new()
    {
        { "none", null, true, 200, Body },
        { "transport failure", HttpFault.Fail("connection reset"), false, 0, null },
        { "error reply", HttpFault.Fail("server error", 500), false, 500, Body },
        { "status", HttpFault.Status(404), false, 404, Body },
        { "truncated", HttpFault.Truncate(10), true, 200, Body[..10] },
        { "delay", HttpFault.Delay(TimeSpan.FromMilliseconds(50)), true, 200, Body },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_change_the_reply(string what, HttpFault fault, bool ok, int status, string text)
    {
        var client = new FaultInjectingHttpClient().Respond("/dynamic_values/", Body);
        // The rules match on parts of the URL: "/dynamic_values/" picks the reply and "doc.json"
        // the fault, and both occur in the test address.
        if (fault != null) client.Inject("doc.json", fault);
        var (r, _) = Run(client);
        Assert.True(ok == r.Ok, what);
        Assert.Equal(status, r.Status);
        Assert.Equal(text, r.Text);
        if (!ok) Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Garbage_is_a_successful_reply_of_random_bytes()
    {
        var client = new FaultInjectingHttpClient().Respond("/dynamic_values/", Body).Inject("", HttpFault.Garbage(100, seed: 3));
        var (a, _) = Run(client, bytes: true);
        var (b, _) = Run(client, bytes: true);
        Assert.True(a.Ok);
        Assert.Equal(100, a.Bytes.Length);
        Assert.Equal(a.Bytes, b.Bytes); // the same seed gives the same garbage
        // Equal garbage twice could also be the canned body returned unchanged, so the first ten
        // bytes must differ from it.
        Assert.NotEqual(Encoding.UTF8.GetBytes(Body)[..10], a.Bytes[..10]);
    }

    [Fact]
    public void Frame_delays_hold_the_reply_for_that_many_frames()
    {
        var plain = new FaultInjectingHttpClient().Respond("/dynamic_values/", Body);
        var held = new FaultInjectingHttpClient().Respond("/dynamic_values/", Body).Inject("", HttpFault.DelayFrames(5));
        // The undelayed frame count is measured, not assumed, so the test depends only on the five
        // added frames.
        int baseFrames = Run(plain).frames;
        var (r, frames) = Run(held);
        Assert.True(r.Ok);
        Assert.Equal(baseFrames + 5, frames);
    }

    [Fact]
    public void A_limited_rule_fails_the_first_requests_only()
    {
        // With times set to 2 the rule is used up after two requests, and the third gets the
        // canned reply. Failed requests are recorded too, hence the count of 3.
        var client = new FaultInjectingHttpClient().Respond("/dynamic_values/", Body).Inject("", HttpFault.Fail(), times: 2);
        Assert.False(Run(client).result.Ok);
        Assert.False(Run(client).result.Ok);
        Assert.True(Run(client).result.Ok);
        Assert.Equal(3, client.Requests.Count);
    }

    [Fact]
    public void Unanswered_requests_go_to_the_inner_client_or_get_404()
    {
        // With no rule and no inner client the answer is 404; with an inner client the request is
        // passed on, and its "offline" error comes back.
        var alone = new FaultInjectingHttpClient();
        Assert.Equal(404, Run(alone).result.Status);

        var wrapped = new FaultInjectingHttpClient(new OfflineHttpClient());
        Assert.Equal("offline", Run(wrapped).result.Error);
    }

    [Fact]
    public void Form_posts_are_recorded_with_their_fields_in_order()
    {
        var client = new FaultInjectingHttpClient().Respond("/feedback/submit", "{\"result\":\"ok\"}");
        var fields = new List<KeyValuePair<string, string>> { new("game_id", "motorvale_android"), new("feedback", "hi") };
        HttpResult got = null;
        client.PostForm("http://content.test/feedback/submit", fields, r => got = r);
        fields.Clear(); // the caller's list may change afterwards
        // A single step must be enough to deliver an undelayed reply, as there is no waiting loop
        // here.
        _engine.Step(0.02f);
        Assert.True(got?.Ok);
        var req = Assert.Single(client.Requests);
        Assert.Equal("POST", req.Method);
        Assert.Equal(new[] { "game_id", "feedback" }, req.Fields.Select(f => f.Key));
    }
}
