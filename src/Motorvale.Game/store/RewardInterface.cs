/*
 * Runs a gift round whose state lives in which panel is active and whether the boxes are
 * clickable. Build wires the widgets, Start calls ShowRewardScreen, and that method deals the
 * amounts and picks boxes or countdown from the RewardSystem clock. A tap goes through
 * RewardBoxOpened to the clock's Collect, with Credit as the callback that adds the coins;
 * GiveDoubleCoins can then credit the same amount once more. Update polls the clock and rebuilds
 * the page when the gift falls due. While it lives, the screen is also the StoreHooks.FreeGifts
 * handler, reachable through IFreeGifts.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>One gift box: the amount dealt to it and its place among the boxes.</summary>
public sealed class RewardBox
{
    /// <summary>
    /// Its interactable flag doubles as page state: Update reads it on the first box to notice a
    /// page built before the gift was available.
    /// </summary>
    public Button BoxButton;
    public Text Label;
    /// <summary>
    /// Overwritten by each Deal, so it holds good only until the page is next rebuilt.
    /// </summary>
    public int coins;
    public int index;
}

/// <summary>
/// The free-gift screen (the overlay "Rewards"): shuffled boxes while the gift is due, the countdown while it is not
/// (with the skip-the-wait video once per cycle), and the result page with the coins won and the double-it video.
/// The first tap on a box disables every box; the collection is stored before the coins are credited.
/// </summary>
public sealed class RewardInterface : Component, IFreeGifts
{
    public const string SceneName = "Rewards";
    public const string KEY_UNLOCKABLE_BY_VIDEO = "isRewardsUnlockablebyVideo";
    public const float DoubleCloseDelay = 5f;

    public static RewardInterface instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public GameObject Title, TimeRemainingPanel, RewardScreenPanel, CoinsWonPanel, CollectNowButton, DoubleItButton;
    public Text TimerText, CoinsWon, CoinsWonCaptionText, TotalCoinsDisplay;
    public readonly List<RewardBox> Rboxes = new();
    public int[] RewardCoins = Array.Empty<int>();
    public int _coinsWon, TotalRewardCoinsEarned, _totalcoinsearned;
    /// <summary>
    /// Limits doubling to once per win; RewardBoxOpened clears it for the next gift.
    /// </summary>
    bool _doubled;
    /// <summary>
    /// Time.time at which the result page closes by itself; a negative value means no close is
    /// pending.
    /// </summary>
    float _closeAt = -1;
    /// <summary>
    /// The balance on display and the one it counts towards. Credit moves only the target, and
    /// Update closes the gap.
    /// </summary>
    int _shownBalance, _targetBalance;
    readonly System.Random _random = new();

    public static bool isRewardsUnlockablebyVideo
    {
        get
        {
            // A missing key is stored as true on the first read, so the key exists from then on.
            if (!Prefs.HasKey(KEY_UNLOCKABLE_BY_VIDEO)) Pref.SetBool(KEY_UNLOCKABLE_BY_VIDEO, true);
            return Pref.Bool(KEY_UNLOCKABLE_BY_VIDEO, true);
        }
        set => Pref.SetBool(KEY_UNLOCKABLE_BY_VIDEO, value);
    }

    /// <summary>
    /// Looked up on each use and may be null, hence the null checks before its members are read.
    /// </summary>
    static RewardSystem Clock => RewardSystem.instance;
    public bool IsRewardAvailable => Clock != null && Clock.IsAvailable;

    public override void Awake()
    {
        instance = this;
        // Calls made through the hook land on this screen until OnDestroy hands the hook back.
        StoreHooks.FreeGifts = this;
    }

    public override void Start()
    {
        VyxGameConstants.RewardsOpen = true;
        RewardCoins = VyxGameConstants.GetGiftRewards;
        // Both start equal, so opening the screen shows the balance without a count-up.
        _shownBalance = _targetBalance = ScoreManager.GetCoinBalance();
        // Must follow the RewardCoins assignment, because it deals from that array.
        ShowRewardScreen(false);
    }

    public override void OnDestroy()
    {
        // Cleared only if still ours: a newer screen may have registered itself before this one is
        // destroyed, and it must keep its place. The hook below follows the same rule.
        if (instance == this) instance = null;
        if (ReferenceEquals(StoreHooks.FreeGifts, this)) StoreHooks.FreeGifts = NoFreeGifts.Instance;
        VyxGameConstants.RewardsOpen = false;
        VyxGameConstants.isRewaRewardInterfaceOpen = false;
    }

    /// <summary>Deals the amounts to the boxes in a new order; every box gets one (amounts are reused when there
    /// are more boxes than amounts).</summary>
    public void Deal()
    {
        int[] amounts = RewardCoins is { Length: > 0 } ? RewardCoins : VyxGameConstants.GiftRewards;
        // The modulo wraps short lists: amounts 10, 20, 30 over five boxes give 10, 20, 30, 10,
        // 20, which the random sort keys then shuffle. With more amounts than boxes, only the
        // first ones, up to the box count, are dealt.
        var order = Enumerable.Range(0, Rboxes.Count).Select(i => amounts[i % amounts.Length]).OrderBy(_ => _random.Next()).ToArray();
        for (int i = 0; i < Rboxes.Count; i++)
        {
            Rboxes[i].coins = Math.Max(0, order[i]);
            Rboxes[i].index = i;
        }
    }

    /// <summary>Rebuilds the boxes page: boxes when the gift is due, the countdown otherwise.</summary>
    public void ShowRewardScreen(bool byvideo)
    {
        // Cancels a pending automatic close, so leaving the result page by hand does not trigger a
        // second rebuild later.
        _closeAt = -1;
        Deal();
        // Kept apart from availability so that an uninitialised clock shows the countdown panel
        // with its waiting text but no skip button.
        bool ready = Clock != null && Clock.isInitialized;
        bool available = ready && IsRewardAvailable;
        SetActive(RewardScreenPanel, true);
        SetActive(CoinsWonPanel, false);
        SetActive(Title, available);
        SetActive(TimeRemainingPanel, !available);
        SetActive(CollectNowButton, !available && ready && isRewardsUnlockablebyVideo);
        foreach (var b in Rboxes) b.BoxButton.interactable = available;
        UpdateTimer();
    }

    void UpdateTimer()
    {
        if (TimerText == null) return;
        if (Clock == null || !Clock.isInitialized) { TimerText.text = Localization.Get("FreeGift.Waiting.Text"); return; }
        TimerText.text = Localization.Format("FreeGift.NextIn.Text", ClaimWait.Countdown(Clock.GetRemainingTime()));
    }

    /// <summary>A box was tapped: every box is disabled at once; the gift is recorded, then its coins credited.</summary>
    public void RewardBoxOpened(int coins, int boxNo)
    {
        foreach (var b in Rboxes) b.BoxButton.interactable = false;
        if (CoinsWonPanel != null && CoinsWonPanel.activeSelf) return; // the gift of this page was taken already
        int won = Math.Max(0, coins);
        // Credit is handed over as a callback rather than called here. When Collect returns false
        // no win is shown, and the rebuilt page sets the boxes from the clock's present state.
        if (Clock == null || !Clock.Collect(won, Credit)) { ShowRewardScreen(false); return; }
        _coinsWon = won;
        TotalRewardCoinsEarned = _coinsWon;
        _doubled = false;
        VyxGameConstants.totalCoinsRewardedForLevelSelectGift = _coinsWon;
        VyxFirebaseHelper.LogFireBaseEvent("reward_collected", "coins", _coinsWon, true);
        SetActive(RewardScreenPanel, false);
        SetActive(CoinsWonPanel, true);
        // Shown again for each win, since GiveDoubleCoins hides it.
        SetActive(DoubleItButton, true);
        if (CoinsWonCaptionText != null) CoinsWonCaptionText.text = Localization.Get("FreeGift.YouWon.Text");
        if (CoinsWon != null) CoinsWon.text = ScreenKit.Num(TotalRewardCoinsEarned);
    }

    void Credit(int coins)
    {
        _targetBalance = ScoreManager.AddCoins(coins);
        VyxGameConstants.CoinsEarned = VyxGameConstants.CoinsEarned + coins;
        VyxGameConstants.rewardSystemCoinsEarned += coins;
        _totalcoinsearned += coins;
    }

    public void WatchVideoToDoubleCoins()
    {
        // A win of 0 has nothing to double, so no video starts. No coins move here;
        // GiveDoubleCoins does the crediting.
        if (_doubled || _coinsWon <= 0) return;
        VyxGameConstants.isWatchVideoForRewardDoubleCoin = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    public void WatchVideoToResetRewardTimer()
    {
        VyxGameConstants.isWatchVideoForRewardScreen = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    public void GiveDoubleCoins()
    {
        // The result page must still be open: once it is closed, a late call credits nothing.
        if (_doubled || _coinsWon <= 0 || CoinsWonPanel == null || !CoinsWonPanel.activeSelf) return;
        _doubled = true;
        // Adds the win a second time, not twice over: after a win of 50 another 50 is credited and
        // the page shows 100.
        Credit(_coinsWon);
        TotalRewardCoinsEarned = 2 * _coinsWon;
        if (CoinsWonCaptionText != null) CoinsWonCaptionText.text = Localization.Get("FreeGift.TotalWon.Text");
        if (CoinsWon != null) CoinsWon.text = ScreenKit.Num(TotalRewardCoinsEarned);
        SetActive(DoubleItButton, false);
        _closeAt = Time.time + DoubleCloseDelay;
    }

    void IFreeGifts.ShowRewardScreen(bool byVideo) => ShowRewardScreen(byVideo);
    public void SetRewardsUnlockableByVideo(bool value) => isRewardsUnlockablebyVideo = value;
    public void SetRewardAvailableByVideo(bool value) => RewardSystem.isRewardAvailablebyVideo = value;

    public void CloseCoinsWonPanel() => ShowRewardScreen(false);

    public void Goback()
    {
        // From the result page the first press returns to the boxes page, and the next one closes
        // the screen.
        if (CoinsWonPanel != null && CoinsWonPanel.activeSelf) CloseCoinsWonPanel();
        else CloseRewardInterface();
    }

    public void CloseRewardInterface()
    {
        // Cleared here because the unload is asynchronous; OnDestroy clears both flags again,
        // which also covers a screen destroyed some other way.
        VyxGameConstants.RewardsOpen = false;
        VyxGameConstants.isRewaRewardInterfaceOpen = false;
        if (SceneManager.IsLoaded(SceneName)) SceneManager.UnloadSceneAsync(SceneName);
        StoreWidgets.AfterGiftScreen();
    }

    public override void Update()
    {
        // Fires once, as ShowRewardScreen resets _closeAt. A doubling at 40 s closes the page at
        // 45 s.
        if (_closeAt >= 0 && Time.time >= _closeAt) ShowRewardScreen(false);
        if (TimeRemainingPanel != null && TimeRemainingPanel.activeSelf)
        {
            UpdateTimer();
            // The rebuild hides the countdown panel, so this branch does not run again on the next
            // frame.
            if (Clock != null && Clock.isInitialized && IsRewardAvailable) ShowRewardScreen(false);
        }
        else if (Clock != null && Clock.isInitialized && Rboxes.Count > 0 && !Rboxes[0].BoxButton.interactable
                 && RewardScreenPanel != null && RewardScreenPanel.activeSelf && IsRewardAvailable)
            ShowRewardScreen(false); // the first synchronisation has just ended
        // Count the balance up in steps of at least one coin.
        if (_shownBalance != _targetBalance)
        {
            // A gap of 1000 moves by 50 on the first frame, then 47, and slows as it shrinks.
            // Below 20 the division gives 0, and without the minimum of one the count would stall
            // short of the target.
            int step = Math.Max(1, Math.Abs(_targetBalance - _shownBalance) / 20);
            _shownBalance = _shownBalance < _targetBalance ? Math.Min(_targetBalance, _shownBalance + step) : Math.Max(_targetBalance, _shownBalance - step);
        }
        if (TotalCoinsDisplay != null) TotalCoinsDisplay.text = ScreenKit.Num(_shownBalance);
    }

    static void SetActive(GameObject go, bool on) { if (go != null) go.SetActive(on); }

    /// <summary>Builds the overlay.</summary>
    public static void Build()
    {
        // Declared before the overlay because the close button's lambda captures the variable, not
        // its value; it is assigned before any click can use it.
        RewardInterface screen = null;
        var (canvas, card) = StoreKit.Overlay("Rewards", 60, "FreeGift.Title.Text", new Vector2(980, 600), "CloseButton", () => screen.Goback());
        screen = canvas.gameObject.AddComponent<RewardInterface>();
        screen.TotalCoinsDisplay = ScreenKit.CoinPill(canvas, ScoreManager.GetCoinBalance());

        var boxesPage = Ui.Rect(card, "RewardScreenPanel");
        boxesPage.Fill(20, 20, 96, 20);
        screen.RewardScreenPanel = boxesPage.gameObject;
        var title = Ui.Label(boxesPage, "Title", Localization.Get("FreeGift.PickBox.Text"), 34, Color.white, TextAlign.MiddleCenter, true);
        title.At(UiAnchor.Top, new Vector2(0, -30), new Vector2(900, 50));
        screen.Title = title.gameObject;
        var boxes = Ui.Rect(boxesPage, "BoxesPanel");
        boxes.At(UiAnchor.Center, new Vector2(0, 10), new Vector2(900, 200));
        Ui.Horizontal(boxes, 24).childAlignment = TextAlign.MiddleCenter;
        for (int i = 0; i < 5; i++)
        {
            var box = new RewardBox { index = i };
            var b = Ui.Button(boxes, "RewardBox" + (i + 1), "?", ButtonStyle.Success).Box(150, 170);
            box.BoxButton = b;
            // A copy per pass: lambdas share a for loop's variable, so without it each box would
            // look up index 5, past the end of the list.
            int n = i;
            // The amount is read at the tap, not at build time, so it comes from the latest deal.
            b.OnClick(() => screen.RewardBoxOpened(screen.Rboxes[n].coins, n));
            screen.Rboxes.Add(box);
        }
        var waiting = Ui.Panel(boxesPage, "TimeRemainingPanel", new Color(0, 0, 0, 0.5f), 18, false);
        waiting.At(UiAnchor.Bottom, new Vector2(0, 110), new Vector2(760, 70));
        screen.TimeRemainingPanel = waiting.gameObject;
        screen.TimerText = Ui.Label(waiting, "TimerText", "", 30, Color.white, TextAlign.MiddleCenter, true);
        screen.TimerText.Fill(10, 10, 4, 4);
        var skip = Ui.Button(boxesPage, "CollectNowButton", Localization.Get("FreeGift.CollectNow.Text"), ButtonStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(0, 20), new Vector2(420, 76)).OnClick(screen.WatchVideoToResetRewardTimer);
        screen.CollectNowButton = skip.gameObject;

        var wonPage = Ui.Rect(card, "CoinsWonPanel");
        wonPage.Fill(20, 20, 96, 20);
        screen.CoinsWonPanel = wonPage.gameObject;
        screen.CoinsWonCaptionText = Ui.Label(wonPage, "CoinsWonCaptionText", "", 34, Color.white, TextAlign.MiddleCenter, true);
        screen.CoinsWonCaptionText.At(UiAnchor.Top, new Vector2(0, -30), new Vector2(900, 50));
        ScreenKit.Coin(wonPage, "BoxWon", 120).rectTransform.anchoredPosition = new Vector2(0, 40);
        screen.CoinsWon = Ui.Label(wonPage, "CoinsWon", "", 60, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        screen.CoinsWon.At(UiAnchor.Center, new Vector2(0, -70), new Vector2(600, 80));
        var dbl = Ui.Button(wonPage, "DoubleItButton", Localization.Get("FreeGift.DoubleIt.Text"), ButtonStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(-170, 20), new Vector2(320, 76)).OnClick(screen.WatchVideoToDoubleCoins);
        screen.DoubleItButton = dbl.gameObject;
        Ui.Button(wonPage, "ContinueButton", Localization.Get("Button.Ok"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(170, 20), new Vector2(260, 76)).OnClick(screen.CloseCoinsWonPanel);
        // Must start inactive, as RewardBoxOpened takes an active result page to mean that the
        // gift was already collected.
        wonPage.gameObject.SetActive(false);
    }
}
