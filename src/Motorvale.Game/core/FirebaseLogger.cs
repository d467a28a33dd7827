/*
 * Turns ad and gameplay moments into named analytics events. Public methods build their parameters
 * on the spot and pass them to Hand, which sends at once when the client's dependencies are
 * checked and otherwise appends to offlineLogs. Flush, started on a timer by Start, later empties
 * that list in the order it was filled. Sending never throws to the caller: both paths catch the
 * client's exceptions and log a warning.
 */
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The ad-event logger: sends the ad service's analytics events straight to the analytics client, each as
/// one event with all its parameters. Events raised before the client is ready wait in <see cref="offlineLogs"/>
/// (memory only) and go out with the first flush that finds the client ready and the internet on; the flush runs
/// 3 s after the logger starts and then every 10 s.</summary>
public class FirebaseLogger : Singleton<FirebaseLogger>
{
    public const string AdPlatform = "Motorvale Mediation";

    /// <summary>
    /// Holds an event as it was when raised. The parameters are already evaluated, so a delayed
    /// send still carries the time and scene of the moment itself, not of the flush.
    /// </summary>
    public sealed class OfflineLog
    {
        public string EventName;
        public AnalyticsParameter[] Parameters;
    }

    /// <summary>
    /// Grows without a limit until a flush succeeds in passing both checks, and is lost when the
    /// process ends.
    /// </summary>
    public readonly List<OfflineLog> offlineLogs = new();

    /// <summary>
    /// InvokeRepeating finds its target by name, so Flush must stay free of parameters; nameof
    /// keeps the string in step with a rename.
    /// </summary>
    public override void Start() => InvokeRepeating(nameof(Flush), 3f, 10f);

    // ---- common parameters ----

    static AnalyticsParameter DeviceId() => new("deviceUniqueIdentifier", SystemInfo.deviceUniqueIdentifier ?? "");
    /// <summary>
    /// Counts 100-nanosecond ticks since 1 January 1970 UTC, not seconds or milliseconds: one
    /// second after that date gives 10,000,000.
    /// </summary>
    static AnalyticsParameter TimeStamp() => new("timeStamp", (GameClock.UtcNow - DateTime.UnixEpoch).Ticks);
    static AnalyticsParameter Game()
    {
        // The scene name is only extra detail, so a missing scene or an exception while reading it
        // leaves an empty string and the event still goes out.
        string name = "";
        try { name = SceneManager.GetActiveScene()?.name ?? ""; } catch (Exception) { }
        return new AnalyticsParameter("game", name);
    }

    /// <summary>Hands one event to the client now, or holds it until the client is ready.</summary>
    void Hand(string eventName, params AnalyticsParameter[] ps)
    {
        // Only readiness is tested here, not the internet connection. Once the client is ready, a
        // new event goes straight out and can precede older ones still waiting for the next flush.
        if (VyxFirebaseInitialize.FirebaseDependenciesChecked)
        {
            // A failure ends here with a warning. The event is not put on the held list, so it is
            // not tried again, and the game code that raised it carries on.
            try { AnalyticsClient.LogEvent(eventName, ps); }
            catch (Exception e) { VyxGameConstants.DebugLogWarning("FirebaseLogger: " + e.Message); }
            return;
        }
        offlineLogs.Add(new OfflineLog { EventName = eventName, Parameters = ps });
    }

    /// <summary>Sends every held event in order, when the internet is on and the client is ready.</summary>
    public void Flush()
    {
        if (offlineLogs.Count == 0) return;
        // Returning before the list is touched keeps the held events for the next timer tick when
        // either condition fails.
        if (!VyxGameConstants.IsInternetAvailable || !VyxFirebaseInitialize.FirebaseDependenciesChecked) return;
        // Copies and clears before sending, so an event added while the loop runs lands in the
        // emptied list and waits for the next flush instead of changing the collection being
        // walked.
        var held = offlineLogs.ToArray();
        offlineLogs.Clear();
        foreach (var log in held)
        {
            // The catch sits inside the loop so that one failing event does not stop those after
            // it. The list is already cleared, so the failing one is dropped.
            try { AnalyticsClient.LogEvent(log.EventName, log.Parameters); }
            catch (Exception e) { VyxGameConstants.DebugLogWarning("FirebaseLogger flush: " + e.Message); }
        }
    }

    // ---- events with callers ----

    public void OnAdRevenuePaidEvent(string adUnitId, Platform.Ads.AdInfo impressionData)
    {
        // Without impression data there is no revenue to report, so nothing is sent or held.
        if (impressionData == null) return;
        // The unit name falls back only on null: a null adUnitId takes the identifier from the
        // impression data, while an empty adUnitId is sent as it is. Revenue stays numeric and is
        // labelled as USD without any conversion.
        Hand("ad_impression",
            new AnalyticsParameter("ad_platform", AdPlatform),
            new AnalyticsParameter("ad_source", impressionData.NetworkName ?? ""),
            new AnalyticsParameter("ad_unit_name", adUnitId ?? impressionData.AdUnitIdentifier ?? ""),
            new AnalyticsParameter("ad_format", impressionData.Placement ?? ""),
            new AnalyticsParameter("value", impressionData.Revenue),
            new AnalyticsParameter("currency", "USD"));
    }

