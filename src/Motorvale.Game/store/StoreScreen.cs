/*
 * Builds the store overlay and keeps its labels, buttons and counters current. Build lays out the
 * widgets, attaches the component and hands it the ones it must change later; Start then decides
 * what is shown, and Update polls the balance and the reward blip. Video buttons only set a flag
 * and request the video; progress toward removing ads is counted in UnlockNoAdsByWatchAd, which
 * stores the count, switches ads off at the target and redraws. Static flags on VyxGameConstants
 * tell other screens whether the store is loaded or open, so each way out has to leave them right.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The store overlay ("Store"): the balance, coins for a rewarded video, the removal of ads after a number of videos,
/// and the ways to the calendar, the garage and the settings. Back closes the overlay and leaves the player on the
/// screen that opened it.
/// </summary>
public sealed class StoreScreen : Component, IStore
{
    /// <summary>
    /// Serves as the registry key, the name BackButton compares with the active scene, and the name
    /// it unloads, so all three must stay the same.
    /// </summary>
    public const string SceneName = "Store";
    public const string KEY_FTUE_OPEN_STORE = "FTUE_open_store";
    /// <summary>Videos watched toward the removal of ads.</summary>
    public const string KEY_NO_ADS_VIDEOS_WATCHED = "unlockNoAdsByVideoAdsWatched";

    /// <summary>
    /// Filled by Build after the component is attached; code that runs as early as Awake cannot
    /// count on them, and later uses check for null.
    /// </summary>
    public Text TotalCoins, LocalizedRemoveAds, LocalizedRemoveAdsWatchVideo;
    public GameObject RemoveAdsWatchVideoButton, dailyRewardButton, dailyRewardBlip, coinPackPanel;

    public bool IsOpen => VyxGameConstants.isStoreOpen && !_closed;
    /// <summary>
    /// Set by BackButton and OnDestroy and not reset, so this instance stays closed even when a
    /// later store raises the shared flag again.
    /// </summary>
    bool _closed;

    /// <summary>Videos watched so far; for a player who began under the older count, what that count implies.</summary>
    public static int VideosWatched
    {
        get
        {
            // A stored count wins over the older one, which held the videos still to watch. With a
            // total of 5 and 3 left, the fallback gives 2 watched; with 7 left it gives -2,
            // clamped to 0.
            if (Prefs.HasKey(KEY_NO_ADS_VIDEOS_WATCHED)) return Math.Max(0, Pref.Int(KEY_NO_ADS_VIDEOS_WATCHED, 0));
            int total = VyxGameConstants.unlockNoAdsByVideoAdsCount;
            // The upper bound is itself held at 0 or more because Math.Clamp throws when the
            // maximum is below the minimum, as a negative total would make it.
            return Math.Clamp(total - VyxGameConstants.unlockNoAdsByVideoAdsCountCurrent, 0, Math.Max(0, total));
        }
        // The first write creates the key, and from then on the getter no longer uses the older
        // count.
        set => Pref.SetInt(KEY_NO_ADS_VIDEOS_WATCHED, Math.Max(0, value));
    }

    /// <summary>Videos still to watch (never below 0).</summary>
    public static int VideosLeft => Math.Max(0, VyxGameConstants.unlockNoAdsByVideoAdsCount - VideosWatched);

    public override void OnEnable() => VyxGameConstants.isStoreLoaded = true;
    public override void OnDisable() => VyxGameConstants.isStoreLoaded = false;

    public override void Awake() => StoreHooks.Store = this;

    public override void OnDestroy()
    {
        _closed = true;
        // Clears the hook only while it still points here, so a store that registered later keeps
        // its place.
        if (ReferenceEquals(StoreHooks.Store, this)) StoreHooks.Store = NoStore.Instance;
        VyxGameConstants.isStoreOpen = false;
    }

    public override void Start()
    {
        // Only the key's presence is tested, not its text, so the event is logged once for as long
        // as the preferences are kept.
        if (!Prefs.HasKey(KEY_FTUE_OPEN_STORE))
        {
            Pref.SetStr(KEY_FTUE_OPEN_STORE, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_open_store", "tap", "tap", false);
        }
        coinPackPanel?.SetActive(true);
        VyxGameConstants.isStoreOpen = true;
        // A count of 0 (remote configuration) means no videos are needed: ads go at once.
        if (!VyxGameConstants.NoAdsPurchased && VideosLeft == 0) RemoveAds();
        // Runs after the possible removal above, so the label and button already show the new
        // state.
        RefreshNoAds();
        bool online = VyxGameConstants.IsInternetAvailable;
        // Without a DateMaster the day counts as 1, which passes the under-30 test below.
        int day = DateMaster.instance != null ? (int)DateMaster.instance.returnDays() : 1;
        // From day 30 on the button also needs a daily reward to be available; at any age it needs
        // calendar days left.
        bool offered = (day < 30 || VyxGameConstants.DailyRewardAvailable()) && DailyCalendar.CurrentDay < DailyCalendar.Days;
        dailyRewardButton?.SetActive(online && offered && SceneRegistry.Contains(DailyRewardsInterface.SceneName));
        dailyRewardBlip?.SetActive(online && VyxGameConstants.isRewardAvailable);
    }

    public override void Update()
    {
        // The blip is only ever switched off here; a reward that becomes due while the store is
        // open does not light it until Start runs for a new store.
        if (dailyRewardBlip != null && dailyRewardBlip.activeSelf && !VyxGameConstants.isRewardAvailable) dailyRewardBlip.SetActive(false);
        // Read every frame, so coins credited while the store is open appear without any
        // notification.
        if (TotalCoins != null) TotalCoins.text = ScreenKit.Num(ScoreManager.GetCoinBalance());
    }

    void RefreshNoAds()
    {
        bool done = VyxGameConstants.NoAdsPurchased;
        if (LocalizedRemoveAds != null)
            LocalizedRemoveAds.text = Localization.Get(done ? "Store.Purchased.Text" : "Store.RemoveAds.Text");
        RemoveAdsWatchVideoButton?.SetActive(!done);
        ShowTheAdsCountToUnlockTheNoAdsFeatures();
    }

    public void ShowTheAdsCountToUnlockTheNoAdsFeatures()
    {
        if (LocalizedRemoveAdsWatchVideo != null)
            LocalizedRemoveAdsWatchVideo.text = VyxGameConstants.GetTheLocaliseTextOfRemainingVideoAds(VideosLeft, true);
    }

    public void UpdateTextAfterLocalization() => RefreshNoAds();

    public void IAP_NoAds_WatchVideo()
    {
        // Set before the video is requested, so the purpose is already recorded if the result
        // comes back at once.
        VyxGameConstants.isWatchVideoForNoAdsUnlock = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    /// <summary>One no-ads video was watched to its end.</summary>
    public void UnlockNoAdsByWatchAd()
    {
        // A further call once ads are gone, or with no videos left, neither counts nor logs; it
        // only redraws.
        if (VyxGameConstants.NoAdsPurchased || VideosLeft <= 0) { RefreshNoAds(); return; }
        int watched = VideosWatched + 1;
        VideosWatched = watched;
        // Must follow the write above, since VideosLeft is worked out from the stored count. With
        // a total of 5 and 2 watched, 3 is stored and 2 is written here, so the older count agrees
        // with the new one.
        VyxGameConstants.unlockNoAdsByVideoAdsCountCurrent = VideosLeft;
        VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_watch", "source", "store", false);
        VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_watch", "video_count", watched, true);
        if (VideosLeft == 0)
        {
            RemoveAds();
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_cumulative", "source", "store", false);
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_cumulative", "video_count", watched, true);
        }
        RefreshNoAds();
    }

    static void RemoveAds()
    {
        VyxGameConstants.DebugLog("Unlock no ads by video ");
        VyxGameConstants.NoAdsPurchased = true;
        // The game-over screen may be alive beneath the store, and its own no-ads button would
        // otherwise stay visible.
        if (GameOver._inst != null && GameOver._inst.noAdsButton != null) GameOver._inst.noAdsButton.SetActive(false);
    }

    public void WatchVideoBtn()
    {
        VyxGameConstants.isRewardFromStore = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    public void ShowFreeGift()
    {
        VyxGameConstants.isRewardedScreenOpen = true;
        VyxGameConstants.ShowingDailyRewardsFromFreeGift = true;
        // A calendar that already exists is shown again instead of loading a second one on top.
        if (DailyRewardsInterface.instance == null) SceneManager.LoadScene(DailyRewardsInterface.SceneName, LoadSceneMode.Additive);
        else DailyRewardsInterface.instance.canvas?.SetActive(true);
    }

    public void GarageBtn()
    {
        VyxGameConstants.isStoreOpen = false;
        VyxGameConstants.GarageSource = "store";
        VyxGameConstants.garageComingFrom = "Store";
        VyxFirebaseHelper.LogFireBaseEvent("open_garage", "source", "Store", false);
        SceneManager.LoadScene("Garage");
    }

    public void SettingsBtn()
    {
        VyxGameConstants.settingClickedFrom = "Store";
        SceneManager.LoadScene("Settings", LoadSceneMode.Additive);
    }

    /// <summary>Closes the overlay; the screen beneath (whoever opened the store) carries on. A store loaded on its own
    /// goes to the home screen.</summary>
    public void BackButton()
    {
        VyxGameConstants.isStoreOpen = false;
        _closed = true;
        // Read before the unload. An overlay loaded additively leaves its opener as the active
        // scene, so this names the screen to return to.
        string below = SceneManager.GetActiveScene().name;
        // Unloading is only possible when the store is loaded under its own name with another
        // scene beneath; otherwise the player would be left with no screen, so home is loaded.
        if (below == SceneName || !SceneManager.IsLoaded(SceneName) || SceneManager.sceneCount <= 1)
        {
            SceneManager.LoadScene(StartupScenes.Home);
            return;
        }
        SceneManager.UnloadSceneAsync(SceneName);
        if (below == ChapterSelect.SceneName)
        {
            VyxGameConstants.curMode = VyxGameConstants.ChapterMode.OTHER;
            if (ChapterSelect.IsLive) ChapterSelect._inst.ShowUpdatePopup();
        }
        // The state must match the screen that is uncovered: "GameOver" gives GAME_LOSE, while a
        // name not listed falls to LEVEL_SELECT.
        VyxGameConstants.gameState = below switch
        {
            ChapterSelect.SceneName => GameStates.CHAPTER_SELECT,
            "InterimScreen" => GameStates.GAME_WIN,
            "GameOver" => GameStates.GAME_LOSE,
            "Garage" => GameStates.GARAGE,
            _ => GameStates.LEVEL_SELECT,
        };
    }

    public static void Build()
    {
        // Declared first because the close button is made before the component exists. The lambda
        // reads the variable when clicked, by which time it is assigned; passing s.BackButton
        // directly would fail on null.
        StoreScreen s = null;
        var (canvas, card) = StoreKit.Overlay("Store", 50, "Store.Title.Text", new Vector2(1080, 620), "BackButton", () => s.BackButton(), back: true);
        s = canvas.gameObject.AddComponent<StoreScreen>();
        s.TotalCoins = ScreenKit.CoinPill(canvas, ScoreManager.GetCoinBalance());

        var tiles = Ui.Rect(card, "CoinPackPanel");
        // Two tiles of 440 with a gap of 30 take 910 of the 1000 width.
        tiles.At(UiAnchor.Center, new Vector2(0, 30), new Vector2(1000, 300));
        Ui.Horizontal(tiles, 30).childAlignment = TextAlign.MiddleCenter;
        s.coinPackPanel = tiles.gameObject;

        var coins = Ui.Panel(tiles, "CoinsTile", new Color(0.14f, 0.2f, 0.32f, 1), 20, false).Box(440, 290);
        ScreenKit.Coin(coins, "Coin", 90).rectTransform.anchoredPosition = new Vector2(0, 60);
        var amount = Ui.Label(coins, "Amount", Localization.Format("Store.CoinsForVideo.Text", ScreenKit.Num(VyxGameConstants.RewardVideo_Coins)),
            30, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        amount.At(UiAnchor.Center, new Vector2(0, -20), new Vector2(420, 44));
        Ui.Button(coins, "WatchVideoButton", Localization.Get("Store.WatchVideo.Text"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 24), new Vector2(340, 76)).OnClick(s.WatchVideoBtn);

        var noAds = Ui.Panel(tiles, "NoAdsTile", new Color(0.14f, 0.2f, 0.32f, 1), 20, false).Box(440, 290);
        s.LocalizedRemoveAds = Ui.Label(noAds, "LocalizedRemoveAds", "", 32, Color.white, TextAlign.MiddleCenter, true);
        s.LocalizedRemoveAds.At(UiAnchor.Top, new Vector2(0, -60), new Vector2(420, 60));
        var watch = Ui.Button(noAds, "RemoveAdsWatchVideoButton", Localization.Get("Store.WatchVideo.Text"), ButtonStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(0, 24), new Vector2(340, 76)).OnClick(s.IAP_NoAds_WatchVideo);
        s.RemoveAdsWatchVideoButton = watch.gameObject;
        // The button's own caption doubles as the remaining-videos text, so the caption given
        // above lasts only until RefreshNoAds replaces it.
        s.LocalizedRemoveAdsWatchVideo = watch.GetComponentInChildren<Text>();

        var row = Ui.Rect(card, "Ways");
        row.At(UiAnchor.Bottom, new Vector2(0, 30), new Vector2(1000, 80));
        Ui.Horizontal(row, 24).childAlignment = TextAlign.MiddleCenter;
        var daily = Ui.Button(row, "DailyRewardButton", Localization.Get("Store.DailyReward.Text"), ButtonStyle.Secondary).Box(300, 76);
        daily.OnClick(s.ShowFreeGift);
        s.dailyRewardButton = daily.gameObject;
        var blip = Ui.Panel(daily, "DailyRewardBlip", ScreenKit.Red, 12, false);
        blip.Corner(UiAnchor.TopRight, new Vector2(6, 6), new Vector2(24, 24));
        s.dailyRewardBlip = blip.gameObject;
        // Left out altogether when the scene is not registered, so the button cannot lead nowhere.
        // With all three present the row takes 300 + 260 + 260 plus two gaps of 24, 868 of its
        // 1000.
        if (SceneRegistry.Contains("Garage"))
            Ui.Button(row, "GarageButton", Localization.Get("Button.Garage"), ButtonStyle.Secondary).Box(260, 76).OnClick(s.GarageBtn);
        if (SceneRegistry.Contains("Settings"))
            Ui.Button(row, "SettingsButton", Localization.Get("Button.Settings"), ButtonStyle.Neutral).Box(260, 76).OnClick(s.SettingsBtn);
    }
}
