using Motorvale.Engine;

namespace Motorvale.Game.Platform.Net;

/// <summary>Implements the callback forms of <see cref="IHttpClient"/> over the async ones, delivering on the main thread.</summary>
public abstract class HttpClientBase : IHttpClient
{
    /// <param name="post">How callbacks reach the main thread; the engine's <see cref="MainThread.Post"/> by default.</param>
    protected HttpClientBase(Action<Action> post = null) => Post = post ?? MainThread.Post;

    protected Action<Action> Post { get; }

    public abstract Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default);

    public abstract Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default);

    public abstract Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default);

    /// <summary>
    /// GET of a file into <paramref name="target"/>, as it arrives: <paramref name="progress"/> hears the bytes received
    /// so far and the declared total (-1 when unknown), on a worker thread. Fails (without throwing) on a status that
    /// is not 200, a body over <paramref name="maxBytes"/>, a body shorter than declared, or a cancel. This form reads
    /// the whole reply first; the real client streams.
    /// </summary>
    public virtual async Task<HttpResult> GetToStreamAsync(string url, Stream target, long maxBytes, Action<long, long> progress,
        CancellationToken cancel = default)
    {
        var r = await GetBytesAsync(url, maxBytes, cancel).ConfigureAwait(false);
        if (!r.Ok) return r;
        if (r.Status != 200) return HttpResult.Failure(url, "HTTP " + r.Status, r.Status);
        progress?.Invoke(0, r.Bytes.Length);
        await target.WriteAsync(r.Bytes, cancel).ConfigureAwait(false);
        progress?.Invoke(r.Bytes.Length, r.Bytes.Length);
        return new HttpResult { Ok = true, Status = r.Status, Url = url };
    }

    public void GetText(string url, Action<HttpResult> callback) => Deliver(url, () => GetTextAsync(url), callback);

    public void GetBytes(string url, Action<HttpResult> callback, long? maxBytes = null) =>
        Deliver(url, () => GetBytesAsync(url, maxBytes), callback);

    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> callback)
    {
        var copy = fields?.ToList(); // the caller may change its list after the call
        Deliver(url, () => PostFormAsync(url, copy), callback);
    }

    /// <summary>Runs the request and posts its result (or the failure of the request code itself) to the main thread.</summary>
    protected void Deliver(string url, Func<Task<HttpResult>> start, Action<HttpResult> callback)
    {
        Task<HttpResult> task;
        try { task = start(); }
        catch (Exception e) { task = Task.FromResult(HttpResult.Failure(url, e.Message)); }
        task.ContinueWith(t =>
        {
            var result = t.Status == TaskStatus.RanToCompletion
                ? t.Result ?? HttpResult.Failure(url, "no result")
                : HttpResult.Failure(url, t.IsCanceled ? "cancelled" : t.Exception?.GetBaseException().Message ?? "failed");
            if (callback != null) Post(() => callback(result));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>An absolute http or https address, or null.</summary>
    protected static Uri ParseUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;
}
