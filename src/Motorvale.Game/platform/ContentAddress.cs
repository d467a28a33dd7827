using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>Turns the content-server addresses kept in the preference store into full URLs. Stored defaults are
/// paths ("/dynamic_values/..."), resolved against the content server of this run (which may listen on another
/// port each run); a full http(s) address is used as given. Anything else is refused.</summary>
public static class ContentAddress
{
    /// <summary>Base of the content server of this run, e.g. "http://127.0.0.1:5123" (no trailing slash); empty
    /// when no server is known (offline).</summary>
    public static string BaseUrl = "";

    /// <summary>The full URL, or null when <paramref name="pathOrUrl"/> is neither a server path nor an http(s) URL.</summary>
    public static string Resolve(string pathOrUrl)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl) || pathOrUrl.Length > 2048) return null;
        if (pathOrUrl.StartsWith('/') && !pathOrUrl.StartsWith("//"))
            return string.IsNullOrEmpty(BaseUrl) ? null : BaseUrl.TrimEnd('/') + pathOrUrl;
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.ToString();
        return null;
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => BaseUrl = "";
}
