/*
 * Draws one five-day page of the reward calendar and lets the player claim the current day. Build
 * makes the widgets and wires the buttons, Start fills them through UpdateUI, and Update then
 * polls twice a second to move the countdown or redraw when a day opens. The stored state belongs
 * to DailyCalendar; the screen keeps only readyToClaim, the answer at its last redraw. Claim hands
 * the work to DailyCalendar and redraws from what that stored. Start raises a shared "open" flag
 * in VyxGameConstants, which both CloseDailyRewards and OnDestroy lower.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The thirty-day calendar (the overlay "DailyReward"): the page of five days around the current one, each with its
/// reward and a "collected" mark, the claim button on the day that can be claimed, and the time until the next day
/// counted on server time.
/// </summary>
public sealed class DailyRewardsInterface : Component
{
    public const string SceneName = "DailyReward";
    public const int PageDays = 5;

    public static DailyRewardsInterface instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public GameObject canvas, panelReward, buttonClaim;
    public Text textTimeDue, textReward, pageTitle;
    /// <summary>
    /// One entry per day card, from left to right. UpdateUI takes entry i as day first + i, so the
    /// order in which Build adds them matters.
    /// </summary>
    public readonly List<(Text day, Text reward, GameObject collected, Image background)> items = new();
    /// <summary>
    /// CanClaim's answer at the last UpdateUI; Update compares a new answer with it to notice that
    /// a day has opened.
    /// </summary>
    public bool readyToClaim;

    /// <summary>
    /// Null while there is no reward system, no clock, or no time from the clock; UpdateTimeDue
    /// then shows a waiting text in place of a countdown.
    /// </summary>
    static DateTimeOffset? Now => RewardSystem.instance?.Clock?.Now;

    public override void Awake() => instance = this;

    public override void Start()
    {
        VyxGameConstants.DailyRewardOpen = true;
        UpdateUI();
    }

    public override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older screen can't
        // wipe out a newer one's.
        if (instance == this) instance = null;
        // The same three flags as in CloseDailyRewards, lowered here as well for when the screen
        // is destroyed without that call.
        VyxGameConstants.DailyRewardOpen = false;
        VyxGameConstants.ShowingDailyRewardsFromFreeGift = false;
        VyxGameConstants.isRewardedScreenOpen = false;
    }

    /// <summary>Refreshes the page, the marks and the claim button.</summary>
    public void UpdateUI()
    {
        int current = DailyCalendar.CurrentDay;
        readyToClaim = DailyCalendar.CanClaim(Now);
        VyxGameConstants.isRewardAvailable = readyToClaim;
        // Integer division finds the 0-based first day of the page: current 7 gives 7 / 5 * 5 = 5,
        // shown as days 6 to 10. After the last claim current is 30; the Min makes it 29, so the
        // page stays on 26 to 30 and doesn't run past the calendar.
        int first = Math.Min(current, DailyCalendar.Days - 1) / PageDays * PageDays;
        if (pageTitle != null)
            pageTitle.text = Localization.Format("DailyReward.Days.Text", first + 1, first + PageDays);
        for (int i = 0; i < items.Count; i++)
        {
            int day = first + i;
            var r = DailyCalendar.RewardOf(day, DailyCalendar.CarExists);
            items[i].day.text = Localization.Format("DailyReward.Day.Text", day + 1);
            // A null reward means that neither the day's own text nor its alternate could be paid,
            // hence the dash.
            items[i].reward.text = r == null ? "-" : r.Value.kind == "coins" ? ScreenKit.Num(r.Value.coins) : r.Value.value;
            items[i].collected.SetActive(day < current);
            // Green marks only a current day that can be claimed now; while its wait still runs it
            // has the same dark blue as the days to come.
            items[i].background.color = day == current && readyToClaim ? ScreenKit.Grass
                : day < current ? new Color(0.2f, 0.45f, 0.3f, 1) : new Color(0.16f, 0.22f, 0.34f, 1);
        }
        buttonClaim?.SetActive(readyToClaim);
        UpdateTimeDue();
    }

    void UpdateTimeDue()
    {
        // The order of the cases matters: after day 30 readyToClaim is false too, so the finished
        // calendar must be tested first or it would count down to a day that doesn't exist.
        if (textTimeDue == null) return;
        if (DailyCalendar.CurrentDay >= DailyCalendar.Days) textTimeDue.text = Localization.Get("DailyReward.AllDone.Text");
        else if (readyToClaim) textTimeDue.text = Localization.Get("DailyReward.CanClaim.Text");
        else if (Now == null) textTimeDue.text = Localization.Get("FreeGift.Waiting.Text");
        else textTimeDue.text = Localization.Format("DailyReward.ComeBack.Text", ClaimWait.Countdown(DailyCalendar.Remaining(Now)));
    }

    /// <summary>The claim button: stores the claim, then credits the day's reward and shows it.</summary>
    public void Claim()
    {
        // Hidden before the claim runs; the UpdateUI at the end decides from the stored state
        // whether it shows again.
        buttonClaim?.SetActive(false);
        (string kind, string value, int coins)? paid = null;
        // Claim returns only the day, so the callback also keeps the reward for the text below.
        // With nothing due it returns -1 and the callback isn't run. A day of 0 or more with paid
        // still null is a claimed day whose reward couldn't be read.
        int day = DailyCalendar.Claim(Now, r => { paid = r; DailyCalendar.Credit(r); });
        if (day >= 0)
        {
            VyxFirebaseHelper.LogFireBaseEvent("daily_reward_claimed", "day", day + 1, true);
            if (textReward != null)
                textReward.text = paid == null ? Localization.Get("DailyReward.Nothing.Text")
                    : paid.Value.kind == "coins" ? Localization.Format("DailyReward.GotCoins.Text", ScreenKit.Num(paid.Value.coins))
                    : Localization.Format("DailyReward.GotCar.Text", paid.Value.value);
            panelReward?.SetActive(true);
        }
        UpdateUI();
    }

    public void ClosePanelReward() => panelReward?.SetActive(false);

    public void CloseDailyRewards()
    {
        VyxGameConstants.DailyRewardOpen = false;
        VyxGameConstants.ShowingDailyRewardsFromFreeGift = false;
        VyxGameConstants.isRewardedScreenOpen = false;
        if (SceneManager.IsLoaded(SceneName)) SceneManager.UnloadSceneAsync(SceneName);
    }

    float _nextRefresh;
    public override void Update()
    {
        // Unscaled time keeps the countdown moving when game time is paused. _nextRefresh starts
        // at 0, so the first Update refreshes at once.
        if (Time.unscaledTime < _nextRefresh) return;
        _nextRefresh = Time.unscaledTime + 0.5f;
        bool due = DailyCalendar.CanClaim(Now);
        if (due != readyToClaim) UpdateUI();
        else UpdateTimeDue();
    }

    public static void Build()
    {
        // Overlay wants the close handler before the component exists. The lambda captures the
        // variable and reads it on the click, by which time the next statement has set it.
        DailyRewardsInterface screen = null;
        var (c, card) = StoreKit.Overlay("DailyReward", 62, "DailyReward.Title.Text", new Vector2(1040, 600), "CloseButton", () => screen.CloseDailyRewards());
        screen = c.gameObject.AddComponent<DailyRewardsInterface>();
        screen.canvas = c.gameObject;
        screen.pageTitle = Ui.Label(card, "PageTitle", "", 28, ScreenKit.Muted, TextAlign.MiddleCenter);
        screen.pageTitle.At(UiAnchor.Top, new Vector2(0, -120), new Vector2(900, 40));
        var row = Ui.Rect(card, "Days");
        row.At(UiAnchor.Center, new Vector2(0, 10), new Vector2(960, 210));
        Ui.Horizontal(row, 18).childAlignment = TextAlign.MiddleCenter;
        for (int i = 0; i < PageDays; i++)
        {
            var bg = Ui.Panel(row, "Day" + (i + 1), new Color(0.16f, 0.22f, 0.34f, 1), 16, false).Box(170, 200);
            var day = Ui.Label(bg, "DayText", "", 26, Color.white, TextAlign.MiddleCenter, true);
            day.At(UiAnchor.Top, new Vector2(0, -26), new Vector2(160, 40));
            ScreenKit.Coin(bg, "Coin", 54).rectTransform.anchoredPosition = new Vector2(0, 6);
            var reward = Ui.Label(bg, "RewardText", "", 28, ScreenKit.Gold, TextAlign.MiddleCenter, true);
            reward.At(UiAnchor.Bottom, new Vector2(0, 28), new Vector2(160, 40));
            var mark = Ui.Panel(bg, "Collected", new Color(0.05f, 0.3f, 0.15f, 0.85f), 16, false);
            mark.Fill();
            Ui.Label(mark, "CollectedText", Localization.Get("DailyReward.Collected.Text"), 26, Color.white, TextAlign.MiddleCenter, true).Fill(4, 4, 0, 0);
            screen.items.Add((day, reward, mark.gameObject, bg));
        }
        screen.textTimeDue = Ui.Label(card, "TextTimeDue", "", 28, Color.white, TextAlign.MiddleCenter, true);
        screen.textTimeDue.At(UiAnchor.Bottom, new Vector2(0, 120), new Vector2(900, 44));
        screen.buttonClaim = Ui.Button(card, "ClaimButton", Localization.Get("DailyReward.Claim.Text"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 30), new Vector2(320, 80)).OnClick(screen.Claim).gameObject;

        var won = Ui.Popup(c, "RewardPanel", Localization.Get("DailyReward.Title.Text"), new Vector2(640, 340));
        screen.textReward = Ui.Label(won, "TextReward", "", 34, Color.white, TextAlign.MiddleCenter, true);
        screen.textReward.Fill(30, 30, 100, 120);
        Ui.Button(won, "RewardOkButton", Localization.Get("Button.Ok"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 30), new Vector2(240, 76)).OnClick(screen.ClosePanelReward);
        // The popup call returns an inner element; the object to show and hide is two levels above
        // it, so this line depends on the nesting that Ui.Popup builds.
        screen.panelReward = won.transform.parent.parent.gameObject;
        screen.panelReward.SetActive(false);
    }
}
