/*
 * Posts feedback forms to a running content server and checks both the reply and the file in which
 * feedback is stored. Accepted posts must add one JSON line each; refused ones must leave the file
 * absent or unchanged. Most requests are built with Form and sent by HttpClient, while the chunked
 * test writes its request to a socket to control the framing.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace Motorvale.Game.Tests.Server;

/// <summary>
/// Each test creates its own ContentFolderFixture instead of sharing one, because the assertions
/// count lines or expect no file, and posts from other tests would upset them.
/// </summary>
[Collection("Game")]
public sealed class FeedbackRouteTests
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { UseProxy = false });

    /// <summary>
    /// Builds a URL-encoded body, escaping the names and values and keeping the fields in the order
    /// given.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string k, string v)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.k, f.v)));

    [Fact]
    public async Task A_post_is_stored_as_one_json_line_and_not_echoed()
    {
        using var f = new ContentFolderFixture();
        // The line break, quotes and JSON text would split or alter the stored record if written
        // raw. They must come back unchanged from a single line.
        string message = "Brakes feel late\nand the \"stop\" sign is hidden {\"injected\":1}";
        using var r = await s_http.PostAsync(f.Server.BaseUrl + "/feedback/submit", Form(
            ("game_id", "motorvale_android"), ("feedback", message), ("age_group", "13-16"), ("gender", "F"),
            ("v", "2.1"), ("device", "Desk PC"), ("password", "not kept")));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        string reply = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("Brakes", reply);

        var lines = File.ReadAllLines(f.FeedbackFile);
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(message, root.GetProperty("feedback").GetString());
        Assert.Equal("13-16", root.GetProperty("age_group").GetString());
        Assert.Equal("F", root.GetProperty("gender").GetString());
        Assert.Equal("2.1", root.GetProperty("v").GetString());
        Assert.Equal("Desk PC", root.GetProperty("device").GetString());
        Assert.Equal("motorvale_android", root.GetProperty("game_id").GetString());
        // Fields the server does not know are dropped, not copied into the record.
        Assert.False(root.TryGetProperty("password", out _));
        // The time comes from the server's pinned clock, and unlike the world clock record it
        // keeps the seconds.
        Assert.StartsWith("2026-12-26T03:58:41", root.GetProperty("received").GetString());

        // The stored feedback is not reachable over HTTP.
        var (status, body) = f.Raw("/feedback/feedback.jsonl");
        Assert.Equal(404, status);
        Assert.DoesNotContain("Brakes", body);
    }

    [Fact]
    public async Task Missing_fields_are_stored_empty_and_posts_append()
    {
        using var f = new ContentFolderFixture();
        for (int i = 0; i < 3; i++)
        {
            using var r = await s_http.PostAsync(f.Server.BaseUrl + "/feedback/submit", Form(("feedback", "n" + i)));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        var lines = File.ReadAllLines(f.FeedbackFile);
        Assert.Equal(3, lines.Length);
        // The third line must hold "n2", which shows that posts are appended in order. Absent
        // fields are present as empty strings, so a reader can rely on the keys.
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("n2", doc.RootElement.GetProperty("feedback").GetString());
        Assert.Equal("", doc.RootElement.GetProperty("gender").GetString());
    }

    /// <summary>
    /// Each case breaks one rule and stays well under the 64 KB body cap: a message of 4001
    /// characters, 40 tiny fields, a JSON body, and a multipart upload.
    /// </summary>
    public static TheoryData<string, HttpContent, int> Refused => new()
    {
        { "over-long message", Form(("feedback", new string('x', 4001))), 413 },
        { "too many fields", Form(Enumerable.Range(0, 40).Select(i => ("f" + i, "v")).ToArray()), 413 },
        { "not a form", new StringContent("{\"feedback\":\"hi\"}", Encoding.UTF8, "application/json"), 415 },
        { "file upload", Upload(), 400 },
    };

    /// <summary>
    /// The message part alone would be acceptable text; the added file part makes this an upload.
    /// </summary>
    private static HttpContent Upload()
    {
        var m = new MultipartFormDataContent();
        m.Add(new StringContent("hi"), "feedback");
        m.Add(new ByteArrayContent(new byte[] { 1, 2, 3 }), "file", "x.bin");
        return m;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_posts_are_refused_and_nothing_is_stored(string what, HttpContent content, int status)
    {
        using var f = new ContentFolderFixture();
        using var r = await s_http.PostAsync(f.Server.BaseUrl + "/feedback/submit", content);
        Assert.True(status == (int)r.StatusCode, $"{what}: {(int)r.StatusCode}");
        // The fixture does not create the feedback file, so its absence proves that the refused
        // post wrote nothing.
        Assert.False(File.Exists(f.FeedbackFile), what);
    }

    [Fact]
    public async Task A_chunked_body_without_a_length_is_capped_too()
    {
        using var f = new ContentFolderFixture();
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync("127.0.0.1", f.Server.Port);
        using var stream = tcp.GetStream();
        // No Content-Length is sent, so the server cannot refuse from the header and has to count
        // the bytes as they come in.
        string head = "POST /feedback/submit HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n" +
                      "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        try
        {
            var chunk = Encoding.ASCII.GetBytes("feedback=" + new string('x', 3000));
            for (int i = 0; i < 25; i++) // about 75 KB in 25 fields: over the 64 KB cap, yet no field and no count is over its own limit
            {
                // Chunk sizes are hexadecimal: the first chunk has 9 + 3000 = 3009 bytes and is
                // announced as "bc1".
                await stream.WriteAsync(Encoding.ASCII.GetBytes(chunk.Length.ToString("x") + "\r\n"));
                await stream.WriteAsync(chunk);
                await stream.WriteAsync("\r\n"u8.ToArray());
                // Prepares the field for the next round, so the one built in the last round is not
                // sent. What goes out is "feedback" plus f0 to f23, 75119 bytes in all.
                chunk = Encoding.ASCII.GetBytes("&f" + i + "=" + new string('y', 3000));
            }
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        catch (IOException) { } // the server may close early
        var reply = new MemoryStream();
        // A reset after an early refusal may end the read with an error; the part already received
        // is still checked for the status line.
        try { await stream.CopyToAsync(reply); } catch (IOException) { }
        string text = Encoding.ASCII.GetString(reply.ToArray());
        Assert.StartsWith("HTTP/1.1 413", text);
        Assert.False(File.Exists(f.FeedbackFile));
    }

    [Fact]
    public async Task A_full_feedback_file_refuses_further_posts()
    {
        using var f = new ContentFolderFixture();
        Directory.CreateDirectory(Path.GetDirectoryName(f.FeedbackFile)!);
        // Leaves ten bytes below 16 MiB, too few for a record. SetLength reaches that size without
        // writing the content.
        using (var fs = File.Create(f.FeedbackFile)) fs.SetLength(16 * 1024 * 1024 - 10);
        using var r = await s_http.PostAsync(f.Server.BaseUrl + "/feedback/submit", Form(("feedback", "one more")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        // An unchanged length shows that the refused record was not written even in part.
        Assert.Equal(16 * 1024 * 1024 - 10, new FileInfo(f.FeedbackFile).Length);
    }
}
