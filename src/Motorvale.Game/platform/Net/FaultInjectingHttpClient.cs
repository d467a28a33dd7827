using System.Collections.Concurrent;
using System.Text;

namespace Motorvale.Game.Platform.Net;

/// <summary>What a <see cref="FaultInjectingHttpClient"/> does to a request that matches a rule.</summary>
public sealed class HttpFault
{
    public enum Kind { Delay, DelayFrames, Fail, Truncate, Garbage, Status }

    private HttpFault(Kind kind) => FaultKind = kind;

    public Kind FaultKind { get; }
    public TimeSpan Wait { get; private init; }
    public int Frames { get; private init; }
    public string Error { get; private init; }
    public int StatusCode { get; private init; }
    public int KeepBytes { get; private init; }
    public int Length { get; private init; }
    public int Seed { get; private init; }

    /// <summary>The real reply, after a wait of real time.</summary>
    public static HttpFault Delay(TimeSpan wait) => new(Kind.Delay) { Wait = wait };

    /// <summary>The real reply, <paramref name="frames"/> frames later than it would have come.</summary>
    public static HttpFault DelayFrames(int frames) => new(Kind.DelayFrames) { Frames = Math.Max(0, frames) };

    /// <summary>A transport failure (no reply) with this error text, or an error reply when a status is given.</summary>
    public static HttpFault Fail(string error = "connection refused", int status = 0) => new(Kind.Fail) { Error = error, StatusCode = status };

    /// <summary>The reply with only its first <paramref name="keepBytes"/> bytes, reported as a success (a broken download).</summary>
    public static HttpFault Truncate(int keepBytes) => new(Kind.Truncate) { KeepBytes = Math.Max(0, keepBytes) };

    /// <summary>A successful reply of <paramref name="length"/> random bytes in place of the real one.</summary>
    public static HttpFault Garbage(int length = 64, int seed = 1) => new(Kind.Garbage) { Length = Math.Max(0, length), Seed = seed };

    /// <summary>The real body with another status (for example 500 or 404).</summary>
    public static HttpFault Status(int status) => new(Kind.Status) { StatusCode = status };
}

/// <summary>
/// A test double of the HTTP client: canned replies by address, faults injected by rule, every request recorded.
/// Requests that no canned reply answers go to the inner client, or fail with status 404 when there is none.
/// Rules are tried in the order added; the first whose address test matches applies, and a rule may be limited
/// to its first N uses.
/// </summary>
public sealed class FaultInjectingHttpClient : HttpClientBase
{
    public sealed record Request(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Fields);

    private sealed class Rule
    {
        public Func<string, bool> Match;
        public HttpFault Fault;
        public int Remaining; // < 0: unlimited
    }

    private readonly IHttpClient _inner;
    private readonly object _lock = new();
    private readonly List<(Func<string, bool> match, int status, byte[] body)> _canned = new();
    private readonly List<Rule> _rules = new();
    private readonly ConcurrentQueue<Request> _requests = new();

    public FaultInjectingHttpClient(IHttpClient inner = null, Action<Action> post = null) : base(post) => _inner = inner;

    /// <summary>Every request made so far, in order.</summary>
    public IReadOnlyList<Request> Requests => _requests.ToArray();

    /// <summary>Answers requests whose address contains <paramref name="urlPart"/> with this text.</summary>
    public FaultInjectingHttpClient Respond(string urlPart, string text, int status = 200) =>
        Respond(u => u.Contains(urlPart, StringComparison.Ordinal), Encoding.UTF8.GetBytes(text ?? ""), status);

    public FaultInjectingHttpClient Respond(string urlPart, byte[] body, int status = 200) =>
        Respond(u => u.Contains(urlPart, StringComparison.Ordinal), body, status);

    public FaultInjectingHttpClient Respond(Func<string, bool> match, byte[] body, int status = 200)
    {
        lock (_lock) _canned.Add((match, status, body ?? Array.Empty<byte>()));
        return this;
    }

    /// <summary>Applies <paramref name="fault"/> to requests whose address contains <paramref name="urlPart"/> (all when empty).</summary>
    public FaultInjectingHttpClient Inject(string urlPart, HttpFault fault, int times = -1) =>
        Inject(u => string.IsNullOrEmpty(urlPart) || u.Contains(urlPart, StringComparison.Ordinal), fault, times);

    public FaultInjectingHttpClient Inject(Func<string, bool> match, HttpFault fault, int times = -1)
    {
        lock (_lock) _rules.Add(new Rule { Match = match, Fault = fault, Remaining = times });
        return this;
    }

