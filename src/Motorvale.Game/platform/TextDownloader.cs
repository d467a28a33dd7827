using System.Net.Http;
using System.Text;
using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>GET requests of text documents for the core services (catalogue, remote configuration, game
/// initialisation). Replies are size-capped and completed on the main thread. Without network reachability every
/// request fails at once. Tests (and the host) may replace <see cref="Backend"/>.</summary>
public static class TextDownloader
{
    /// <summary>Largest reply accepted, in bytes.</summary>
    public const int MaxBytes = 1 << 20;

    public static TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Starts the request for the download; must complete it later through <see cref="TextDownload.Succeed"/>
    /// or <see cref="TextDownload.Fail"/> on the main thread. Null means the built-in HTTP backend.</summary>
    public static Action<TextDownload> Backend;

    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static TextDownload Get(string url)
    {
        var d = new TextDownload { url = url };
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            d.Fail("no network");
            return d;
        }
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            d.Fail("not an http address: " + url);
            return d;
        }
        try
        {
            if (Backend != null) Backend(d);
            else _ = FetchAsync(d, uri);
        }
        catch (Exception e)
        {
            d.Fail(e.Message);
        }
        return d;
    }

    static async Task FetchAsync(TextDownload d, Uri uri)
    {
        string body = null, error = null;
        long status = 0;
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            using var resp = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (long)resp.StatusCode;
            if (!resp.IsSuccessStatusCode) error = "HTTP " + status;
            else if (resp.Content.Headers.ContentLength > MaxBytes) error = "reply too large";
            else
            {
                await using var s = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var buf = new MemoryStream();
                var chunk = new byte[16384];
                int n;
                while ((n = await s.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (buf.Length + n > MaxBytes) { error = "reply too large"; break; }
                    buf.Write(chunk, 0, n);
                }
                if (error == null) body = new UTF8Encoding(false, false).GetString(buf.GetBuffer(), 0, (int)buf.Length);
            }
        }
        catch (OperationCanceledException) { error = "timed out"; }
        catch (Exception e) { error = e.Message; }

        MainThread.Post(() =>
        {
            if (error != null) d.Fail(error, status);
            else d.Succeed(body, status);
        });
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        Backend = null;
        Timeout = TimeSpan.FromSeconds(10);
    }
}
