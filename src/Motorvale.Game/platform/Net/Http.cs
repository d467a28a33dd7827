using Motorvale.Engine;

namespace Motorvale.Game.Platform.Net;

/// <summary>
/// The game's HTTP client for everyone. Offline until the host configures it (see <see cref="ContentEndpoints"/>);
/// tests put a <see cref="FaultInjectingHttpClient"/> here.
/// </summary>
public static class Http
{
    private static IHttpClient s_client = new OfflineHttpClient();

    public static IHttpClient Client
    {
        get => s_client;
        set => s_client = value ?? new OfflineHttpClient();
    }

    /// <summary>Uses <paramref name="client"/> and sets the network state to match.</summary>
    public static void Use(IHttpClient client, bool online)
    {
        var old = s_client;
        Client = client;
        if (!ReferenceEquals(old, s_client) && old is IDisposable d) d.Dispose();
        NetworkStatus.IsOnline = online;
        NetworkStatus.Install();
    }

    /// <summary>GET of a text document as an operation a coroutine can wait on (yield return it).</summary>
    public static HttpOperation GetText(string url)
    {
        var op = new HttpOperation(url);
        Client.GetText(url, op.Finish);
        return op;
    }

    /// <summary>GET of a binary file as an operation a coroutine can wait on.</summary>
    public static HttpOperation GetBytes(string url, long? maxBytes = null)
    {
        var op = new HttpOperation(url);
        Client.GetBytes(url, op.Finish, maxBytes);
        return op;
    }

    /// <summary>POST of a form as an operation a coroutine can wait on.</summary>
    public static HttpOperation PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var op = new HttpOperation(url);
        Client.PostForm(url, fields, op.Finish);
        return op;
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>For tests: back to the offline client; disposes the client being replaced when it can be.</summary>
    public static void ResetRunState()
    {
        if (s_client is IDisposable d) d.Dispose();
        s_client = new OfflineHttpClient();
        NetworkStatus.ResetRunState();
    }
}

/// <summary>One request seen from a coroutine: done (on the main thread) when its result has arrived.</summary>
public sealed class HttpOperation : AsyncOperation
{
    internal HttpOperation(string url) => Url = url;

    public string Url { get; }

    /// <summary>The result; null until <see cref="AsyncOperation.isDone"/>.</summary>
    public HttpResult Result { get; private set; }

    public bool Ok => Result?.Ok == true;
    public string Error => Result?.Error;
    public string Text => Result?.Text;
    public byte[] Bytes => Result?.Bytes;

    internal void Finish(HttpResult result)
    {
        Result = result;
        Complete();
    }
}
