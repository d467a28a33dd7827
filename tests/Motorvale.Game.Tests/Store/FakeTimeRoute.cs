/*
 * Stands in for the HTTP client and answers from memory, with no network or delay. Where a
 * callback is invoked, this happens before the call returns, so a test sees the result at once.
 * State selects what GetText answers, while PostForm logs the form and answers by PostStatus. The
 * remaining requests fail as not served.
 */
using System.Globalization;
using Motorvale.Game.Platform.Net;

namespace Motorvale.Game.Tests.Store;

/// <summary>A time route under the test's control: answers at once with <see cref="ServerNow"/> in the route's record
/// form, or is down, slow (never answers) or answers garbage. Every request is counted.</summary>
public sealed class FakeTimeRoute : IHttpClient
{
    public enum Mode { Up, Down, Slow, Garbage, BadDate }

    public Mode State = Mode.Up;
    public DateTimeOffset ServerNow = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public int Requests;

    /// <summary>
    /// The date text stops at the minute, while currentFileTime carries the full time: 12:00:59 is
    /// written as 12:00+00:00, and its seconds survive only in the file time. The weekday is fixed,
    /// whatever the date. The invariant culture keeps the separators stable on any machine.
    /// </summary>
    public static string Reply(DateTimeOffset t) =>
        "{\"currentDateTime\":\"" + t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture)
        + "\",\"utcOffset\":\"00:00:00\",\"dayOfTheWeek\":\"Monday\",\"timeZoneName\":\"UTC\",\"currentFileTime\":" + t.UtcDateTime.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + ","
        + "\"ordinalDate\":\"\",\"serviceResponse\":null}";

    public void GetText(string url, Action<HttpResult> callback)
    {
        // Counted before the switch, so a request that is never answered counts too; the retry
        // test relies on this.
        Requests++;
        switch (State)
        {
            case Mode.Up: callback(new HttpResult { Ok = true, Status = 200, Text = Reply(ServerNow), Url = url }); break;
            case Mode.Down: callback(HttpResult.Failure(url, "connection refused")); break;
            case Mode.Garbage: callback(new HttpResult { Ok = true, Status = 200, Text = "\u0001<html>not json", Url = url }); break;
            case Mode.BadDate: callback(new HttpResult { Ok = true, Status = 200, Text = "{\"currentDateTime\":\"yesterday\"}", Url = url }); break;
            // No callback at all: the caller's own time limit has to end the request.
            case Mode.Slow: break;
        }
    }

    public void GetBytes(string url, Action<HttpResult> callback, long? maxBytes = null) => callback(HttpResult.Failure(url, "not served"));
    /// <summary>Forms posted, in order; each is answered with <see cref="PostStatus"/> (0: no reply at all).</summary>
    public readonly List<(string url, List<KeyValuePair<string, string>> fields)> Posts = new();
    public int PostStatus = 200;

    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> callback)
    {
        // Copied with ToList, so the log does not depend on the caller's sequence afterwards.
        // Logged before the answer, so refused posts appear as well.
        Posts.Add((url, fields.ToList()));
        callback(PostStatus is >= 200 and < 300
            ? new HttpResult { Ok = true, Status = PostStatus, Text = "{\"ok\":true}", Url = url }
            : HttpResult.Failure(url, "refused", PostStatus));
    }
    public Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default) => Task.FromResult(HttpResult.Failure(url, "not served"));
    public Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default) => Task.FromResult(HttpResult.Failure(url, "not served"));
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default) => Task.FromResult(HttpResult.Failure(url, "not served"));
}
