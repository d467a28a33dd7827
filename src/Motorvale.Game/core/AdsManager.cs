/*
 * Keeps one ad of each format loaded, decides whether a show request may go through, and reacts to
 * what the ad client reports back. Awake subscribes to the client's static events, Start
 * initialises the client, and OnSdkInitialized then requests the first ads and creates the views.
 * Show methods only start an ad; its outcome arrives later in OnHidden, OnDisplayFailed or
 * OnRewardReceived, which lower isShowAds, request a replacement and run the pending callbacks.
 * The shared state is isShowAds, which holds back the ad on return to the foreground, and
 * lastAdTime, from which the spacing between ads is measured.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The game's one wrapper around the ad-mediation client: one unit per format (app-open, interstitial,
/// rewarded video, banner, medium rectangle), loads and reloads (with a growing delay after failures), the spacing
/// rules of the show operations, the ad events for the ad-event logger and the stored count of completed
/// full-screen ads. When to ask for an interstitial and where a reward goes is <see cref="VyxAdHelper"/>'s work.</summary>
public class AdsManager : Singleton<AdsManager>
{
    /// <summary>
    /// Prefs key of the stored total: Start reads it into AdsCount and CountCompletedAd raises it.
    /// </summary>
    public const string KeyAdsCount = "ads_count";

    /// <summary>An app-open ad or interstitial of this service is on screen (blocks the ad on return to the foreground).</summary>
    public bool isShowAds;
    /// <summary>
    /// DateTime.MinValue here stands for "no time known", which ShowInterstialInGame and
    /// IsDurationBetweenAdsPassed both test for before measuring a gap.
    /// </summary>
    DateTime _lastTimeShowAds;
    /// <summary>
    /// Failed loads in a row; OnLoadFailed raises it before computing the delay and OnLoaded puts
    /// it back to 0.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    int _adsCount;
    public bool isBannerShowing;
    /// <summary>Interstitials completed after <see cref="ShowInterstial"/> in this run.</summary>
    public int showInterCount;
    /// <summary>
    /// A single one-shot slot: a new assignment replaces the pending callback, and OnHidden empties
    /// it when an interstitial closes.
    /// </summary>
    public Action onInterstialComplete;
    /// <summary>
    /// One-shot like the interstitial callback, but run by OnRewardReceived, which passes true;
    /// closing the video does not run it.
    /// </summary>
    public Action<bool> onRewardComplete;

    public event Action OnOpenAdsFirstTimeRead;
    /// <summary>
    /// Raised whenever an interstitial is hidden, after the one-shot callback and before the
    /// completed ad is counted.
    /// </summary>
    public event Action OnInterstialClose;

    /// <summary>
    /// Guards: the first two make initialisation and subscription happen once, the other two keep
    /// view calls from reaching a view that was not created.
    /// </summary>
    bool _initialised, _subscribed, _mrecCreated, _bannerCreated;

    public static string AppOpenUnit => AdSettings.UnitOf(AdFormat.AppOpen);
    public static string InterstitialUnit => AdSettings.UnitOf(AdFormat.Interstitial);
    public static string RewardedUnit => AdSettings.UnitOf(AdFormat.Rewarded);
    public static string BannerUnit => AdSettings.UnitOf(AdFormat.Banner);
    public static string MRecUnit => AdSettings.UnitOf(AdFormat.MRec);

    /// <summary>When the last interstitial or rewarded video closed (local time).</summary>
    public DateTime lastAdTime { get => _lastTimeShowAds; set => _lastTimeShowAds = value; }
    public int AdsCount { get => _adsCount; set => _adsCount = value; }

    static DateTime Now => GameClock.Now;
    static bool Online => VyxGameConstants.IsInternetAvailable;
    static FirebaseLogger Log => FirebaseLogger.Instance;

    /// <summary>
    /// Starting the clock at Now makes the first spaced interstitial wait a full interval after
    /// launch. Subscribing here, ahead of Start, puts the handlers in place before the client is
    /// initialised.
    /// </summary>
    public override void Awake()
    {
        lastAdTime = Now;
        Subscribe();
    }

    public override void Start()
    {
        // Removing before adding leaves exactly one registration, and doing so before Initialize
        // means the event finds its handler however soon it is raised.
        AdNetwork.SdkInitialized -= OnSdkInitialized;
        AdNetwork.SdkInitialized += OnSdkInitialized;
        AdNetwork.Initialize(AdSettings.SdkKey);
        AdsCount = Prefs.GetInt(KeyAdsCount, 0);
    }

    public override void Init() { }

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        AdNetwork.RevenuePaid += OnRevenuePaid;
        AdNetwork.Loaded += OnLoaded;
        AdNetwork.LoadFailed += OnLoadFailed;
        AdNetwork.DisplayFailed += OnDisplayFailed;
        AdNetwork.Displayed += OnDisplayed;
        AdNetwork.Hidden += OnHidden;
        AdNetwork.Clicked += OnClicked;
        AdNetwork.RewardReceived += OnRewardReceived;
    }

    /// <summary>
    /// The client's events are static and outlive this component, so a handler left behind would
    /// keep the object reachable and go on being called after its destruction.
    /// </summary>
    public override void OnDestroy()
    {
        if (_subscribed)
        {
            AdNetwork.RevenuePaid -= OnRevenuePaid;
            AdNetwork.Loaded -= OnLoaded;
            AdNetwork.LoadFailed -= OnLoadFailed;
            AdNetwork.DisplayFailed -= OnDisplayFailed;
            AdNetwork.Displayed -= OnDisplayed;
            AdNetwork.Hidden -= OnHidden;
            AdNetwork.Clicked -= OnClicked;
            AdNetwork.RewardReceived -= OnRewardReceived;
            AdNetwork.SdkInitialized -= OnSdkInitialized;
            _subscribed = false;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Runs its body once even if the event is raised again, so views are not created twice.
    /// </summary>
    void OnSdkInitialized()
    {
        if (_initialised) return;
        _initialised = true;
        VyxGameConstants.DebugLog("AdsManager: ad client initialised");
        AdNetwork.Load(AdFormat.AppOpen, AppOpenUnit);
        // The medium rectangle is created only while the stored birth-year flag is still 0; on
        // later runs HasMREC stays false and ShowMREC and HideMREC do nothing.
        if (Prefs.GetInt(LoadingScreen.KeySelectAge, 0) == 0)
        {
            AdNetwork.CreateAdView(AdFormat.MRec, MRecUnit, AdViewPosition.CenterLeft);
            _mrecCreated = true;
        }
        LoadInterstitial();
        AdNetwork.CreateAdView(AdFormat.Banner, BannerUnit, AdViewPosition.TopCenter, AdNetwork.IsTablet ? 728 : 320, new Color(0, 0, 0, 1));
        _bannerCreated = true;
        LoadRewardedAd();
    }

    // ---------------------------------------------------------------- show operations

    public void ShowOpenAdsFirstOpen()
    {
        // Returning before isShowAds is raised matters: the flag is lowered by client events about
        // an ad, and with no ad to show it could stay up and block the foreground ad.
        if (!AdNetwork.IsReady(AdFormat.AppOpen, AppOpenUnit)) return;
        isShowAds = true;
        AdNetwork.Show(AdFormat.AppOpen, AppOpenUnit, "app_open");
    }

    public bool IsOpenAdsReady() => AdNetwork.IsReady(AdFormat.AppOpen, AppOpenUnit);

    public void ShowMREC() { if (_mrecCreated) AdNetwork.ShowAdView(MRecUnit); }
    public void HideMREC() { if (_mrecCreated) AdNetwork.HideAdView(MRecUnit); }
    public bool HasMREC => _mrecCreated;

    /// <summary>
    /// Also called by OnLoaded when a banner arrives, so the purchase check here covers that path
    /// as well as direct calls.
    /// </summary>
    public void ShowBanner()
    {
        if (VyxGameConstants.NoAdsPurchased || !_bannerCreated) return;
        AdNetwork.ShowAdView(BannerUnit);
    }

    public void HideBanner() { if (_bannerCreated) AdNetwork.HideAdView(BannerUnit); }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideBanner(); else ShowBanner();
        isBannerShowing = !isBannerShowing;
    }

    double SecondsSinceLastAd => (Now - lastAdTime).TotalSeconds;

    /// <summary>
    /// Spaced interstitial for ordinary moments: it is refused while fewer than
    /// InterstitialAdDuration seconds have passed since the last ad closed, so a gap exactly equal
    /// to the limit is allowed.
    /// </summary>
    public void ShowInterstial()
    {
        if (VyxGameConstants.NoAdsPurchased) return;
        if (SecondsSinceLastAd < GameConfig.InterstitialAdDuration) return;
        if (IsInterstialAvaiable()) isShowAds = true;
        // The count rises when the ad closes, not when it is requested, because OnHidden runs this
        // callback.
        onInterstialComplete = () => showInterCount++;
        AdNetwork.Show(AdFormat.Interstitial, InterstitialUnit, "interstitial");
        Log?.ShowInter();
    }

    /// <summary>
    /// Uses its own interval, InterstitialAdDurationInGame, and needs strictly more than it: with a
    /// limit of 60, a gap of 60.0 seconds is refused and 60.1 passes. When no ad is ready, the log
    /// entry tells a missing ad from a missing connection.
    /// </summary>
    public void ShowInterstialInGame()
    {
        if (VyxGameConstants.NoAdsPurchased) return;
        if (lastAdTime == DateTime.MinValue)
        {
            VyxGameConstants.DebugLog("AdsManager ShowInterstialInGame: no last ad time");
            return;
        }
        if (SecondsSinceLastAd <= GameConfig.InterstitialAdDurationInGame) return;
        if (IsInterstialAvaiable())
        {
            isShowAds = true;
            AdNetwork.Show(AdFormat.Interstitial, InterstitialUnit, "interstitial_ingame");
            Log?.ShowInterInGame();
        }
        else if (Online) Log?.InterstialNotAvailable();
        else Log?.InterNoInternet();
    }

    /// <summary>
    /// Skips the spacing rule and the readiness test; only the no-ads purchase stops it.
    /// </summary>
    public void ForceShowInterstial()
    {
        if (VyxGameConstants.NoAdsPurchased) return;
        AdNetwork.Show(AdFormat.Interstitial, InterstitialUnit, "interstitial_forced");
    }

    public bool IsInterstialAvaiable() => AdNetwork.IsReady(AdFormat.Interstitial, InterstitialUnit);
    public bool IsRewardAvailable() => AdNetwork.IsReady(AdFormat.Rewarded, RewardedUnit);

    /// <summary>
    /// Stores the action for OnRewardReceived, so it runs when the reward is granted rather than
    /// when the video starts. A null action is accepted and ignored.
    /// </summary>
    public void ShowReward(Action completeAction)
    {
        onRewardComplete = ok => { if (ok) completeAction?.Invoke(); };
        AdNetwork.Show(AdFormat.Rewarded, RewardedUnit, "rewarded");
    }

    public void ShowSometimes()
    {
        if (!IsDurationBetweenAdsPassed()) return;
        ShowInterstial();
        Log?.ShowInterstialSomeTime();
    }

    /// <summary>
    /// Has side effects besides its answer: an unknown last time is set to now and gives false, so
    /// the wait begins at that call, and an elapsed wait with no ad ready is logged. True means
    /// both that the interval has passed and that an interstitial is ready.
    /// </summary>
    public bool IsDurationBetweenAdsPassed()
    {
        if (lastAdTime == DateTime.MinValue)
        {
            lastAdTime = Now;
            return false;
        }
        if (SecondsSinceLastAd > GameConfig.InterstitialAdDuration)
        {
            if (IsInterstialAvaiable()) return true;
            if (Online) Log?.InterstialNotAvailable(); else Log?.InterNoInternet();
            return false;
        }
        return false;
    }

    /// <summary>
    /// Measured from the last interstitial or rewarded close, since app-open ads do not move
    /// lastAdTime; exactly 5 seconds is still false.
    /// </summary>
    public bool IsDurationOpenAdsPassed => SecondsSinceLastAd > 5;

    /// <summary>
    /// Unlike ShowInterstial, this checks readiness alone: no spacing, no purchase test and no
    /// change to isShowAds.
    /// </summary>
    public void ShowInterstitial()
    {
        if (IsInterstialAvaiable()) AdNetwork.Show(AdFormat.Interstitial, InterstitialUnit, "interstitial");
    }

    public void ShowRewardedAd()
    {
        if (IsRewardAvailable()) AdNetwork.Show(AdFormat.Rewarded, RewardedUnit, "rewarded");
    }

    /// <summary>
    /// Takes no arguments so that OnLoadFailed can also schedule it by name through Invoke.
    /// </summary>
    public void LoadInterstitial() => AdNetwork.Load(AdFormat.Interstitial, InterstitialUnit);
    public void LoadRewardedAd() => AdNetwork.Load(AdFormat.Rewarded, RewardedUnit);

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2, 4, 8 ... 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Clamp(attempt, 0, 6));

    // ---------------------------------------------------------------- return to the foreground

    public override void OnApplicationPause(bool paused)
    {
        // Acts on the resume call only, and not while an ad flagged by this class is up.
        if (paused || isShowAds) return;
        // The window coming back while our own ad covers it is no return from the background.
        if (AdNetwork.IsShowingFullscreen) return;
        if (IsOpenAdsReady())
        {
            isShowAds = true;
            AdNetwork.Show(AdFormat.AppOpen, AppOpenUnit, "app_open_resume");
            return;
        }
        // No app-open ad was ready, so one is requested for a later return and a ready
        // interstitial fills in this time.
        AdNetwork.Load(AdFormat.AppOpen, AppOpenUnit);
        if (IsInterstialAvaiable())
        {
            isShowAds = true;
            AdNetwork.Show(AdFormat.Interstitial, InterstitialUnit, "interstitial_resume");
            Log?.ShowInterstialOpenAds();
        }
    }

    // ---------------------------------------------------------------- client events

    void CountCompletedAd()
    {
        // Counts from the stored value, not from AdsCount, which has a public setter; a stored 4
        // becomes 5 whatever the property holds. Saving at once keeps the count if the app is
        // closed soon after.
        int n = Prefs.GetInt(KeyAdsCount, 0) + 1;
        Prefs.SetInt(KeyAdsCount, n);
        Prefs.Save();
        AdsCount = n;
    }

    void OnRevenuePaid(AdFormat format, AdInfo info) => Log?.OnAdRevenuePaidEvent(info?.AdUnitIdentifier, info);

    void OnLoaded(AdFormat format, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial when info.AdUnitIdentifier == InterstitialUnit: interstitialRetryAttempt = 0; break;
            case AdFormat.Rewarded when info.AdUnitIdentifier == RewardedUnit: rewardedRetryAttempt = 0; break;
            case AdFormat.AppOpen: VyxGameConstants.DebugLog("AdsManager: app-open ad loaded"); break;
            case AdFormat.Banner:
                // A banner that finishes loading in the scene with build index 0, or with no
                // active scene, is not shown from here.
                var active = SceneManager.GetActiveScene();
                if (active != null && active.buildIndex != 0) ShowBanner();
                break;
            case AdFormat.MRec: VyxGameConstants.DebugLog("AdsManager: medium rectangle loaded"); break;
        }
    }

    void OnLoadFailed(AdFormat format, string adUnitId, AdError error)
    {
        switch (format)
        {
            case AdFormat.Interstitial when adUnitId == InterstitialUnit:
                // Raised before the delay is computed, so the first failure waits 2^1 = 2 seconds,
                // the third 8, and the sixth and later ones 64.
                interstitialRetryAttempt++;
                Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
                Log?.LoadInterFail(error.Code.ToString(), interstitialRetryAttempt);
                break;
            case AdFormat.Rewarded when adUnitId == RewardedUnit:
                rewardedRetryAttempt++;
                Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedRetryAttempt));
                Log?.LoadRewardFail(error.Code.ToString());
                break;
            default:
                VyxGameConstants.DebugLog("AdsManager: " + format + " load failed: " + error.Code);
                break;
        }
    }

    /// <summary>
    /// A failed display leaves lastAdTime and the completed count alone, so it neither restarts the
    /// spacing nor counts as an ad seen.
    /// </summary>
    void OnDisplayFailed(AdFormat format, AdError error, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                isShowAds = false;
                LoadInterstitial();
                Log?.InterstialShowFail(error.Code.ToString());
                break;
            case AdFormat.Rewarded:
                isShowAds = false;
                LoadRewardedAd();
                Log?.ShowRewardFail(error.Code.ToString());
                break;
            case AdFormat.AppOpen:
                // Treated as a close: the next one is asked for and nothing waits for this one.
                isShowAds = false;
                AdNetwork.Load(AdFormat.AppOpen, AppOpenUnit);
                break;
        }
    }

    void OnDisplayed(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Rewarded) Log?.ShowReward(info.NetworkName);
        else VyxGameConstants.DebugLog("AdsManager: " + format + " displayed");
    }

    void OnHidden(AdFormat format, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                // State is updated and the next load requested before any callback runs, so
                // callbacks already see the ad as closed and the spacing restarted.
                isShowAds = false;
                lastAdTime = Now;
                LoadInterstitial();
                var done = onInterstialComplete;
                // Cleared before the call, so a callback that sets a new one does not have it
                // wiped.
                onInterstialComplete = null;
                // Separate try blocks keep an exception in one listener from stopping the close
                // event, the log entry or the count.
                try { done?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
                try { OnInterstialClose?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
                Log?.ShowInterComplete(info.NetworkName);
                CountCompletedAd();
                break;
            // No count here: a rewarded video is counted in OnRewardReceived, and counting both
            // would add two for one ad.
            case AdFormat.Rewarded:
                isShowAds = false;
                lastAdTime = Now;
                LoadRewardedAd();
                break;
            case AdFormat.AppOpen:
                isShowAds = false;
                AdNetwork.Load(AdFormat.AppOpen, AppOpenUnit);
                break;
        }
    }

    void OnClicked(AdFormat format, AdInfo info) => VyxGameConstants.DebugLog("AdsManager: " + format + " clicked");

    /// <summary>
    /// Takes the pending action out of its slot before running it, so one reward pays out once, and
    /// counts the video even if that action throws.
    /// </summary>
    void OnRewardReceived(AdInfo info, AdReward reward)
    {
        isShowAds = false;
        var done = onRewardComplete;
        onRewardComplete = null;
        try { done?.Invoke(true); } catch (Exception e) { Debug.LogException(e); }
        Log?.ShowRewardComplete(info.NetworkName);
        CountCompletedAd();
    }

    /// <summary>Never raised (kept for the screens that subscribe to it).</summary>
    internal void RaiseOpenAdsFirstTimeRead() => OnOpenAdsFirstTimeRead?.Invoke();
}
