using Motorvale.ContentServer;
using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>The three level coin documents.</summary>
public enum LevelDataKind { Lesson, Mission, Night }

/// <summary>
/// Where the game finds its content server and web service. The host calls <see cref="Start(string[])"/> once:
/// unless "--content-url URL" is given it starts the in-process server on a free loopback port, serving the
/// "content" folder next to the game's binaries; with "--offline" nothing is started and every request fails.
/// All URLs of the game are built from <see cref="BaseUrl"/>.
/// </summary>
public static class ContentEndpoints
{
    public const string GameId = "motorvale_android_1_9";
    public const string FeedbackGameId = "motorvale_android";

    public const string CataloguePath = "/dynamic_values/motorvale/android/2_0/Car_Data_QZ_Android_2_1_v8.json";
    public const string InitPath = "/games/init?game_id=" + GameId;
    public const string RemoteConfigPath = "/remote_config/motorvale.json";
    public const string LessonLevelDataPath = "/dynamic_values/motorvale/android/2_0/pedagon_level_data_qz_android.json";
    public const string MissionLevelDataPath = "/dynamic_values/motorvale/android/2_0/mission_level_data_android.json";
    public const string NightLevelDataPath = "/dynamic_values/motorvale/android/2_0/night_level_data_android.json";
    public const string ServerTimePath = "/feeds/utcnow";
    public const string WorldClockPath = "/api/json/est/now";
    public const string FeedbackPath = "/feedback/submit";
    public const string PackagesPath = "/content/motorvale/android/1_9/cars/Android/";
    public const string SaleImagePath = "/content/motorvale/halloween_offer.png";

    /// <summary>Address used while offline: requests to it never leave the machine (the offline client fails them).</summary>
    public const string OfflineBaseUrl = "http://offline.invalid";

    private static string s_baseUrl = OfflineBaseUrl;

    /// <summary>"http://host:port" without a trailing slash.</summary>
    public static string BaseUrl => s_baseUrl;

    /// <summary>The in-process server, when this run started one.</summary>
    public static ContentServerHost Server { get; private set; }

    /// <summary>The content folder shipped next to the game's binaries.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static string CatalogueUrl => Resolve(CataloguePath);
    public static string InitUrl => Resolve(InitPath);
    public static string RemoteConfigUrl => Resolve(RemoteConfigPath);
    public static string ServerTimeUrl => Resolve(ServerTimePath);
    public static string WorldClockUrl => Resolve(WorldClockPath);
    public static string FeedbackUrl => Resolve(FeedbackPath);
    public static string SaleImageUrl => Resolve(SaleImagePath);

    public static string LevelDataPath(LevelDataKind kind) => kind switch
    {
        LevelDataKind.Lesson => LessonLevelDataPath,
        LevelDataKind.Mission => MissionLevelDataPath,
        LevelDataKind.Night => NightLevelDataPath,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static string LevelDataUrl(LevelDataKind kind) => Resolve(LevelDataPath(kind));

    /// <summary>
    /// The address of a file in the car-package folder (the manifest "Android", a car's package, a shared package).
    /// Null when <paramref name="fileName"/> is not a plain file name (no separators, no "..", no leading dot), so a
    /// bad name from a downloaded catalogue can never reach another path.
    /// </summary>
    public static string PackageUrl(string fileName) =>
        ContentPaths.IsPlainName(fileName) ? Resolve(PackagesPath + fileName) : null;

    /// <summary>
    /// An address as the game uses it: an absolute http(s) URL stays as it is; a path starting with "/" (the form the
    /// remote configuration and the built-in defaults use) is put behind <see cref="BaseUrl"/>. Anything else: null.
    /// </summary>
    public static string Resolve(string pathOrUrl)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return null;
        string s = pathOrUrl.Trim();
        if (s.StartsWith('/') && !s.StartsWith("//", StringComparison.Ordinal)) return s_baseUrl + s;
        if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return s;
        return null;
    }

