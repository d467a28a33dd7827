/*
 * Runs GET and form POST requests over one shared HttpClient and reports their outcomes as
 * HttpResult values. The text, byte and form methods all go through SendAsync, which holds the
 * whole reply in memory under a size cap; GetToStreamAsync runs its own exchange and passes the
 * body on chunk by chunk. The callback forms inherited from HttpClientBase start these same async
 * methods. Requests link the caller's token with the one that Dispose cancels, so closing the
 * client also ends work in flight.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Motorvale.Game.Platform.Net;

/// <summary>
/// The real client over <see cref="HttpClient"/>: one time limit for the whole exchange (connect, headers and
/// body), a size cap per reply (text and binary apart), results handed to the main thread.
/// </summary>
public sealed class NetHttpClient : HttpClientBase, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxTextBytes = 4L * 1024 * 1024;
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private readonly HttpClient _http;
    /// <summary>
    /// Serves as both the closed flag and the signal that stops running requests. Dispose cancels
    /// it but does not dispose it, because a late request still reads its Token.
    /// </summary>
    private readonly CancellationTokenSource _disposed = new();

    public NetHttpClient(TimeSpan? timeout = null, long maxTextBytes = DefaultMaxTextBytes, long maxBytes = DefaultMaxBytes,
        Action<Action> post = null, HttpMessageHandler handler = null) : base(post)
    {
        Timeout = timeout ?? DefaultTimeout;
        // Timeout.InfiniteTimeSpan is minus one millisecond, so "no limit" is refused here as
        // well.
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout));
        MaxTextBytes = maxTextBytes > 0 ? maxTextBytes : throw new ArgumentOutOfRangeException(nameof(maxTextBytes));
        MaxBytes = maxBytes > 0 ? maxBytes : throw new ArgumentOutOfRangeException(nameof(maxBytes));
        // A handler passed in replaces all of these settings, and is disposed together with the
        // client.
        handler ??= new SocketsHttpHandler
        {
            // The content server is local; a proxy from the environment must not stand in between.
            UseProxy = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // HttpClient's own limit (100 seconds by default) is switched off, because each request
        // sets its limit through its token and a longer Timeout would otherwise be cut off.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Motorvale", "2.1"));
    }

    /// <summary>Longest time one request may take, from sending to the last byte of the reply.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest text reply accepted.</summary>
    public long MaxTextBytes { get; }

    /// <summary>Largest binary reply accepted when the caller gives no cap of its own.</summary>
    public long MaxBytes { get; }

    public override Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, url, null, MaxTextBytes, asText: true, cancel);

    /// <summary>
    /// A null, zero or negative cap falls back to MaxBytes; a positive one is used as given, even
    /// when larger than MaxBytes.
    /// </summary>
    public override Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, url, null, maxBytes is > 0 ? maxBytes.Value : MaxBytes, asText: false, cancel);

    public override Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default)
    {
        // Copies the fields in order before anything is sent; a null list gives an empty form, and
        // null keys or values become empty text.
        var list = (fields ?? Array.Empty<KeyValuePair<string, string>>())
            .Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList();
        // The content is passed as a factory, so it is built only once the address and closed
        // checks have passed, and the request then owns and disposes it.
        return SendAsync(HttpMethod.Post, url, () => new FormUrlEncodedContent(list), MaxTextBytes, asText: true, cancel);
    }

    private async Task<HttpResult> SendAsync(HttpMethod method, string url, Func<HttpContent> content, long cap, bool asText,
        CancellationToken cancel)
    {
        var uri = ParseUrl(url);
        if (uri == null) return HttpResult.Failure(url, "bad address");
        if (_disposed.IsCancellationRequested) return HttpResult.Failure(url, "client closed");

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel, _disposed.Token);
        // The timer starts before connecting, and the same token goes to the send and every body
        // read, so a slow body counts against the limit too.
        cts.CancelAfter(Timeout);
        // Declared outside the try so the catch blocks can report it: a timeout before the headers
        // gives 0, one in the middle of a 200 reply gives 200 with Ok false.
        int status = 0;
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (content != null) request.Content = content();
            // Returns once the headers are in; otherwise HttpClient would buffer the body before
            // the cap could be applied.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            long? declared = response.Content.Headers.ContentLength;
            // An unknown length compares as false and passes; the read loop then enforces the cap.
            if (declared > cap) return TooLarge(url, status, cap);

            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            // A declared length from 1 to 1,048,575 sets the starting capacity, so 300,000
            // allocates just that. Zero, unknown or larger lengths start at 16 KB and grow with
            // what really arrives.
            var buffer = new MemoryStream(declared is > 0 and < 1 << 20 ? (int)declared.Value : 16 * 1024);
            var chunk = new byte[64 * 1024];
            while (true)
            {
                int n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                // Tested before the write, so the buffer never exceeds the cap. With a cap of
                // 4,194,304 and 4,194,000 bytes held, 304 more are accepted and 305 are refused.
                if (buffer.Length + n > cap) return TooLarge(url, status, cap);
                buffer.Write(chunk, 0, n);
            }
            if (declared != null && buffer.Length != declared) return HttpResult.Failure(url, "reply cut short", status);

            byte[] bytes = buffer.ToArray();
            // An error status still returns its body: a 404 to a byte request has Ok false with
            // both Text and Bytes filled.
            bool ok = response.IsSuccessStatusCode;
            return new HttpResult
            {
                Ok = ok,
                Status = status,
                Url = url,
                Error = ok ? null : $"HTTP {status}",
                Text = asText || !ok ? Decode(bytes, response.Content.Headers.ContentType?.CharSet) : null,
                Bytes = asText ? null : bytes,
            };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpResult.Failure(url, "cancelled", status);
        }
        catch (OperationCanceledException) when (_disposed.IsCancellationRequested)
        {
            return HttpResult.Failure(url, "client closed", status);
        }
        catch (OperationCanceledException)
        {
            // The two filters above rule out the caller and Dispose, which leaves the timer; their
            // order also means a caller's cancel wins when several causes coincide.
            return HttpResult.Failure(url, $"timed out after {Timeout.TotalSeconds:0.#} s", status);
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failure(url, e.HttpRequestError == HttpRequestError.ResponseEnded ? "reply cut short" : e.Message, status);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // A non-zero status means the headers had arrived, so the failure is put down to the
            // body.
            return HttpResult.Failure(url, status != 0 ? "reply cut short: " + e.Message : e.Message, status);
        }
    }

    /// <summary>Streams the body into <paramref name="target"/> as it arrives. The time limit covers the connection and
    /// the reply's headers only: a long body may take its time, and a body that stops coming is the caller's to notice
    /// (by the bytes received) and cancel.</summary>
    public override async Task<HttpResult> GetToStreamAsync(string url, Stream target, long maxBytes, Action<long, long> progress,
        CancellationToken cancel = default)
    {
        var uri = ParseUrl(url);
        if (uri == null) return HttpResult.Failure(url, "bad address");
        if (_disposed.IsCancellationRequested) return HttpResult.Failure(url, "client closed");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel, _disposed.Token);
        int status = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            HttpResponseMessage response;
            // The time limit sits on an inner source that is gone before the body is read. If the
            // outer token is not cancelled, the timer fired; otherwise the exception goes on to
            // the outer catch blocks.
            using (var headers = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
            {
                headers.CancelAfter(Timeout);
                try { response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!cts.IsCancellationRequested)
                {
                    return HttpResult.Failure(url, $"no reply within {Timeout.TotalSeconds:0.#} s");
                }
            }
            using (response)
            {
                status = (int)response.StatusCode;
                // Stricter than SendAsync: other 2xx replies such as 204 or 206 fail too, and the
                // error body is not read.
                if (status != 200) return HttpResult.Failure(url, $"HTTP {status}", status);
                long? declared = response.Content.Headers.ContentLength;
                if (declared > maxBytes) return TooLarge(url, status, maxBytes);
                progress?.Invoke(0, declared ?? -1);
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var chunk = new byte[64 * 1024];
                long received = 0;
                while (true)
                {
                    int n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    received += n;
                    // Checked before writing, so the target receives at most maxBytes. Chunks
                    // written earlier stay there after any failure, and the target is left open
                    // for the caller.
                    if (received > maxBytes) return TooLarge(url, status, maxBytes);
                    await target.WriteAsync(chunk.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                    progress?.Invoke(received, declared ?? -1);
                }
                if (declared != null && received != declared) return HttpResult.Failure(url, "reply cut short", status);
                return new HttpResult { Ok = true, Status = status, Url = url };
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpResult.Failure(url, "cancelled", status);
        }
        catch (OperationCanceledException)
        {
            // The header timer was dealt with inside the try, so once the caller's cancel is ruled
            // out this is taken as Dispose.
            return HttpResult.Failure(url, "client closed", status);
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failure(url, e.HttpRequestError == HttpRequestError.ResponseEnded ? "reply cut short" : e.Message, status);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            return HttpResult.Failure(url, status != 0 ? "reply cut short: " + e.Message : e.Message, status);
        }
    }

    private static HttpResult TooLarge(string url, int status, long cap) =>
        HttpResult.Failure(url, $"reply too large (over {cap} bytes)", status);

    private static string Decode(byte[] bytes, string charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            // The header may carry the charset in quotes; a name that GetEncoding does not know
            // leaves UTF-8 in place.
            try { enc = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        // A byte-order mark decides over the declared charset, and is not part of the text.
        int skip = 0;
        // For EF BB BF 7B 7D, skip is 3 and the remaining two bytes decode to "{}".
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) { enc = Encoding.UTF8; skip = 3; }
        return enc.GetString(bytes, skip, bytes.Length - skip);
    }

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        // Cancelled before HttpClient is disposed, so that requests it interrupts find the flag
        // set and report "client closed" instead of a timeout.
        _disposed.Cancel();
        _http.Dispose();
    }
}
