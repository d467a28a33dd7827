using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The free-gift button of a results screen: shows the time left until the next gift (total hours) or a blip when
/// the gift is there, and opens the gift screen ("Rewards"). Offline it shows the hosting screen's no-internet popup
/// instead, or the no-internet alert.
/// </summary>
public sealed class RewardButton : Component
{
    public Button _button;
    public GameObject blip;
    public Text timer;
    public string source = "end_screen_gift";
    public GameObject noInternetPopup;
    float _next;

    public override void Start() => UpdateRewardButton();

    public override void Update()
    {
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.5f;
        UpdateRewardButton();
    }

    public void UpdateRewardButton()
    {
        var clock = RewardSystem.instance;
        if (clock == null) return;
        bool available = clock.IsAvailable;
        if (timer != null)
        {
            timer.gameObject.SetActive(!available);
            timer.text = ClaimWait.Countdown(clock.GetRemainingTime());
        }
        blip?.SetActive(available);
    }

    public void OpenRewardScreen()
    {
        if (!VyxGameConstants.IsInternetAvailable)
        {
            if (noInternetPopup != null) noInternetPopup.SetActive(true);
            else NativeAlert.ShowNoInternet();
            return;
        }
        VyxGameConstants.rewardsystemClickedFrom = source;
        VyxGameConstants.FreeGiftRewardSource = source;
        VyxFirebaseHelper.LogFireBaseEvent("select_free_gift_reward_coin", "source", source, true);
        VyxGameConstants.isRewaRewardInterfaceOpen = true;
        if (!SceneManager.IsLoaded(RewardInterface.SceneName)) SceneManager.LoadScene(RewardInterface.SceneName, LoadSceneMode.Additive);
    }
}

/// <summary>The store's buttons on the results screens: the free gift and the daily-reward calendar, each shown
/// only when its screen is in the game.</summary>
public static class StoreWidgets
{
    /// <summary>A row of small buttons at the bottom left of a results screen, above its own buttons; returns it.</summary>
    static RectTransform Column(RectTransform frame, bool top = false)
    {
        var col = Ui.Rect(frame, "StoreWidgets");
        // The win screen's cards fill its middle: its row sits at the top left, below the banner's strip.
        if (top) col.Corner(UiAnchor.TopLeft, new Vector2(24, -(BannerStrip.Height + 14)), new Vector2(520, 72));
        else col.Corner(UiAnchor.BottomLeft, new Vector2(24, 150), new Vector2(520, 72));
        Ui.Horizontal(col, 10).childAlignment = TextAlign.MiddleLeft;
        return col;
    }

