namespace Motorvale.Game.Platform.Net;

/// <summary>
/// The game's HTTP client. The callback forms hand their result to the engine's main thread (it runs at the start
/// of a frame, never inside the call); the async forms complete on a worker thread and are meant for background
/// work and tests, not for touching game state. Neither form throws for network or server failures.
/// </summary>
public interface IHttpClient
{
    /// <summary>GET of a text document (JSON and the like), capped in size.</summary>
    void GetText(string url, Action<HttpResult> callback);

    /// <summary>GET of a binary file (packages, images), capped at <paramref name="maxBytes"/> or the client's own cap.</summary>
    void GetBytes(string url, Action<HttpResult> callback, long? maxBytes = null);

    /// <summary>POST of a URL-encoded form, fields sent in the given order; the reply comes back as text.</summary>
    void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> callback);

    Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default);

    Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default);

    Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default);
}
