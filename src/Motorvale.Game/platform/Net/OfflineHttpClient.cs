/*
 * Answers requests with an already completed failure and touches no network; the callback forms
 * inherited from HttpClientBase still deliver it through Post.
 */
namespace Motorvale.Game.Platform.Net;

/// <summary>The client of an offline game (--offline) and of tests: every request fails with "offline".</summary>
public sealed class OfflineHttpClient : HttpClientBase
{
    public const string OfflineError = "offline";

    public OfflineHttpClient(Action<Action> post = null) : base(post) { }

    public override Task<HttpResult> GetTextAsync(string url, CancellationToken cancel = default) => Fail(url);

    public override Task<HttpResult> GetBytesAsync(string url, long? maxBytes = null, CancellationToken cancel = default) => Fail(url);

    public override Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancel = default) => Fail(url);

    /// <summary>
    /// The address is not checked, so a malformed one also reads "offline", and Status stays 0.
    /// </summary>
    private static Task<HttpResult> Fail(string url) => Task.FromResult(HttpResult.Failure(url, OfflineError));
}
