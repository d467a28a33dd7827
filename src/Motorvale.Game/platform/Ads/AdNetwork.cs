using Motorvale.Engine;

namespace Motorvale.Game.Platform.Ads;

/// <summary>The five ad formats of the mediation client.</summary>
public enum AdFormat { AppOpen, Interstitial, Rewarded, Banner, MRec }

/// <summary>How the local ad network answers: <see cref="Normal"/> fills by <see cref="AdNetworkOptions.FillRate"/>;
/// the others are for tests and developer runs.</summary>
public enum AdFillMode
{
    Normal,
    /// <summary>Every load fills (while the network is reachable).</summary>
    AlwaysFill,
    /// <summary>Every load fails with <see cref="AdErrorCode.NoFill"/>.</summary>
    NeverFill,
    /// <summary>Every load fails with <see cref="AdErrorCode.NetworkError"/>.</summary>
    FailLoad,
    /// <summary>Loads fill, but every full-screen show fails with <see cref="AdErrorCode.DisplayFailed"/>.</summary>
    FailDisplay,
}

public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    NetworkError = -1000,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    DisplayFailed = -4205,
}

public enum AdViewPosition { TopCenter, CenterLeft, BottomCenter, Centered }

/// <summary>An ad error as the client reports it.</summary>
public sealed record AdError(AdErrorCode Code, string Message);

/// <summary>What the client tells about a served ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string FormatLabel, string NetworkName,
    string NetworkPlacement, string Placement, double Revenue, string Creative);

/// <summary>The reward of a rewarded video.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Behaviour of the local ad network.</summary>
public sealed class AdNetworkOptions
{
    public AdFillMode Mode = AdFillMode.Normal;
    /// <summary>Chance that a load fills in <see cref="AdFillMode.Normal"/> (0..1).</summary>
    public double FillRate = 0.85;
    /// <summary>Seconds (real time) a load takes before it fills or fails.</summary>
    public float LoadLatencySeconds = 1.5f;
    /// <summary>Seconds before initialisation is reported.</summary>
    public float InitLatencySeconds = 0.2f;
    /// <summary>Length of an interstitial or app-open ad before its close button appears.</summary>
    public float InterstitialSeconds = 5f;
    /// <summary>Length of a rewarded video; it pays only when watched to the end.</summary>
    public float RewardedSeconds = 8f;
    /// <summary>A full-screen ad closes by itself this long after its countdown ended (0: waits for the close
    /// button). Handy in unattended runs.</summary>
    public float AutoCloseSeconds;
    /// <summary>Revenue reported per impression (US dollars).</summary>
    public double RevenuePerImpression = 0.0042;
    /// <summary>Seed of the fill decisions (0: a new seed every run).</summary>
    public int Seed;
    /// <summary>Developer runs: the full-screen card shows a skip button from the first second.</summary>
    public bool DeveloperSkip;

    public AdNetworkOptions Clone() => (AdNetworkOptions)MemberwiseClone();
}

/// <summary>
/// The ad-mediation client of this platform: a local ad network that "loads" ads for the five formats with a
/// configurable fill rate, latency and failure, serves house ads for our own imaginary games, and reports every
/// event (initialised, loaded, load failed, displayed, display failed, hidden, clicked, reward received, revenue
/// paid) to every subscriber on the main thread, one frame after the cause at the earliest. Full-screen ads are
/// drawn over the whole window with a countdown and a close button; banners sit at the top centre and the
/// medium rectangle at the centre left. Showing an ad never raises the application's pause or resume events.
/// State lives with the running engine (a new engine starts afresh); <see cref="Options"/> stay until reset.
/// </summary>
public static class AdNetwork
{
    public delegate void AdInfoHandler(AdFormat format, AdInfo info);
    public delegate void AdLoadFailedHandler(AdFormat format, string adUnitId, AdError error);
    public delegate void AdDisplayFailedHandler(AdFormat format, AdError error, AdInfo info);
    public delegate void AdRewardHandler(AdInfo info, AdReward reward);

    public const string NetworkName = "Motorvale House Ads";
    public const string MediationName = "Motorvale Mediation";

    static AdNetworkOptions _options = new();

    /// <summary>The network's behaviour (tests and --dev change it).</summary>
    public static AdNetworkOptions Options
    {
        get => _options;
        set => _options = value ?? new AdNetworkOptions();
    }

    internal static AdNetworkModule M => Engine.Engine.Current?.GetOrAddModule<AdNetworkModule>();

