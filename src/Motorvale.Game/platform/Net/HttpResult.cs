namespace Motorvale.Game.Platform.Net;

/// <summary>The outcome of one HTTP request. A failure is a result with <see cref="Ok"/> false, never an exception.</summary>
public sealed class HttpResult
{
    /// <summary>True when the request reached the server and the reply had a 2xx status and fitted the size cap.</summary>
    public bool Ok { get; init; }

    /// <summary>The HTTP status, or 0 when no reply arrived (offline, refused, timed out, bad address).</summary>
    public int Status { get; init; }

    /// <summary>The reply body as text (text requests; also the body of an error reply when it came whole).</summary>
    public string Text { get; init; }

    /// <summary>The reply body (byte requests).</summary>
    public byte[] Bytes { get; init; }

    /// <summary>What went wrong, for the developer log; null when <see cref="Ok"/>.</summary>
    public string Error { get; init; }

    /// <summary>The address that was asked for.</summary>
    public string Url { get; init; }

    public static HttpResult Failure(string url, string error, int status = 0) =>
        new() { Ok = false, Status = status, Error = error, Url = url };

    public override string ToString() => Ok ? $"HTTP {Status} {Url}" : $"HTTP failure {Url}: {Error}";
}