    /// <summary>Removes every rule (canned replies stay).</summary>
    public void ClearFaults()
    {
        lock (_lock) _rules.Clear();
    }

    public override Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default) =>
        RunAsync("GET", url, null, true, () => _inner?.GetTextAsync(url, cancel), cancel);

    public override Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default) =>
        RunAsync("GET", url, null, false, () => _inner?.GetBytesAsync(url, maxBytes, cancel), cancel);

    public override Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default)
    {
        var list = fields?.ToList() ?? new List<KeyValuePair<string, string>>();
        return RunAsync("POST", url, list, true, () => _inner?.PostFormAsync(url, list, cancel), cancel);
    }

    private async Task<HttpResult> RunAsync(string method, string url, List<KeyValuePair<string, string>> fields, bool asText,
        Func<Task<HttpResult>> inner, CancellationToken cancel)
    {
        _requests.Enqueue(new Request(method, url, fields));
        HttpFault fault = TakeFault(url ?? "");

        if (fault?.FaultKind == HttpFault.Kind.Fail && fault.StatusCode == 0)
            return HttpResult.Failure(url, fault.Error);
        if (fault?.FaultKind == HttpFault.Kind.Delay)
        {
            try { await Task.Delay(fault.Wait, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return HttpResult.Failure(url, "cancelled"); }
        }

        HttpResult result = await ReplyAsync(url, asText, inner).ConfigureAwait(false);
        result = Apply(fault, result, url, asText);

        if (fault?.FaultKind == HttpFault.Kind.DelayFrames && fault.Frames > 0)
        {
            // Each hop through the main-thread queue is one frame: the queue runs what was there when the frame began.
            // Completed on the main thread; the callback is then posted at once, for the next frame.
            var done = new TaskCompletionSource<HttpResult>();
            int left = fault.Frames;
            void Hop()
            {
                if (--left <= 0) done.TrySetResult(result);
                else Post(Hop);
            }
            Post(Hop);
            return await done.Task.ConfigureAwait(false);
        }
        return result;
    }

    private HttpFault TakeFault(string url)
    {
        lock (_lock)
        {
            foreach (var r in _rules)
            {
                if (r.Remaining == 0 || !r.Match(url)) continue;
                if (r.Remaining > 0) r.Remaining--;
                return r.Fault;
            }
        }
        return null;
    }

    private async Task<HttpResult> ReplyAsync(string url, bool asText, Func<Task<HttpResult>> inner)
    {
        (Func<string, bool> match, int status, byte[] body)? hit = null;
        lock (_lock)
            foreach (var c in _canned)
                if (url != null && c.match(url)) { hit = c; break; }
        if (hit is { } h) return Make(url, h.status, h.body, asText);
        var task = inner();
        if (task != null) return await task.ConfigureAwait(false) ?? HttpResult.Failure(url, "no result");
        return HttpResult.Failure(url, "HTTP 404", 404);
    }

    private static HttpResult Apply(HttpFault fault, HttpResult r, string url, bool asText)
    {
        if (fault == null) return r;
        byte[] Body() => r.Bytes ?? (r.Text != null ? Encoding.UTF8.GetBytes(r.Text) : Array.Empty<byte>());
        switch (fault.FaultKind)
        {
            case HttpFault.Kind.Fail:
                return new HttpResult { Ok = false, Status = fault.StatusCode, Url = url, Error = fault.Error ?? $"HTTP {fault.StatusCode}", Text = r.Text, Bytes = r.Bytes };
            case HttpFault.Kind.Status:
                return Make(url, fault.StatusCode, Body(), asText);
            case HttpFault.Kind.Truncate:
                if (!r.Ok) return r;
                var b = Body();
                return Make(url, r.Status, b.AsSpan(0, Math.Min(fault.KeepBytes, b.Length)).ToArray(), asText);
            case HttpFault.Kind.Garbage:
                var g = new byte[fault.Length];
                new Random(fault.Seed).NextBytes(g);
                return Make(url, 200, g, asText);
            default:
                return r;
        }
    }

    private static HttpResult Make(string url, int status, byte[] body, bool asText)
    {
        bool ok = status is >= 200 and < 300;
        return new HttpResult
        {
            Ok = ok,
            Status = status,
            Url = url,
            Error = ok ? null : $"HTTP {status}",
            Text = asText || !ok ? Encoding.UTF8.GetString(body) : null,
            Bytes = asText ? null : body,
        };
    }
}
