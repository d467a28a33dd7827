/*
 * Interrupts the free drive at intervals to offer an advert. Update waits until the tutorial, the
 * level intro and the ad pauses are out of the way and the interval has run out, then opens the
 * break panel and stops time. The panel's buttons start an interstitial or a rewarded video;
 * ShowGameStartPanel swaps in the second panel, whose button runs ContinueDrive.
 * isInterstitialAdBreakOn stays set from the first panel until ResetTimer, which keeps Update from
 * opening the break again in between. Build creates both panels and wires their buttons.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level.FreeDrive;

/// <summary>
/// The free drive's ad break: after "FreeDriveAdBreakInterval" minutes of game time (and an interstitial ready) the
/// drive freezes and a panel offers the interstitial, or a rewarded video that buys a longer ad-free stretch.
/// </summary>
public class FreeDriveAdBreak : Component, IFreeDriveBreak
{
    public const string AdBreakStartBool = "AdBreakStart";
    public const string GameStartPanelBool = "GameStartPanel";

    public static FreeDriveAdBreak instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    /// <summary>Whether an interstitial is ready, and showing it (the ads manager; tests put their own).</summary>
    public Func<bool> interstitialReady = () => AdsManager.Instance != null && AdsManager.Instance.IsInterstialAvaiable();
    public Action showInterstitial = () => AdsManager.Instance?.ShowInterstial();

    public float StartTime;
    public GameObject AdbreakStartPanel;
    public GameObject GameStartPanel;
    public Text adbreakVideoText;
    /// <summary>The two panels' states ("AdBreakStart", "GameStartPanel").</summary>
    public bool adBreakStart, gameStartPanel;
    public bool isInterstitialAdBreakOn;

    /// <summary>
    /// In minutes, to compare directly with the interval: StartTime 30 and Time.time 330 give 5.
    /// </summary>
    public float TimeLapsedFromStart => (Time.time - StartTime) / 60f;

    /// <summary>The video button's caption: the extended interval rounded to whole minutes (a half goes up).</summary>
    public static string VideoCaption(float extendedMinutes) =>
        Localization.Format("AdBreak.Video.Text", MathF.Round(extendedMinutes, MidpointRounding.AwayFromZero));

    /// <summary>
    /// The newest instance takes over both the static reference and the ad hook, replacing whatever
    /// was there.
    /// </summary>
    public override void Awake()
    {
        instance = this;
        AdHooks.FreeDriveBreak = this;
    }

    /// <summary>
    /// Each reference is released only if it still points here, so destroying an older break leaves
    /// a newer one registered. The hook goes back to NoFreeDriveBreak.Instance, not null, so its
    /// callers still have an object to call.
    /// </summary>
    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ReferenceEquals(AdHooks.FreeDriveBreak, this)) AdHooks.FreeDriveBreak = NoFreeDriveBreak.Instance;
    }

    public override void Start()
    {
        VyxGameConstants.FreeDriveAdBreakVideoCounter = 0;
        // Each start goes back to the base interval, the value isReadyToShowAdBreak compares with.
        // The extended interval is read here for the caption alone.
        VyxGameConstants.FreeDriveAdBreakCurrentInterval = VyxGameConstants.FreeDriveAdBreakInterval;
        if (adbreakVideoText != null) adbreakVideoText.text = VideoCaption(VyxGameConstants.FreeDriveAdBreakIntervalExtended);
        ResetTimer();
    }

    public override void Update()
    {
        // These checks postpone a break without moving StartTime, so one that fell due meanwhile
        // opens once they all clear, if an interstitial is ready.
        if (UIManager.ui != null && UIManager.ui.tutorialPanel != null && UIManager.ui.tutorialPanel.activeSelf) return;
        if (VyxGameConstants.NoAdsPurchased) return;
        if (VyxGameConstants.islevelIntroOn) return;
        if (VyxAdHelper.startPauseAdsTimerFreeDrive || VyxGameConstants.isAdPauseFreeDrive) return;
        if (isReadyToShowAdBreak())
        {
            VyxGameConstants.DebugLog("isReadyToShowAdBreak");
            VyxGameConstants.isShowingAdBreak = true;
            ShowAdBreakStartPanel();
        }
    }

    /// <summary>
    /// The ad query comes last, so it runs only when the time is up and no break is open. With no
    /// ad ready the elapsed time keeps growing and the next frame asks again.
    /// </summary>
    public bool isReadyToShowAdBreak() =>
        TimeLapsedFromStart >= VyxGameConstants.FreeDriveAdBreakCurrentInterval && !isInterstitialAdBreakOn && interstitialReady();

    /// <summary>
    /// Ends a break and begins a new interval. Time.timeScale is left alone, so a frozen drive
    /// needs ResumeGame as well.
    /// </summary>
    public void ResetTimer()
    {
        VyxGameConstants.isShowingAdBreak = false;
        SetPanels(false, false);
        isInterstitialAdBreakOn = false;
        VyxAdHelper.interstitialTimer = 0;
        StartTime = Time.time;
        VyxGameConstants.DebugLog("Timer Reset");
    }

    public void ResumeGame() => Time.timeScale = 1f;

    public void ShowAdBreakStartPanel()
    {
        isInterstitialAdBreakOn = true;
        SetPanels(true, gameStartPanel);
        Time.timeScale = 0f;
    }

    /// <summary>
    /// Ignored when no break is open, so a late call cannot put the panel over a running drive. The
    /// time scale stays as it is until ContinueDrive.
    /// </summary>
    public void ShowGameStartPanel()
    {
        if (!isInterstitialAdBreakOn) return;
        SetPanels(false, true);
    }

    public void ShowInterstitialAdBreak()
    {
        // With no ad ready nothing changes: the break panel stays up and the video button can
        // still be used.
        if (!interstitialReady()) return;
        isInterstitialAdBreakOn = true;
        showInterstitial();
    }

    public void WatchVideoDontDisturb()
    {
        string drive = VyxGameConstants.levelNo switch
        {
            "day" => "free_drive_day",
            "dusk" => "free_drive_dusk",
            "night" => "free_drive_night",
            _ => null,
        };
        // A levelNo other than the three above gives null, which skips the log event; the video is
        // requested either way.
        if (drive != null) VyxFirebaseHelper.LogFireBaseEvent("free_drive_ad_break_video", "free_drive", drive, false);
        VyxAdHelper.ShowRewardedVideo();
        VyxGameConstants.isWatchVideoForFreeDriveBreak = true;
    }

    /// <summary>The game-start panel's button: back into the drive with a fresh clock.</summary>
    public void ContinueDrive()
    {
        ResumeGame();
        ResetTimer();
    }

    /// <summary>
    /// Sets the flags and the panel objects together so they agree; for a null panel just the flag
    /// changes.
    /// </summary>
    void SetPanels(bool start, bool game)
    {
        adBreakStart = start;
        gameStartPanel = game;
        AdbreakStartPanel?.SetActive(start);
        GameStartPanel?.SetActive(game);
    }

    /// <summary>The break's overlay: the break panel (interstitial or video) and the panel back into the drive.</summary>
    public static FreeDriveAdBreak Build()
    {
        var canvas = Ui.Canvas("AdBreakCanvas", 40);
        var brk = canvas.gameObject.AddComponent<FreeDriveAdBreak>();
        var card = Ui.Popup(canvas, "AdBreakPanel", Localization.Get("AdBreak.Title.Text"), new Vector2(820, 460));
        Ui.Label(card, "Text", Localization.Get("AdBreak.Text"), 30, Color.white, TextAlign.MiddleCenter)
            .At(UiAnchor.Center, new Vector2(0, 50), new Vector2(700, 90));
        Ui.Button(card, "WatchAd", Localization.Get("AdBreak.Watch.Text"), ButtonStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(0, 180), new Vector2(420, 86)).OnClick(brk.ShowInterstitialAdBreak);
        var video = Ui.Button(card, "DontDisturb", VideoCaption(VyxGameConstants.FreeDriveAdBreakIntervalExtended), ButtonStyle.Success);
        video.At(UiAnchor.Bottom, new Vector2(0, 74), new Vector2(700, 86)).OnClick(brk.WatchVideoDontDisturb);
        brk.adbreakVideoText = video.GetComponentInChildren<Text>(true);
        // SetPanels switches the object two levels above the card, not the card alone.
        brk.AdbreakStartPanel = card.transform.parent.parent.gameObject;

        var back = Ui.Popup(canvas, "GameStartPanel", Localization.Get("AdBreak.Back.Title"), new Vector2(700, 340));
        Ui.Button(back, "Continue", Localization.Get("Intro.Continue.Text"), ButtonStyle.Success, HudArt.Icon("play"))
            .At(UiAnchor.Bottom, new Vector2(0, 80), new Vector2(360, 96)).OnClick(brk.ContinueDrive);
        brk.GameStartPanel = back.transform.parent.parent.gameObject;
        brk.AdbreakStartPanel.SetActive(false);
        brk.GameStartPanel.SetActive(false);
        return brk;
    }
}