    /// <summary>Hosts besides the content server that addresses from the remote configuration may name (https only).</summary>
    public static readonly HashSet<string> AllowedHttpsHosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Whether an address from the outside (the remote configuration) may be kept: a path on the content server
    /// ("/..."), an absolute address of the content server's own origin, or https to a host of
    /// <see cref="AllowedHttpsHosts"/>. The empty text (nothing configured) is allowed too.
    /// </summary>
    public static bool IsAllowedAddress(string pathOrUrl)
    {
        if (pathOrUrl == null) return false;
        string s = pathOrUrl.Trim();
        if (s.Length == 0) return true;
        if (s.StartsWith('/')) return !s.StartsWith("//", StringComparison.Ordinal) && !s.Contains('\\');
        if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        if (Uri.TryCreate(s_baseUrl, UriKind.Absolute, out var b) && u.Scheme == b.Scheme
            && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port)
            return true;
        return u.Scheme == Uri.UriSchemeHttps && AllowedHttpsHosts.Contains(u.Host);
    }

    /// <summary>Reads "--content-url URL" (or "--content-url=URL") and "--offline" from the command line, then <see cref="Start(string, bool, string)"/>.</summary>
    public static string Start(string[] args)
    {
        string url = null;
        bool offline = false;
        args ??= Array.Empty<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--offline") offline = true;
            else if (a == "--content-url" && i + 1 < args.Length) url = args[++i];
            else if (a.StartsWith("--content-url=", StringComparison.Ordinal)) url = a["--content-url=".Length..];
        }
        return Start(url, offline);
    }

    /// <summary>
    /// Sets up the network side of the game and returns <see cref="BaseUrl"/>: with <paramref name="offline"/>, the
    /// offline client; with <paramref name="contentUrl"/>, the real client against that server; otherwise the
    /// in-process server on a free port serving <paramref name="contentFolder"/> (default: next to the binaries).
    /// A server that cannot start is logged and the game runs offline. Call after the engine is created.
    /// </summary>
    public static string Start(string contentUrl, bool offline, string contentFolder = null)
    {
        Stop();
        if (offline)
        {
            s_baseUrl = NormaliseBase(contentUrl) ?? OfflineBaseUrl;
            Http.Use(new OfflineHttpClient(), online: false);
            return Apply();
        }
        if (contentUrl != null)
        {
            string b = NormaliseBase(contentUrl);
            if (b != null)
            {
                s_baseUrl = b;
                Http.Use(new NetHttpClient(), online: true);
                return Apply();
            }
            Debug.LogError($"ContentEndpoints: --content-url is not an http(s) address: \"{contentUrl}\"; using the built-in server");
        }
        try
        {
            Server = ContentServerHost.Start(contentFolder ?? DefaultContentFolder, 0,
                new ContentServerOptions { WarningSink = line => Debug.LogWarning(line) });
            s_baseUrl = Server.BaseUrl;
            Http.Use(new NetHttpClient(), online: true);
        }
        catch (Exception e)
        {
            Debug.LogError("ContentEndpoints: the content server could not start: " + e.Message + "; running offline");
            Server = null;
            s_baseUrl = OfflineBaseUrl;
            Http.Use(new OfflineHttpClient(), online: false);
        }
        return Apply();
    }

    // The core services' downloader and address helper follow the same server and client.
    private static readonly Action<TextDownload> s_bridge = d => Http.Client.GetText(d.url, r =>
    {
        if (r.Ok) d.Succeed(r.Text, r.Status);
        else d.Fail(r.Error, r.Status);
    });

    private static string Apply()
    {
        ContentAddress.BaseUrl = NetworkStatus.IsOnline ? s_baseUrl : "";
        TextDownloader.Backend = s_bridge;
        return s_baseUrl;
    }

    /// <summary>Stops the in-process server if this run started one (the host calls it when the game quits).</summary>
    public static void Stop()
    {
        var s = Server;
        Server = null;
        s?.Stop();
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>For tests: server stopped, client offline, network state and base address back to their start.</summary>
    public static void ResetRunState()
    {
        Stop();
        Http.ResetRunState();
        s_baseUrl = OfflineBaseUrl;
        ContentAddress.BaseUrl = "";
        AllowedHttpsHosts.Clear();
        if (TextDownloader.Backend == s_bridge) TextDownloader.Backend = null;
    }

    /// <summary>Points the endpoints at a server (tests and tools); does not touch the client.</summary>
    public static void SetBaseUrl(string baseUrl) => s_baseUrl = NormaliseBase(baseUrl) ?? throw new ArgumentException("Not an http(s) address: " + baseUrl);

    private static string NormaliseBase(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return null;
        if (!string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment)) return null;
        return u.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