    public static event Action SdkInitialized { add { if (M != null) M.SdkInitialized += value; } remove { if (M != null) M.SdkInitialized -= value; } }
    public static event AdInfoHandler Loaded { add { if (M != null) M.Loaded += value; } remove { if (M != null) M.Loaded -= value; } }
    public static event AdLoadFailedHandler LoadFailed { add { if (M != null) M.LoadFailed += value; } remove { if (M != null) M.LoadFailed -= value; } }
    public static event AdInfoHandler Displayed { add { if (M != null) M.Displayed += value; } remove { if (M != null) M.Displayed -= value; } }
    public static event AdDisplayFailedHandler DisplayFailed { add { if (M != null) M.DisplayFailed += value; } remove { if (M != null) M.DisplayFailed -= value; } }
    public static event AdInfoHandler Hidden { add { if (M != null) M.Hidden += value; } remove { if (M != null) M.Hidden -= value; } }
    public static event AdInfoHandler Clicked { add { if (M != null) M.Clicked += value; } remove { if (M != null) M.Clicked -= value; } }
    public static event AdRewardHandler RewardReceived { add { if (M != null) M.RewardReceived += value; } remove { if (M != null) M.RewardReceived -= value; } }
    public static event AdInfoHandler RevenuePaid { add { if (M != null) M.RevenuePaid += value; } remove { if (M != null) M.RevenuePaid -= value; } }

    public static bool IsInitialized => M?.Initialized ?? false;
    public static string SdkKey => M?.SdkKey;

    /// <summary>Starts the client; <see cref="SdkInitialized"/> follows after <see cref="AdNetworkOptions.InitLatencySeconds"/>.</summary>
    public static void Initialize(string sdkKey) => M?.Initialize(sdkKey);

    /// <summary>Asks for an ad of the unit (a unit already loaded or loading is left as it is).</summary>
    public static void Load(AdFormat format, string adUnitId) => M?.Load(format, adUnitId);

    public static bool IsReady(AdFormat format, string adUnitId) => M?.IsReady(format, adUnitId) ?? false;

    /// <summary>Shows the loaded full-screen ad of the unit; a unit with nothing loaded reports a display failure.</summary>
    public static void Show(AdFormat format, string adUnitId, string placement = null) => M?.ShowFullscreen(format, adUnitId, placement);

    /// <summary>True while a full-screen ad covers the window.</summary>
    public static bool IsShowingFullscreen => M?.Current != null;

    /// <summary>Seconds left on the countdown of the full-screen ad on screen (0 when none).</summary>
    public static float FullscreenSecondsLeft => M?.Current is { } s ? MathF.Max(0, s.Duration - s.Elapsed) : 0f;

    /// <summary>Closes the full-screen ad as its close button does (a rewarded video closed early pays nothing).</summary>
    public static void CloseFullscreen() => M?.CloseCurrent();

    /// <summary>Presses the ad's install button.</summary>
    public static void ClickFullscreen() => M?.ClickCurrent();

    /// <summary>Creates an ad view (banner or medium rectangle); it starts hidden and loads at once.</summary>
    public static void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position, float width = 0, Color? background = null)
        => M?.CreateView(format, adUnitId, position, width, background ?? Color.black);

    public static void ShowAdView(string adUnitId) => M?.SetViewVisible(adUnitId, true);
    public static void HideAdView(string adUnitId) => M?.SetViewVisible(adUnitId, false);
    public static bool AdViewExists(string adUnitId) => M?.ViewExists(adUnitId) ?? false;
    public static bool IsAdViewShowing(string adUnitId) => M?.IsViewShowing(adUnitId) ?? false;

    /// <summary>True on a screen shaped like a tablet's (4:3 rather than a phone's 16:9 or longer).</summary>
    public static bool IsTablet
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            if (w <= 0 || h <= 0) return false;
            return MathF.Max(w, h) / MathF.Min(w, h) < 1.5f;
        }
    }

    /// <summary>Reads a fill mode from a word ("fill", "never", "fail", "faildisplay", "normal"); null if unknown.</summary>
    public static AdFillMode? ParseMode(string word) => (word ?? "").Trim().ToLowerInvariant() switch
    {
        "normal" => AdFillMode.Normal,
        "fill" or "always" or "alwaysfill" => AdFillMode.AlwaysFill,
        "never" or "nofill" or "neverfill" => AdFillMode.NeverFill,
        "fail" or "failload" => AdFillMode.FailLoad,
        "faildisplay" or "displayfail" => AdFillMode.FailDisplay,
        _ => null,
    };

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _options = new AdNetworkOptions();
}
