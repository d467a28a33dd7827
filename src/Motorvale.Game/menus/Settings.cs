using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>
/// The settings overlay (scene "Settings", added over the lesson lists, the hub or the pause menu of a drive):
/// the control scheme, the side of the steering, manual gears, steering sensitivity, the sound, the language
/// panel, the instructor, the links and more games. Every choice is stored at once and, over a drive, applied to
/// the running level. Over a drive the game clock stays stopped the whole time the overlay is open, and closing it
/// brings the pause menu back.
/// </summary>
public class Settings : Component
{
    public const string SceneName = "Settings";

    public static Settings settings;
    /// <summary>True while the language panel is up: closing the overlay is refused then.</summary>
    public static bool isLanguageSelection;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        settings = null;
        isLanguageSelection = false;
    }

    // pages
    public GameObject controlsPanel, audioPanel, selectInstructorPanel, morePanel, languageSelectionPanel, moreGamesConfirm;
    public Button controlsTab, audioTab, languageTab, instructorTab, moreTab;
    // control schemes (the left-hand variants are optional)
    public Button RHC, RightHandButtonSelect, RHCTilt, LHC, LeftHandButtonSelect;
    public Text SteeringButtonSelectText, TouchButtonSelectText, TiltButtonSelectText;
    public Toggle flipControlsToggle, manualToggle;
    public Slider tiltSensitivitySlider, sfxSlider, musicSlider, volumeController;
    public Button audioButton;
    public Text audioButtonText;
    public Button switchButton;
    public Image switchButtonImage;

    [NonSerialized] bool _overDrive;

    public override void Awake() => settings = this;

    public override void OnDestroy()
    {
        if (settings == this)
        {
            settings = null;
            isLanguageSelection = false;
            VyxGameConstants.SettingsOpen = false;
        }
    }

    static GameManager Level => GameManager.gameManager;

    public override void Start()
    {
        sfxSlider?.SetValueWithoutNotify(VyxGameConstants.sfx);
        musicSlider?.SetValueWithoutNotify(VyxGameConstants.music);
        volumeController?.SetValueWithoutNotify(AudioListener.volume);
        ShowReviveState();

        // Over a drive: the pause menu has made way for the overlay; the drive stays paused under it.
        var gm = Level;
        _overDrive = gm != null;
        if (_overDrive)
        {
            if (gm.audioSource != null) gm.audioSource.enabled = false;
            Pause.inPause = true;
            Time.timeScale = 0f;
            UIManager.ui?.SetDrivingControlsVisible(false);
        }

        ApplyOpening(SettingsRules.StoredDrive, VyxGameConstants.CurrentControl);
        FlipControls();
        ShowAudioButton();
        int sensitivity = SteeringSensitivity.Load();
        tiltSensitivitySlider?.SetValueWithoutNotify(sensitivity);
        manualToggle?.SetIsOnWithoutNotify(VyxGameConstants.IsManualTransmission);
        VyxGameConstants.SettingsOpen = true;
        ControlSelectionButtonUpdate();
        ShowControlsPanel();
    }

    /// <summary>The scheme buttons and the flip toggle from the stored hand and scheme.</summary>
    void ApplyOpening(int drive, int control)
    {
        var o = SettingsRules.OpeningFor(drive, control);
        if (o.lhc is bool lhc && LHC != null) LHC.interactable = lhc;
        if (o.rhc is bool rhc && RHC != null) RHC.interactable = rhc;
        if (o.leftButtons is bool lb && LeftHandButtonSelect != null) LeftHandButtonSelect.interactable = lb;
        if (o.rightButtons is bool rb && RightHandButtonSelect != null) RightHandButtonSelect.interactable = rb;
        if (o.flipped is bool f) flipControlsToggle?.SetIsOnWithoutNotify(f);
    }

    public override void Update()
    {
        // One back press closes the language panel only; the next one closes the overlay.
        if (!Input.GetKeyDown(KeyCode.Escape) || VyxGameConstants.isShowingAdBreak) return;
        if (isLanguageSelection)
        {
            var panel = languageSelectionPanel != null ? languageSelectionPanel.GetComponent<LanguageSelection>() : null;
            if (panel != null) panel.FinalizeLanguageChanges();
            else isLanguageSelection = false;
            return;
        }
        if (moreGamesConfirm != null && moreGamesConfirm.activeSelf)
        {
            moreGamesConfirm.SetActive(false);
            return;
        }
        GoBack();
    }

    // ---------------------------------------------------------------- control schemes

    void Select(Button selected, int control, GameManager.allDrives? drive, string analytics, bool layoutFirst = false)
    {
        foreach (var b in new[] { RHC, RightHandButtonSelect, RHCTilt, LHC, LeftHandButtonSelect })
            if (b != null) b.interactable = b != selected;
        VyxGameConstants.CurrentControl = control;
        var gm = Level;
        if (gm != null)
        {
            if (layoutFirst) UIManager.ui?.UpdateDrive();
            if (drive is { } d) gm.currentDrive = d;
            if (!layoutFirst) UIManager.ui?.UpdateDrive();
            if (layoutFirst) gm.currentDrive = GameManager.allDrives.ACCELEROMETER;
        }
        VyxFirebaseHelper.LogFireBaseEvent("settings", "controls", analytics, false);
        ControlSelectionButtonUpdate();
    }

    public void SelectLHC()
    {
        Prefs.SetInt(SettingsRules.DriveKey, SettingsRules.DriveFlipped);
        Prefs.Save();
        Select(LHC, SettingsRules.SchemeWheel, GameManager.allDrives.LEFT_HAND, "sterring_lhd");
    }

    public void SelectRHC() => Select(RHC, SettingsRules.SchemeWheel, GameManager.allDrives.RIGHT_HAND, "sterring_rhd");
    public void SelectButtons() => Select(LeftHandButtonSelect, SettingsRules.SchemeButtons, GameManager.allDrives.LEFT_HAND, "touch_lhd");
    public void SelectButtonsRight() => Select(RightHandButtonSelect, SettingsRules.SchemeButtons, GameManager.allDrives.RIGHT_HAND, "touch_rhd");
    public void SelectAccelerometer() => Select(RHCTilt, SettingsRules.SchemeTilt, null, "tilt", layoutFirst: true);

    /// <summary>The labels of the three visible schemes: the selected one reads "selected", the others "select".</summary>
    public void ControlSelectionButtonUpdate()
    {
        string selected = Localization.Format("SettignsScreen.Selected.Button");
        string select = Localization.Format("SettingsScreen.Select.Button");
        Text chosen = null;
        if (RHC != null && !RHC.interactable) chosen = SteeringButtonSelectText;
        else if (RightHandButtonSelect != null && !RightHandButtonSelect.interactable) chosen = TouchButtonSelectText;
        else if (RHCTilt != null && !RHCTilt.interactable) chosen = TiltButtonSelectText;
        else return;
        foreach (var t in new[] { SteeringButtonSelectText, TouchButtonSelectText, TiltButtonSelectText })
            if (t != null) t.text = t == chosen ? selected : select;
    }

    /// <summary>The flip toggle: on puts the steering on the right ("drive" 1), off on the left ("drive" 2).</summary>
    public void FlipControls()
    {
        bool on = flipControlsToggle != null && flipControlsToggle.isOn;
        Prefs.SetInt(SettingsRules.DriveKey, on ? SettingsRules.DriveFlipped : SettingsRules.DriveNormal);
        Prefs.Save();
        VyxGameConstants.ControlsFlipped = !on;
        switch (VyxGameConstants.CurrentControl)
        {
            case SettingsRules.SchemeWheel: Mark(RHC, RightHandButtonSelect, RHCTilt); break;
            case SettingsRules.SchemeButtons: Mark(RightHandButtonSelect, RHC, RHCTilt); break;
            case SettingsRules.SchemeTilt: Mark(RHCTilt, RHC, RightHandButtonSelect); break;
        }
        UIManager.ui?.UpdateDrive();
        ControlSelectionButtonUpdate();
    }

    static void Mark(Button selected, Button other1, Button other2)
    {
        if (selected != null) selected.interactable = false;
        if (other1 != null) other1.interactable = true;
        if (other2 != null) other2.interactable = true;
    }

    public void MaultransmissionBtn()
    {
        bool on = !VyxGameConstants.IsManualTransmission;
        VyxGameConstants.IsManualTransmission = on;
        manualToggle?.SetIsOnWithoutNotify(on);
        VyxFirebaseHelper.LogFireBaseEvent("settings", "manual_drive", on ? "on" : "off", false);
        VyxFirebaseHelper.LogFireBaseEvent("screen_button_tap", "source", "setting_screen", false);
        VyxFirebaseHelper.LogFireBaseEvent("settings", "button_name", on ? "manual_drive_on" : "manual_drive_off", false);
        if (Level != null) UIManager.ui?.UpdateDrive();
    }

    public void ChangeSensitivity()
    {
        if (tiltSensitivitySlider == null) return;
        int v = SteeringSensitivity.Write(tiltSensitivitySlider.value);
        tiltSensitivitySlider.SetValueWithoutNotify(v);
    }

    // ---------------------------------------------------------------- sound

    public void UpdateSFX()
    {
        if (sfxSlider != null) VyxGameConstants.sfx = sfxSlider.value;
        SoundVolumes.ApplySfx();
    }

    public void UpdateMusic()
    {
        if (musicSlider != null) VyxGameConstants.music = musicSlider.value;
        SoundVolumes.ApplyMusic();
    }

    /// <summary>The master mute: for this run only (the next start plays at full volume).</summary>
    public void ShowAudioPanel()
    {
        AudioListener.volume = AudioListener.volume != 0f ? 0f : 1f;
        volumeController?.SetValueWithoutNotify(AudioListener.volume);
        ShowAudioButton();
    }

    public void ChangeAudioVolume()
    {
        if (volumeController != null) AudioListener.volume = volumeController.value;
        ShowAudioButton();
    }

    void ShowAudioButton()
    {
        if (audioButtonText != null)
            audioButtonText.text = Localization.Get(AudioListener.volume != 0f ? "Settings.Sound.On" : "Settings.Sound.Muted");
    }

    // ---------------------------------------------------------------- pages

    void ShowPage(GameObject page, Button tab)
    {
        foreach (var p in new[] { controlsPanel, audioPanel, selectInstructorPanel, morePanel })
            p?.SetActive(p == page);
        foreach (var t in new[] { controlsTab, audioTab, instructorTab, moreTab })
        {
            if (t?.targetGraphic is Image face) face.color = t == tab ? UiTheme.Current.primary : UiTheme.Current.neutral;
        }
    }

    public void ShowControlsPanel() => ShowPage(controlsPanel, controlsTab);
    public void ShowSoundPanel() => ShowPage(audioPanel, audioTab);
    public void ShowMorePanel() => ShowPage(morePanel, moreTab);

    public void ShowInstructorSelect(bool show)
    {
        if (show) ShowPage(selectInstructorPanel, instructorTab);
        else selectInstructorPanel?.SetActive(false);
    }

    public void ShowLanguageSelection()
    {
        isLanguageSelection = true;
        languageSelectionPanel?.SetActive(true);
    }

    // ---------------------------------------------------------------- links

    static bool Online()
    {
        if (VyxGameConstants.IsInternetAvailable) return true;
        NativeAlert.ShowAlert(Localization.Get("NoInternet.Text"), Localization.Upper(Localization.Format("NoInternet.SwitchOn.Text")),
            Localization.Get("Button.Ok"));
        return false;
    }

    static void Open(string url)
    {
        if (Online()) Application.OpenURL(url);
    }

    public void PrivacyPolicyPressed() => Open(SettingsRules.PrivacyUrl);
    public void OnFacebook() => Open(SettingsRules.ShareServiceLink("FB"));
    public void OnTwitter() => Open(SettingsRules.ShareServiceLink("Tweet"));
    public void ShowEmailComposer() => Open(SettingsRules.MailLink(Localization.Get("Settings.Share.Subject"), Localization.Get("Settings.Share.Text")));
    public void WhatsappShare() => Open(SettingsRules.MessengerLink(Localization.Get("Settings.Share.Text")));

    // ---------------------------------------------------------------- more games, revive, close

    /// <summary>More games: the hub's page when the overlay is over the hub; otherwise the hub. Over a drive the
    /// player is asked first, since going there ends the drive.</summary>
    public void MoreGames()
    {
        if (Level != null && moreGamesConfirm != null && !moreGamesConfirm.activeSelf)
        {
            moreGamesConfirm.SetActive(true);
            return;
        }
        MoreGamesConfirmed();
    }

    public void MoreGamesNo() => moreGamesConfirm?.SetActive(false);

    public void MoreGamesConfirmed()
    {
        moreGamesConfirm?.SetActive(false);
        if (SceneManager.IsLoaded("Store")) SceneManager.UnloadSceneAsync("Store");
        VyxGameConstants.SettingsOpen = false;
        var active = SceneManager.GetActiveScene();
        var hub = SettingsHooks.Hub;
        if (active != null && active.name == StartupScenes.ChapterSelect && hub.IsOpen)
        {
            SceneManager.UnloadSceneAsync(SceneName);
            hub.OpenMoreGamesPopupFromSetting();
            return;
        }
        // Leaving a drive: game time runs again in the next screen.
        Time.timeScale = 1f;
        Pause.inPause = false;
        UIManager.IsEscapePause = false;
        VyxGameConstants.isNeedToOpenTheMoreOurGamesDirectly = true;
        VyxGameConstants.gameState = StartupScenes.HomeState;
        SceneManager.LoadScene(StartupScenes.Home);
    }

    /// <summary>The developer switch that keeps a drive going at zero health (developer runs only).</summary>
    public void SwitchRevive()
    {
        if (!Application.isDevBuild) return;
        GameConstants.isReviveOn = !GameConstants.isReviveOn;
        ShowReviveState();
    }

    void ShowReviveState()
    {
        if (switchButton != null) switchButton.gameObject.SetActive(Application.isDevBuild);
        if (switchButtonImage != null) switchButtonImage.color = GameConstants.isReviveOn ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1);
    }

    /// <summary>Closes the overlay (not while the language panel is up); over a drive the pause menu comes back.</summary>
    public void GoBack()
    {
        if (isLanguageSelection) return;
        VyxGameConstants.SettingsOpen = false;
        var gm = Level;
        if (gm != null && gm.currentGameState != GameManager.AllGameStates.OTHER && SceneRegistry.Contains(PauseScenes.PauseScene)
            && !SceneManager.IsLoaded(PauseScenes.PauseScene))
            SceneManager.LoadScene(PauseScenes.PauseScene, LoadSceneMode.Additive);
        var active = SceneManager.GetActiveScene();
        if (active != null && active.name == StartupScenes.ChapterSelect && SettingsHooks.Hub.IsOpen) SettingsHooks.Hub.ShowUpdatePopup();
        if (SceneManager.IsLoaded(SceneName)) SceneManager.UnloadSceneAsync(SceneName);
    }
}
