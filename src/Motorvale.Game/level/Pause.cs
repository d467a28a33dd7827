/*
 * Runs the menu over a paused drive, builds its scene and applies the sound volumes chosen in it.
 * PauseScenes.Build creates the widgets, hands them to the Pause component and wires each button
 * to one of its methods; Start then loads the stored settings into them. From there the player
 * resumes, which unloads the scene, or passes a confirmation and leaves the level. The static
 * pause and inPause are shared with code outside the menu, and each way back to driving or out of
 * the level must set the time scale to 1 and clear inPause. Slider changes are stored and then
 * applied through SteeringSensitivity or SoundVolumes.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// The pause menu (scene "Pause", added over a running level while game time stands still): resume, restart,
/// leave for the chapter hub, the level list or the garage (each after a confirmation), settings, the steering
/// hand, the steering sensitivity and the sound volumes.
/// </summary>
public class Pause : Component
{
    /// <summary>
    /// The live screen, set in Start and cleared in OnDestroy. It turns null when the settings
    /// overlay replaces the menu, while inPause stays true because the drive is still halted.
    /// </summary>
    public static Pause pause;
    public static bool inPause;

    public GameObject pausePanel, reallyWantToQuitPanel, reallyWantToRestartPanel, reallyWantToGoToGaragePanel;
    /// <summary>
    /// Each hand has two buttons in the same place, one to choose it and one that marks it as
    /// chosen; ShowHand keeps one of each pair visible.
    /// </summary>
    public GameObject lhcSelectBtn, lhcSelectedBtn, rhcSelectBtn, rhcSelectedBtn;
    /// <summary>
    /// Remembers which button opened the shared quit question: true for Home, which sends Yes to
    /// the hub instead of the level list.
    /// </summary>
    public bool OnClickedLevelHome;
    public Slider sensitivitySlider, sfxSlider, musicSlider;
    /// <summary>
    /// Stays null when the game has no "Garage" scene, because Build then creates no garage button.
    /// </summary>
    public Image CarOnGarageBtn;
    public GameObject steerMultiplerTEMPInputField;
    public GameObject CarUnlockBlip;
    public List<string> quitTextOptions = new() { "", "" };

    /// <summary>
    /// The field is here for its initialiser, which registers the reset. Static values outlive
    /// scenes, so without the reset a new run could begin with an old screen or a pause still
    /// marked as open.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        pause = null;
        inPause = false;
    }

    public override void Start()
    {
        steerMultiplerTEMPInputField?.SetActive(false);
        pause = this;
        // Gives the ad code a way to see and close the menu; OnDestroy takes it back.
        AdHooks.PauseMenu = LivePauseMenu.Instance;
        var gm = GameManager.gameManager;
        // Silences the level's own audio source during the pause. Resume must enable it again.
        if (gm != null && gm.audioSource != null) gm.audioSource.enabled = false;
        inPause = true;
        pausePanel?.SetActive(true);
        // Runs before the slider reads tiltSensitivity on the next line; keep this order.
        SteeringSensitivity.Load();
        // The sliders are filled without notifying. A normal assignment would run their change
        // handlers, which write the setting back and, for the volumes, log a tap the player never
        // made.
        sensitivitySlider?.SetValueWithoutNotify(VyxGameConstants.tiltSensitivity);
        StopSiren();
        sfxSlider?.SetValueWithoutNotify(VyxGameConstants.sfx);
        musicSlider?.SetValueWithoutNotify(VyxGameConstants.music);
        // 1 means the right hand. A missing preference reads as 0 and so shows left as chosen, the
        // same as a stored 2.
        ShowHand(Prefs.GetInt(VyxGameConstants.KEY_DRIVE, 0) == 1);
    }

    public override void OnDestroy()
    {
        // Only the screen that is still registered may clear the shared references. If a newer
        // pause screen has already started, the old one's destruction leaves it in place.
        if (pause == this)
        {
            pause = null;
            AdHooks.PauseMenu = NoPauseMenu.Instance;
        }
    }

    /// <summary>The pause menu as the ad helper sees it: whichever pause screen is the live one.</summary>
    sealed class LivePauseMenu : IPauseMenu
    {
        public static readonly LivePauseMenu Instance = new();
        /// <summary>
        /// Reads the static field on each call, so this single instance holds no reference to a
        /// destroyed screen.
        /// </summary>
        public bool IsOpen => pause != null;
        public void Resume() => pause?.Resume();
    }

    /// <summary>
    /// Does nothing when there is no game manager, no current car or no siren on it.
    /// </summary>
    static void StopSiren()
    {
        var cars = GameManager.gameManager?.curCar;
        if (cars != null && cars.PoliceSiren != null) cars.PoliceSiren.Stop();
    }

    /// <summary>
    /// With right true, the left side shows its "select" button and the right side its "selected"
    /// one; false swaps both pairs.
    /// </summary>
    void ShowHand(bool right)
    {
        lhcSelectBtn?.SetActive(right);
        rhcSelectedBtn?.SetActive(right);
        lhcSelectedBtn?.SetActive(!right);
        rhcSelectBtn?.SetActive(!right);
    }

    /// <summary>
    /// Escape first steps back from an open quit or restart question to the main panel. With
    /// neither open it resumes, but only if UIManager.IsEscapePause is set. During an ad break the
    /// key is ignored.
    /// </summary>
    public override void Update()
    {
        // Runs while game time stands still.
        if (!Input.GetKeyDown(KeyCode.Escape) || VyxGameConstants.isShowingAdBreak) return;
        bool quit = reallyWantToQuitPanel != null && reallyWantToQuitPanel.activeSelf;
        bool restart = reallyWantToRestartPanel != null && reallyWantToRestartPanel.activeSelf;
        if (quit || restart)
        {
            reallyWantToQuitPanel?.SetActive(false);
            reallyWantToRestartPanel?.SetActive(false);
            pausePanel?.SetActive(true);
        }
        else if (UIManager.IsEscapePause)
        {
            Resume();
            UIManager.IsEscapePause = false;
        }
    }

    /// <summary>
    /// Undoes what Start did to the sound and gives time and controls back before the scene is
    /// unloaded. It is reached from the button, from Escape and from the ad code, so each object it
    /// touches is checked for null.
    /// </summary>
    public void Resume()
    {
        UIManager.IsEscapePause = false;
        VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "resume", "tap", false);
        var gm = GameManager.gameManager;
        if (gm != null && gm.audioSource != null) gm.audioSource.enabled = true;
        Time.timeScale = 1f;
        UIManager.ui?.SetDrivingControlsVisible(true);
        inPause = false;
        var cars = gm?.curCar;
        if (cars != null && cars.PoliceSiren != null) cars.PoliceSiren.Play();
        // The unload comes last, after the state of the drive is restored, and is skipped when the
        // scene is not loaded.
        if (SceneManager.IsLoaded(PauseScenes.PauseScene)) SceneManager.UnloadSceneAsync(PauseScenes.PauseScene);
    }

    public void Home()
    {
        pausePanel?.SetActive(false);
        reallyWantToQuitPanel?.SetActive(true);
        OnClickedLevelHome = true;
    }

    /// <summary>
    /// Opens the same question as Home but does not set OnClickedLevelHome, so it relies on the
    /// flag being false.
    /// </summary>
    public void LevelSelect()
    {
        pausePanel?.SetActive(false);
        reallyWantToQuitPanel?.SetActive(true);
    }

    /// <summary>
    /// Clearing the flag matters: if it stayed true, choosing Levels and then Yes would lead to the
    /// hub.
    /// </summary>
    public void No()
    {
        pausePanel?.SetActive(true);
        reallyWantToQuitPanel?.SetActive(false);
        OnClickedLevelHome = false;
    }

    public void Restart()
    {
        pausePanel?.SetActive(false);
        reallyWantToRestartPanel?.SetActive(true);
    }

    public void RestartNo()
    {
        pausePanel?.SetActive(true);
        reallyWantToRestartPanel?.SetActive(false);
    }

    /// <summary>
    /// Unlike the quit and restart questions, this one leaves the main panel active, so
    /// GoToGarageNo has nothing to bring back.
    /// </summary>
    public void AskGoToGarage() => reallyWantToGoToGaragePanel?.SetActive(true);
    public void GoToGarageNo() => reallyWantToGoToGaragePanel?.SetActive(false);

    /// <summary>The scene a confirmed quit loads.</summary>
    public static string QuitTarget(bool fromHome, VyxGameConstants.ChapterMode mode)
    {
        // Home leads to the common hub, except in seasons mode, which returns to its own level
        // list.
        if (fromHome) return mode == VyxGameConstants.ChapterMode.SEASONS ? "LevelSelect_Seasons" : StartupScenes.Home;
        // The mode picks the list: NIGHT gives "LevelSelect_night", and a mode without its own
        // case gives "LevelSelect".
        return mode switch
        {
            VyxGameConstants.ChapterMode.NIGHT => "LevelSelect_night",
            VyxGameConstants.ChapterMode.CHALLENGES => "LevelSelect_missions",
            VyxGameConstants.ChapterMode.FREE => "LevelSelect_FreeMode",
            _ => "LevelSelect",
        };
    }

    /// <summary>
    /// Leaves the level after the quit question. Time and the count of broken rules are reset
    /// first, then the game state is set before the interstitial check, and the scene is loaded
    /// last.
    /// </summary>
    public void Yes()
    {
        Time.timeScale = 1f;
        VyxGameConstants.noOfRulesNotFollowed = 0;
        inPause = false;
        // Copied because the field is cleared below, while the target scene still depends on it at
        // the end.
        bool home = OnClickedLevelHome;
        if (home)
        {
            OnClickedLevelHome = false;
            VyxGameConstants.gameState = StartupScenes.HomeState;
            LevelAds.CheckForInterstitial();
            VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "home", "tap", false);
            LogLevelEnd("abondon_pause_home");
        }
        else
        {
            VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "level_select", "tap", false);
            VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
            LevelAds.CheckForInterstitial();
            LogLevelEnd("abondon_pause_level_select");
        }
        LoadOrFirstScene(QuitTarget(home, VyxGameConstants.curMode));
    }

    /// <summary>Loads a scene of the menus; a build without it goes to the first scene (logged).</summary>
    static void LoadOrFirstScene(string name)
    {
        if (SceneRegistry.Contains(name)) SceneManager.LoadScene(name);
        else
        {
            Debug.LogWarning("Pause: no scene \"" + name + "\"; going to the first scene");
            SceneManager.LoadScene(0);
        }
    }

    /// <summary>
    /// Starts the level again through the launcher. Free drive has its own restart; otherwise the
    /// current level number is used, or level 1 when no game manager exists.
    /// </summary>
    public void RestartYes()
    {
        VyxGameConstants.noOfRulesNotFollowed = 0;
        VyxGameConstants.levelFromSource = "replay_pause";
        VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "replay", "tap", false);
        // Logged before the restart, while the play being ended is still the current one.
        LogLevelEnd("abondon_pause_restart");
        // Game time runs again, whatever the loading screen does.
        Time.timeScale = 1f;
        inPause = false;
        UIManager.IsEscapePause = false;
        var launcher = LevelDataManager.EnsureExists();
        var gm = GameManager.gameManager;
        if (gm != null && gm.isFreeMode) launcher.RestartFreeDrive();
        else launcher.RestartLevel(gm != null ? gm.thisLevelNumber : 1);
    }

    public void GoToGarageYes()
    {
        VyxFirebaseHelper.LogFireBaseEvent("open_garage", "source", "pause_screen", false);
        VyxGameConstants.GarageSource = "pause_screen";
        // Set together with the source before the scene loads, so the garage can read both when it
        // opens.
        VyxGameConstants.GarageFromPause = true;
        LogLevelEnd("abondon_pause_garage");
        // Leaving the level: game time runs again, so nothing in the next screen waits forever.
        Time.timeScale = 1f;
        inPause = false;
        UIManager.IsEscapePause = false;
        LoadOrFirstScene("Garage");
    }

    public void OpenSettings()
    {
        VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "settings", "tap", false);
        VyxFirebaseHelper.LogFireBaseEvent("settings", "source", "pause", false);
        VyxGameConstants.settingClickedFrom = "pause";
        // Without a settings scene the pause menu stays as it is.
        if (!SceneRegistry.Contains("Settings")) return;
        SceneManager.LoadScene("Settings", LoadSceneMode.Additive);
        UIManager.ui?.SetDrivingControlsVisible(false);
        // The pause menu makes way for the overlay; the drive stays paused under it (the overlay brings the pause
        // menu back when it closes).
        if (SceneManager.IsLoaded(PauseScenes.PauseScene)) SceneManager.UnloadSceneAsync(PauseScenes.PauseScene);
    }

    /// <summary>
    /// Expects 1 for right or 2 for left. For 2, the left button is marked as chosen, 2 is stored
    /// and ControlsFlipped becomes true. The preference is written before UpdateDrive is called.
    /// </summary>
    public void SelectControl(int num)
    {
        VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "controls", num == 1 ? "sterring_rhd" : "sterring_lhd", false);
        ShowHand(num == 1);
        Prefs.SetInt(VyxGameConstants.KEY_DRIVE, num);
        UIManager.ui?.UpdateDrive();
        VyxGameConstants.ControlsFlipped = num == 2;
    }

    public void ChangeSensitivity()
    {
        if (sensitivitySlider == null) return;
        SteeringSensitivity.Write(sensitivitySlider.value);
    }

    /// <summary>
    /// Parsed with the invariant culture, so "1.5" is read alike on every device. Null, empty or
    /// unreadable text, "1,5" included, gives 0.
    /// </summary>
    public void ChangeSensitivityOfButtonSteerTEMP(string changedText)
    {
        VyxGameConstants.tiltSensitivityMultiplierTEMP =
            float.TryParse(changedText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : 0f;
    }

    /// <summary>
    /// Runs on each change of the slider, so one drag can log several events. Without a slider the
    /// stored volume is simply applied again.
    /// </summary>
    public void UpdateSFX()
    {
        VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "sfx", "tap", false);
        if (sfxSlider != null) VyxGameConstants.sfx = sfxSlider.value;
        SoundVolumes.ApplySfx();
    }

    public void UpdateMusic()
    {
        VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "music", "tap", false);
        if (musicSlider != null) VyxGameConstants.music = musicSlider.value;
        SoundVolumes.ApplyMusic();
    }

    public bool GetLoadedSceneByName(string name) => SceneManager.IsLoaded(name);

    /// <summary>
    /// Reports why and how the play ended. It reads live level data, so callers run it before they
    /// load another scene. An exception is logged and swallowed, because failed reporting must not
    /// keep the player in the level; the events after it are then not sent.
    /// </summary>
    void LogLevelEnd(string reason)
    {
        try
        {
            string chapter = GameManager.ChapterLabel();
            if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("end_level", "chapter_name", chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("end_level", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
            VyxFirebaseHelper.LogFireBaseEvent("end_level", "closing_coin_balance", ScoreManager.GetCoinBalance().ToString(System.Globalization.CultureInfo.InvariantCulture), false);
            VyxFirebaseHelper.LogFireBaseEvent("end_level", "end_reason", reason, false);
            // The cast drops fractions: 75.9 seconds are sent as 75.
            VyxFirebaseHelper.LogFireBaseEvent("end_level", "level_time", (int)(Platform.GameClock.Now - VyxGameConstants.levelStartTime).TotalSeconds, false);
        }
        catch (Exception e)
        {
            VyxGameConstants.DebugLogError("Pause " + reason + ": " + e.Message);
        }
    }
}

/// <summary>Volumes of the level's sounds from the stored settings (0 to 6): every music and sound-effect holder of
/// the loaded scenes takes the stored value at once.</summary>
public static class SoundVolumes
{
    /// <summary>
    /// Works without a level too: with no game manager only the ControlMusic holders are updated.
    /// </summary>
    public static void ApplyMusic()
    {
        var gm = GameManager.gameManager;
        if (gm != null && gm.audioSource != null) gm.audioSource.volume = StoredVolume.Music;
        ControlMusic.UpdateAll();
    }

    /// <summary>
    /// The engine is handled apart from the other effects: its volume is the full engine level
    /// times the stored one, so 0 makes it silent.
    /// </summary>
    public static void ApplySfx()
    {
        var car = GameManager.gameManager?.myCar;
        if (car != null) car.engineVolume = ControlSFX.EngineVolumeAtFull * StoredVolume.Sfx;
        ControlSFX.UpdateAll();
    }
}

/// <summary>The pause scene and its screen.</summary>
public static class PauseScenes
{
    public const string PauseScene = "Pause";

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("PauseCanvas", 50);
        var root = canvas.gameObject;
        // Added before its widgets exist; the fields are filled further down. Start skips a null
        // field without a word, so a forgotten assignment shows up as a control that does nothing.
        var p = root.AddComponent<Pause>();
        var t = UiTheme.Current;

        var dim = Ui.Dim(canvas, "Dim", new Color(0.02f, 0.04f, 0.09f, 0.78f));
        var frame = Ui.Rect(dim, "Frame");
        frame.gameObject.AddComponent<SafeFrame>().margin = 20;

        // Main panel.
        var panel = Ui.Panel(frame, "PausePanel", t.panel, 30);
        panel.outlineColor = t.outline;
        panel.At(UiAnchor.Center, Vector2.Zero, new Vector2(900, 600));
        var head = Ui.Panel(panel, "Header", t.secondary, 30, false);
        // Anchored to both upper corners with a width difference of 0, the header takes the full
        // width of the panel and hangs 96 high from its top edge.
        head.rectTransform.anchorMin = new Vector2(0, 1); head.rectTransform.anchorMax = new Vector2(1, 1);
        head.rectTransform.pivot = new Vector2(0.5f, 1); head.rectTransform.sizeDelta = new Vector2(0, 96);
        var title = Ui.Label(head, "Title", Localization.Get("Pause.Title.Text"), 46, Color.white, TextAlign.MiddleCenter, true);
        title.shadowColor = t.textShadow;

        Ui.Button(panel, "Resume", Localization.Get("Pause.Resume.Text"), ButtonStyle.Success, HudArt.Icon("play"))
            .At(UiAnchor.Top, new Vector2(-190, -160), new Vector2(340, 96)).OnClick(p.Resume);
        Ui.Button(panel, "Restart", Localization.Get("Pause.Restart.Text"), ButtonStyle.Primary, HudArt.Icon("restart"))
            .At(UiAnchor.Top, new Vector2(190, -160), new Vector2(340, 96)).OnClick(p.Restart);
        // The garage button shows only in a game that has a garage; without it Home and Levels share the row.
        bool hasGarage = SceneRegistry.Contains("Garage");
        // Buttons are 240 wide. With a garage they sit at -270, 0 and 270; without one at -135 and
        // 135. Either way 30 remains between neighbours.
        float step = hasGarage ? 270 : 135;
        Ui.Button(panel, "Home", Localization.Get("Pause.Home.Text"), ButtonStyle.Secondary, HudArt.Icon("home"))
            .At(UiAnchor.Top, new Vector2(-step, -270), new Vector2(240, 84)).OnClick(p.Home);
        Ui.Button(panel, "Levels", Localization.Get("Pause.Levels.Text"), ButtonStyle.Secondary, HudArt.Icon("map"))
            .At(UiAnchor.Top, new Vector2(hasGarage ? 0 : step, -270), new Vector2(240, 84)).OnClick(p.LevelSelect);
        if (hasGarage)
        {
            var garage = Ui.Button(panel, "Garage", Localization.Get("Pause.Garage.Text"), ButtonStyle.Secondary, HudArt.Icon("garage"))
                .At(UiAnchor.Top, new Vector2(step, -270), new Vector2(240, 84)).OnClick(p.AskGoToGarage);
            p.CarOnGarageBtn = garage.transform.Find("Face/Icon")?.GetComponent<Image>();
        }

        // The settings, when the game has them.
        if (SceneRegistry.Contains("Settings"))
            Ui.Button(head, "SettingsButton", Localization.Get("Button.Settings"), ButtonStyle.Neutral)
                .Corner(UiAnchor.Right, new Vector2(-18, 4), new Vector2(210, 64)).OnClick(p.OpenSettings);

        // Hand choice.
        var handLabel = Ui.Label(panel, "ControlsLabel", Localization.Get("Pause.Controls.Text"), 26, t.textMuted, TextAlign.MiddleLeft, true);
        handLabel.At(UiAnchor.TopLeft, new Vector2(170, -360), new Vector2(260, 50));
        // Builds one button of a hand pair. Both buttons of a pair get the same x and the same
        // num, so pressing the one already chosen just stores that hand again.
        GameObject HandButton(string name, string label, ButtonStyle style, float x, int num)
        {
            var b = Ui.Button(panel, name, label, style).At(UiAnchor.Top, new Vector2(x, -360), new Vector2(150, 60));
            b.OnClick(() => p.SelectControl(num));
            return b.gameObject;
        }
        p.lhcSelectBtn = HandButton("LeftSelect", Localization.Get("Pause.Left.Text"), ButtonStyle.Neutral, 40, 2);
        p.lhcSelectedBtn = HandButton("LeftSelected", Localization.Get("Pause.Left.Text"), ButtonStyle.Success, 40, 2);
        p.rhcSelectBtn = HandButton("RightSelect", Localization.Get("Pause.Right.Text"), ButtonStyle.Neutral, 210, 1);
        p.rhcSelectedBtn = HandButton("RightSelected", Localization.Get("Pause.Right.Text"), ButtonStyle.Success, 210, 1);

        p.sensitivitySlider = Ui.SliderRow(panel, "Sensitivity", Localization.Get("Pause.Sensitivity.Text"), 0, 11, 3, true);
        p.sensitivitySlider.At(UiAnchor.Top, new Vector2(0, -430), new Vector2(760, 56));
        p.sensitivitySlider.OnChanged(_ => p.ChangeSensitivity());
        // The range 0 to 6 is that of the stored volumes. The starting value given here is
        // replaced in Start.
        p.sfxSlider = Ui.SliderRow(panel, "Sfx", Localization.Get("Pause.Sfx.Text"), 0, 6, 6);
        p.sfxSlider.At(UiAnchor.Top, new Vector2(0, -490), new Vector2(760, 56));
        p.sfxSlider.OnChanged(_ => p.UpdateSFX());
        p.musicSlider = Ui.SliderRow(panel, "Music", Localization.Get("Pause.Music.Text"), 0, 6, 6);
        p.musicSlider.At(UiAnchor.Top, new Vector2(0, -550), new Vector2(760, 56));
        p.musicSlider.OnChanged(_ => p.UpdateMusic());
        p.pausePanel = panel.gameObject;

        // The questions are placed under the frame, beside the main panel. As children of the
        // panel they would vanish when Home or Restart switches it off.
        p.reallyWantToQuitPanel = Confirm(frame, "QuitConfirm", Localization.Get("Pause.QuitQuestion.Text"), p.Yes, p.No);
        p.reallyWantToRestartPanel = Confirm(frame, "RestartConfirm", Localization.Get("Pause.RestartQuestion.Text"), p.RestartYes, p.RestartNo);
        p.reallyWantToGoToGaragePanel = Confirm(frame, "GarageConfirm", Localization.Get("Pause.GarageQuestion.Text"), p.GoToGarageYes, p.GoToGarageNo);
    }

    /// <summary>
    /// Builds a yes/no card and returns its object, so that Pause can show and hide it.
    /// </summary>
    static GameObject Confirm(Component parent, string name, string question, Action yes, Action no)
    {
        var t = UiTheme.Current;
        var card = Ui.Panel(parent, name, t.panel, 30);
        card.outlineColor = t.outline;
        card.At(UiAnchor.Center, Vector2.Zero, new Vector2(680, 340));
        Ui.Label(card, "Question", question, 34, Color.white, TextAlign.MiddleCenter, true).Fill(40, 40, 40, 150);
        Ui.Button(card, "Yes", Localization.Get("Button.Yes"), ButtonStyle.Danger).At(UiAnchor.Bottom, new Vector2(-150, 80), new Vector2(240, 88)).OnClick(yes);
        Ui.Button(card, "No", Localization.Get("Button.No"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(150, 80), new Vector2(240, 88)).OnClick(no);
        // Starts hidden; a card appears only when its button asks the question.
        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