    public void ShowInterstialOpenAds() => Hand("ad_inter_show_open_ads", DeviceId(), TimeStamp(), Game());
    public void ShowInter() => Hand("ad_inter_show", DeviceId(), TimeStamp());
    public void ShowInterstialSomeTime() => Hand("ad_inter_sometime", DeviceId(), TimeStamp(), Game());
    public void ShowInterInGame() => Hand("ad_inter_ingame", DeviceId(), TimeStamp());
    /// <summary>
    /// Carries no device id; timeStart is the number of real seconds since the game started,
    /// unaffected by time scaling.
    /// </summary>
    public void InterstialNotAvailable() => Hand("ad_inter_unable_to_show", TimeStamp(), new AnalyticsParameter("timeStart", Time.realtimeSinceStartupAsDouble));
    public void InterNoInternet() => Hand("ad_inter_no_internet", DeviceId(), TimeStamp());
    /// <summary>
    /// A null error code becomes an empty string, so the parameter is present in every load
    /// failure; count is passed on as the caller gives it.
    /// </summary>
    public void LoadInterFail(string errorCode, long count)
        => Hand("ad_inter_loadfail", DeviceId(), TimeStamp(), new AnalyticsParameter("errorCode", errorCode ?? ""), new AnalyticsParameter("count", count));
    public void InterstialShowFail(string errorCode) => Hand("ad_inter_showfail", DeviceId(), TimeStamp(), new AnalyticsParameter("errorCode", errorCode ?? ""));
    public void ShowInterComplete(string network) => Hand("ad_inter_complete", DeviceId(), TimeStamp(), new AnalyticsParameter("network", network ?? ""));
    public void LoadRewardFail(string errorCode) => Hand("ad_reward_load_fail", DeviceId(), TimeStamp());
    public void ShowRewardFail(string errorCode) => Hand("ad_reward_show_fail", DeviceId(), TimeStamp());
    public void ShowReward(string network) => Hand("ad_reward_show", DeviceId(), TimeStamp(), new AnalyticsParameter("network", network ?? ""));
    public void ShowRewardComplete(string network) => Hand("ad_reward_complete", DeviceId(), TimeStamp(), new AnalyticsParameter("network", network ?? ""));

    // ---- members without callers in the game ----

    public void ShowInterstialOpenGame() => Hand("ad_inter_show_open_game", DeviceId(), TimeStamp(), Game());
    public void ShowInterReward() => Hand("ad_inter_reward_show", DeviceId(), TimeStamp());
    public void ShowInterRewardInGame() => Hand("ad_inter_reward_ingame", DeviceId(), TimeStamp());
    public void RewardNotReady() => Hand("ad_reward_unable_to_show", DeviceId(), TimeStamp());
    public void ShowOpenFail() => Hand("ad_openads_fail", DeviceId(), TimeStamp());
    public void ShowOpenAds(string networkType) => Hand("ad_openads", DeviceId(), TimeStamp(), new AnalyticsParameter("networkType", networkType ?? ""));
    public void ShowOpenAdsFirstOpen() => Hand("ad_openads_first_max", DeviceId(), TimeStamp());
    public void SelectAge(int age) => Hand("select_age", DeviceId(), TimeStamp(), new AnalyticsParameter("age", age.ToString(CultureInfo.InvariantCulture)));
    public void OpenItemAds(string name) => Hand("open_item_ads", DeviceId(), TimeStamp(), new AnalyticsParameter("item_name", name ?? ""));
    /// <summary>
    /// A null or empty error means the save worked and is reported as "Success"; other text, such
    /// as "disk full", is sent unchanged.
    /// </summary>
    public void SaveScreenShoot(string error)
        => Hand("save_screen_shoot", DeviceId(), TimeStamp(), new AnalyticsParameter("error_save", string.IsNullOrEmpty(error) ? "Success" : error), Game());
    public void PlayGame() => Hand("play_game", DeviceId(), TimeStamp(), Game());
    public void RateGame(int rate) => Hand("rate_store", DeviceId(), TimeStamp(), Game(), new AnalyticsParameter("rate", rate.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// Reuses Game() only for its value, sending the active scene's name under content_type. The
    /// cast yields an empty string if that value is not a string.
    /// </summary>
    public void SelectContent(string contentId)
        => Hand("select_content", new AnalyticsParameter("item_id", contentId ?? ""), new AnalyticsParameter("content_type", Game().Value as string ?? ""));
    public void SelectListItem(string listId) => Hand("view_item_list", new AnalyticsParameter("item_list_id", listId ?? ""));
    public void SelectItem(string item) => Hand("view_item", new AnalyticsParameter("item_id", item ?? ""));

    // The five members named after a second network: its app-open event, its first-open interstitial and that
    // one's failure, an interstitial marked as before or after the age step, and an interstitial loaded-time event.
    public void ShowOpenAdsPartner() => Hand("ad_openads_partner", DeviceId(), TimeStamp());
    public void ShowInterFirstOpenPartner() => Hand("ad_inter_first_open_partner", DeviceId(), TimeStamp());
    public void ShowInterFirstOpenPartnerFail() => Hand("ad_inter_first_open_partner_fail", DeviceId(), TimeStamp());
    /// <summary>
    /// The flag travels as text, "1" for true and "0" for false.
    /// </summary>
    public void ShowInterPartner(bool isBeforeSelect)
        => Hand("ad_inter_partner", DeviceId(), TimeStamp(), new AnalyticsParameter("isbeforeselect", isBeforeSelect ? "1" : "0"));
    public void InterLoadedTimePartner(double time)
    {
        VyxGameConstants.DebugLog("Interstitial loaded after " + time.ToString(CultureInfo.InvariantCulture));
        // Sent as a number, while the log line above formats the same value with the invariant
        // culture so that the decimal separator does not depend on the device's language.
        Hand("ad_inter_loaded_time_partner", DeviceId(), TimeStamp(), new AnalyticsParameter("time", time));
    }
}