    static GameObject Blip(Component parent)
    {
        var b = Ui.Panel(parent, "Blip", ScreenKit.Red, 12, false);
        b.Corner(UiAnchor.TopRight, new Vector2(6, 6), new Vector2(24, 24));
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    /// <summary>The free-gift button; <paramref name="open"/> replaces its own opening (the win screen's own
    /// collect step).</summary>
    static RewardButton GiftButton(RectTransform col, string source, Action open, GameObject noInternetPopup)
    {
        var b = Ui.Button(col, "FreeGiftButton", Localization.Get("FreeGift.Title.Text"), ButtonStyle.Success).Box(124, 68);
        var rb = b.gameObject.AddComponent<RewardButton>();
        rb._button = b;
        rb.source = source;
        rb.noInternetPopup = noInternetPopup;
        rb.blip = Blip(b);
        rb.timer = Ui.Label(b, "Timer", "", 15, Color.white, TextAlign.MiddleCenter, true);
        rb.timer.At(UiAnchor.Bottom, new Vector2(0, 10), new Vector2(124, 18));
        b.OnClick(open ?? rb.OpenRewardScreen);
        return rb;
    }

    static (GameObject button, GameObject blip) CalendarButton(RectTransform col, string name, Action open)
    {
        var b = Ui.Button(col, name, Localization.Get("DailyReward.Title.Text"), ButtonStyle.Secondary).Box(124, 68);
        b.OnClick(open);
        return (b.gameObject, Blip(b));
    }

    /// <summary>The win screen's free-gift panel: its collect button until the gift is taken, then its
    /// collected mark.</summary>
    static void WinFreeGift(RectTransform col, InterimScreen screen)
    {
        var panel = Ui.Rect(col, "FreeGiftPopup").Box(124, 68);
        var gift = GiftButton(panel, "interim_screen_gift", screen.CollectFreeReward, null);
        gift.GetComponent<RectTransform>().Fill();
        var mark = Ui.Panel(panel, "FreeGiftCollectedText", new Color(0.05f, 0.3f, 0.15f, 0.9f), 14, false);
        mark.Fill();
        var text = Ui.Label(mark, "Text", Localization.Get("DailyReward.Collected.Text"), 22, Color.white, TextAlign.MiddleCenter, true);
        text.Fill(6, 6, 0, 0);
        text.bestFit = true;
        text.minSize = 12;
        mark.gameObject.SetActive(false);
        screen.FreeGiftPopup = panel.gameObject;
        screen.FreeGiftCollectButton = gift.gameObject;
        screen.FreeGiftCollectedText = mark.gameObject;
    }

    /// <summary>After the gift screen closes over the win screen: the collect button stays while the gift is still
    /// there, the collected mark takes its place once it was taken.</summary>
    public static void AfterGiftScreen()
    {
        var screen = InterimScreen.instance;
        if (screen == null || screen.FreeGiftPopup == null || !screen.FreeGiftPopup.activeInHierarchy) return;
        bool available = RewardSystem.instance != null && RewardSystem.instance.IsAvailable;
        screen.FreeGiftCollectButton?.SetActive(available);
        screen.FreeGiftCollectedText?.SetActive(!available);
    }

    /// <summary>The level list's free-gift button, below its coin balance; offline it shows the list's own
    /// no-internet popup.</summary>
    public static void AddToLevelList(LevelSelect list, RectTransform frame)
    {
        if (!SceneRegistry.Contains(RewardInterface.SceneName)) return;
        var col = Ui.Rect(frame, "StoreWidgets");
        col.Corner(UiAnchor.TopRight, new Vector2(-24, -(BannerStrip.Height + 20)), new Vector2(124, 68));
        Ui.Horizontal(col, 0).childAlignment = TextAlign.MiddleRight;
        GiftButton(col, "levelselect_screen_gift", null, list.noInternetPopup);
    }

    public static void AddToWinScreen(InterimScreen screen, RectTransform frame)
    {
        screen.feedbackPanel = FeedbackScript.Build(frame.GetComponentInParent<Canvas>() ?? (Component)frame).panel;
        bool gift = SceneRegistry.Contains(RewardInterface.SceneName), daily = SceneRegistry.Contains(DailyRewardsInterface.SceneName);
        if (!gift && !daily) return;
        var col = Column(frame, top: true);
        if (gift) WinFreeGift(col, screen);
        if (daily)
        {
            var (button, blip) = CalendarButton(col, "DailyRewardButton", screen.DailyRewardButton);
            screen.dailyRewardButton = button;
            screen.dailyRewardBlip = blip;
        }
    }

    public static void AddToEndScreen(GameOver screen, RectTransform frame)
    {
        bool gift = SceneRegistry.Contains(RewardInterface.SceneName), daily = SceneRegistry.Contains(DailyRewardsInterface.SceneName);
        bool store = SceneRegistry.Contains(StoreScreen.SceneName);
        var col = Column(frame);
        var feedback = Ui.Button(col, "FeedbackButton", Localization.Get("FeedbackScreen.Title.Text"), ButtonStyle.Neutral).Box(124, 68);
        feedback.OnClick(screen.FeedbackButton);
        screen.feedbackButton = feedback.gameObject;
        var rate = Ui.Button(col, "RateUsButton", Localization.Get("Button.RateNow"), ButtonStyle.Neutral).Box(124, 68);
        rate.OnClick(rate.gameObject.AddComponent<RateUsButton>().Rate);
        screen.RateUSButton = rate.gameObject;
        if (store)
        {
            var b = Ui.Button(col, "StoreButton", Localization.Get("Button.Store"), ButtonStyle.Primary).Box(124, 68);
            b.OnClick(screen.OpenStore);
            screen.storeButton = b.gameObject;
        }
        if (gift) GiftButton(col, "end_screen_gift", null, screen.noInternetPopup);
        var promo = Ui.Button(frame, "PromotionSlot", "", ButtonStyle.Ghost);
        promo.Corner(UiAnchor.TopRight, new Vector2(-24, -96), new Vector2(240, 135));
        var slot = promo.gameObject.AddComponent<PromotionSlot>();
        slot.picture = Ui.Image(promo, "Picture", null, Color.white);
        slot.picture.Fill(4, 4, 4, 4);
        slot.picture.raycastTarget = false;
        promo.OnClick(slot.Tap);
        if (daily)
        {
            var (button, blip) = CalendarButton(col, "GiftButton", screen.ShowFreeGift);
            screen.giftButton = button;
            screen.dailyRewardBlip = blip;
        }
    }
}
