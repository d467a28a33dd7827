/*
 * Drives the settings overlay through booted games and through a LevelWorld, and checks the rules
 * behind it directly. Tests of stored values launch a game on a temporary data folder, change a
 * setting, dispose the session and launch again on the same folder, so what survives must have
 * been written there. Launch, OpenSettings and Tap each step some frames, because the interface
 * needs them to build and react. Tests that need a drive or key presses use LevelWorld instead,
 * and the last ones call DeviceSize and FitBelowBanner with plain numbers.
 */
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.UI;
using Motorvale.Game.Tests.Level;

namespace Motorvale.Game.Tests.Menus;

/// <summary>The settings overlay: values kept across a restart of the game from the same data folder, in force at
/// once; the sensitivity clamp; the language panel and the back key; the overlay over a paused drive.</summary>
[Collection("Game")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, shared by the launches within it; this is what makes a second
    /// Launch a restart and not a fresh install.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the session and must dispose it before launching again, as the game keeps
    /// its state in statics. Ten frames, a third of a second, let the start settle.
    /// </summary>
    GameSession Launch(bool dev = false)
    {
        var session = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir, Offline = true, Dev = dev });
        Step(session, 10);
        return session;
    }

    static void Step(GameSession s, int frames)
    {
        for (int i = 0; i < frames; i++) s.Engine.Step(1f / 30f);
    }

    /// <summary>
    /// Loads the overlay on top of the open scenes and gives it three frames to set its static
    /// instance, which the callers then use.
    /// </summary>
    static Settings OpenSettings(GameSession s)
    {
        SceneManager.LoadScene(Settings.SceneName, LoadSceneMode.Additive);
        Step(s, 3);
        Assert.NotNull(Settings.settings);
        return Settings.settings;
    }

    /// <summary>
    /// Fails with the widget's name when the tap finds no target, then steps two frames so that the
    /// effect is visible to the next assertion.
    /// </summary>
    static void Tap(GameSession s, string widget)
    {
        Assert.True(UISystem.Tap(widget), widget);
        Step(s, 2);
    }

    [Theory]
    [InlineData("SteeringWheel", 0)]
    [InlineData("TouchButtons", 1)]
    [InlineData("Tilt", 2)]
    public void A_control_scheme_holds_after_a_restart_and_lays_out_the_drive(string button, int scheme)
    {
        using (var first = Launch())
        {
            OpenSettings(first);
            if (scheme == 0) Tap(first, "Tilt"); // start from another scheme
            Tap(first, button);
            Assert.Equal(scheme, VyxGameConstants.CurrentControl);
        }

        using var second = Launch();
        Assert.Equal(scheme, VyxGameConstants.CurrentControl);
        var s = OpenSettings(second);
        var chosen = new[] { s.RHC, s.RightHandButtonSelect, s.RHCTilt }[scheme];
        // The button of the scheme in use is the one that cannot be pressed, so a tap on it can
        // change nothing.
        Assert.False(chosen.interactable);
        var label = new[] { s.SteeringButtonSelectText, s.TouchButtonSelectText, s.TiltButtonSelectText }[scheme];
        Assert.Equal(Localization.Get("SettignsScreen.Selected.Button"), label.text);

        // The in-drive display lays its controls out for the stored scheme.
        SceneManager.LoadScene(HudScene.Name, LoadSceneMode.Additive);
        Step(second, 3);
        var ui = UIManager.ui;
        Assert.NotNull(ui);
        Assert.Equal(scheme == 0, ui.steeringWheel.gameObject.activeSelf);
        // Either side may hold the touch buttons, so one active group is enough; for tilt both
        // this and the wheel must be off.
        Assert.Equal(scheme == 1, ui.touchButtonsLeft.activeSelf || ui.touchButtonsRight.activeSelf);
    }

    [Fact]
    public void Volumes_act_at_once_and_hold_after_a_restart()
    {
        using (var first = Launch())
        {
            // The sources exist before the overlay opens, which tests that a moved slider reaches
            // sounds already in the scene.
            var holder = new GameObject("Sounds");
            var src = holder.AddComponent<AudioSource>();
            holder.AddComponent<ControlSFX>();
            var music = new GameObject("Music");
            var musicSrc = music.AddComponent<AudioSource>();
            music.AddComponent<ControlMusic>();
            var s = OpenSettings(first);
            s.sfxSlider.value = 3;
            s.musicSlider.value = 1.5f;
            Step(first, 1);
            // Both expected volumes are the slider's value over 6: 3 / 6 = 0.5 and 1.5 / 6 = 0.25.
            Assert.Equal(0.5f, src.volume, 3);
            Assert.Equal(0.25f, musicSrc.volume, 3);
        }

        using var second = Launch();
        Assert.Equal(3f, VyxGameConstants.sfx);
        Assert.Equal(1.5f, VyxGameConstants.music);
        var car = new GameObject("Car");
        var horn = car.AddComponent<AudioSource>();
        car.AddComponent<ControlSFX>();
        // No frame is stepped after the component is added, so the stored volume has to be applied
        // as it is added.
        Assert.Equal(0.5f, horn.volume, 3);
        var s2 = OpenSettings(second);
        Assert.Equal(3f, s2.sfxSlider.value);
        Assert.Equal(1.5f, s2.musicSlider.value);
    }

    [Fact]
    public void A_language_chosen_in_the_panel_holds_after_a_restart()
    {
        using (var first = Launch())
        {
            OpenSettings(first);
            Tap(first, "LanguageTab");
            Assert.True(Settings.isLanguageSelection);
            Tap(first, "German");
            Assert.Equal("German", Localization.CurrentLanguage);
            Tap(first, "LanguageDone");
            // Done closes the panel only; the settings scene below it stays loaded.
            Assert.False(Settings.isLanguageSelection);
            Assert.True(SceneManager.IsLoaded(Settings.SceneName));
        }

        using var second = Launch();
        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.Equal("Deutsch", Localization.Get("Language.LocalisedName"));
    }

    [Fact]
    public void One_back_press_closes_the_language_panel_only_and_the_next_one_closes_the_settings()
    {
        using var w = new LevelWorld();
        SettingsScenes.Register();
        SceneManager.LoadScene(Settings.SceneName, LoadSceneMode.Additive);
        w.Frames(3);
        UISystem.Tap("LanguageTab");
        w.Frames(2);
        Assert.True(Settings.isLanguageSelection);
        // One full key press: down for a single frame, then released, so the second call counts as
        // a new press.
        void Back()
        {
            w.Keys.KeyDown(KeyCode.Escape);
            w.Frames(1);
            w.Keys.KeyUp(KeyCode.Escape);
            w.Frames(2);
        }
        Back();
        // The panel and the settings both listen to the same key, so the press used by the panel
        // must not reach the settings in that frame or the ones after it.
        Assert.False(Settings.isLanguageSelection);
        Assert.False(Settings.settings.languageSelectionPanel.activeSelf);
        Assert.True(SceneManager.IsLoaded(Settings.SceneName), "the press that closed the panel closed the settings too");
        Back();
        Assert.False(SceneManager.IsLoaded(Settings.SceneName));
        Assert.False(VyxGameConstants.SettingsOpen);
    }

    [Fact]
    public void A_language_the_service_refuses_switches_its_toggle_back()
    {
        using var s = Launch();
        OpenSettings(s);
        Tap(s, "LanguageTab");
        // French is chosen first so that the toggle has a known language to return to, different
        // from the refused one.
        Tap(s, "French");
        // Taking the language off the allowed list makes the change fail while its toggle can
        // still be tapped.
        Localization.AllowedLanguages.Remove("Turkish");
        Tap(s, "Turkish");
        Assert.Equal("French", Localization.CurrentLanguage);
        var panel = Settings.settings.languageSelectionPanel.GetComponent<LanguageSelection>();
        Assert.True(panel.French.isOn);
        Assert.False(panel.Turkish.isOn);
        Assert.Equal(LanguageSelection.ChosenColor, panel.French.GetComponentInChildren<Text>().color);
        Assert.Contains(Debug.History, h => h.ToString().Contains("Unable to set language Turkish"));
    }

    /// <summary>
    /// Fractions are cut, 4.7 to 4, and finite values are held between 0 and 11. NaN and infinity
    /// give 3 instead, so infinity does not count as a very large number that would end at 11.
    /// </summary>
    [Theory]
    [InlineData(4.7f, 4)]
    [InlineData(11f, 11)]
    [InlineData(40f, 11)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 3)]
    [InlineData(float.PositiveInfinity, 3)]
    public void The_stored_sensitivity_is_clamped_into_the_factor_table(float stored, int expected)
    {
        using var s = Launch();
        Prefs.SetString("CurrentCar", "Ford_Mustang");
        // The key ends in the current car's name, so each car has its own value; it is stored
        // before the overlay opens because the overlay reads it then.
        Prefs.SetFloat("sensitivityFord_Mustang", stored);
        var settings = OpenSettings(s);
        Assert.Equal(expected, VyxGameConstants.tiltSensitivity);
        Assert.Equal(expected, (int)settings.tiltSensitivitySlider.value);
        // The result is used as an index into the sensitivity table, so it must stay below the
        // table's length.
        Assert.InRange(SteeringSensitivity.Write(stored), 0, VyxGameConstants.sensitivity.Length - 1);
        // Write also puts the clamped value back into the preferences; the default of -1 would
        // show up if the key were missing.
        Assert.Equal(SteeringSensitivity.Clamp(stored), Prefs.GetFloat("sensitivityFord_Mustang", -1));
    }

    [Fact]
    public void The_revive_switch_exists_only_in_developer_runs()
    {
        using (var player = Launch())
        {
            var s = OpenSettings(player);
            Assert.False(s.switchButton.gameObject.activeSelf);
            // Calls the handler directly, past the hidden button, to check that the handler itself
            // refuses in a player's run.
            s.SwitchRevive();
            Assert.False(GameConstants.isReviveOn);
        }
        using var dev = Launch(dev: true);
        var d = OpenSettings(dev);
        // The switch sits on the panel opened here, so it must be shown before the tap can find
        // it.
        d.ShowMorePanel();
        Assert.True(d.switchButton.gameObject.activeSelf);
        Tap(dev, "ReviveSwitch");
        Assert.True(GameConstants.isReviveOn);
    }

    [Fact]
    public void Share_links_carry_their_texts_encoded()
    {
        // Characters with a meaning in a link have to be escaped: a bare & would end the text and
        // start another parameter, and a # would cut the rest off.
        string link = SettingsRules.MessengerLink("Drive & learn? 100% fun #1");
        Assert.Equal("https://wa.me/?text=Drive%20%26%20learn%3F%20100%25%20fun%20%231", link);
        string mail = SettingsRules.MailLink("a&b", "c=d\ne");
        Assert.Equal("mailto:?subject=a%26b&body=c%3Dd%0Ae", mail);
        Assert.DoesNotContain(" ", SettingsRules.ShareServiceLink("F B&x"));
    }

    [Fact]
    public void Settings_opened_from_the_pause_menu_keep_the_drive_paused_and_closing_brings_the_pause_menu_back()
    {
        using var w = new LevelWorld();
        SettingsScenes.Register();
        Prefs.SetInt("InitalControlSetup", 2);
        var gm = w.LoadLevel("Level_1_1");
        SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        // Pausing makes sense only once the drive runs, so the test waits for that state first.
        Assert.True(w.RunUntil(() => gm.currentGameState == GameManager.AllGameStates.INGAME, 5f));
        UIManager.ui._Pause();
        w.Frames(3);
        Assert.NotNull(Pause.pause);
        Pause.pause.OpenSettings();
        // Taken while the drive is paused; after the two seconds below, the car must stand at
        // exactly this point.
        var start = gm.myCar.transform.position;
        w.Frames(3);
        Assert.True(SceneManager.IsLoaded(Settings.SceneName), string.Join(",", Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name)));
        Assert.False(SceneManager.IsLoaded(PauseScenes.PauseScene), string.Join(",", Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name)));
        // A longer wait shows that neither the pause menu nor the drive comes back by itself while
        // the settings are open.
        w.Seconds(2f);
        Assert.NotNull(Settings.settings);
        Assert.False(SceneManager.IsLoaded(PauseScenes.PauseScene));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(start, gm.myCar.transform.position);
        Settings.settings.GoBack();
        w.Frames(3);
        Assert.True(SceneManager.IsLoaded(PauseScenes.PauseScene));
        // Closing the settings returns to the pause menu, not to the drive, so time must still
        // stand still.
        Assert.Equal(0f, Time.timeScale);

        // Keys of the display's buttons act only while the drive runs.
        Pause.pause.Resume();
        w.Frames(3);
        var car = gm.myCar;
        // The key acts through its button, so the button is made active before the key is pressed.
        UIManager.ui.leftBlinkerButton.gameObject.SetActive(true);
        w.Keys.KeyDown(KeyCode.Q);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.Q);
        w.Frames(1);
        Assert.True(car.isLeftBlinkerOn);
        w.Keys.KeyDown(KeyCode.E);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.E);
        w.Frames(1);
        Assert.True(car.isRightBlinkerOn);
    }

    [Fact]
    public void More_games_during_a_drive_asks_before_ending_it()
    {
        using var w = new LevelWorld();
        SettingsScenes.Register();
        Prefs.SetInt("InitalControlSetup", 2);
        w.LoadLevel("Level_1_1");
        SceneManager.LoadScene(Settings.SceneName, LoadSceneMode.Additive);
        w.Frames(3);
        Settings.settings.MoreGames();
        w.Frames(2);
        Assert.True(Settings.settings.moreGamesConfirm.activeSelf);
        // The drive must still exist while the question is open; answering no hides the question
        // and leaves the level loaded.
        Assert.NotNull(GameManager.gameManager);
        Settings.settings.MoreGamesNo();
        Assert.False(Settings.settings.moreGamesConfirm.activeSelf);
        Assert.True(SceneManager.IsLoaded("Level_1_1"));
    }

    /// <summary>
    /// The match is by nearest ratio, not by equality: 1680 x 720 is 2.33 and 2560 x 1080 is 2.37,
    /// and both go to the class of 2436 / 1125 = 2.17, the closest one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, DeviceSize.ScreenAspect.ASPECT_16_9)]
    [InlineData(1024, 768, DeviceSize.ScreenAspect.ASPECT_4_3)]
    [InlineData(1680, 720, DeviceSize.ScreenAspect.ASPECT_2436_1125)]
    [InlineData(2560, 1080, DeviceSize.ScreenAspect.ASPECT_2436_1125)]
    [InlineData(1280, 800, DeviceSize.ScreenAspect.ASPECT_16_10)]
    [InlineData(2000, 1000, DeviceSize.ScreenAspect.ASPECT_2160_1080)]
    [InlineData(1500, 1000, DeviceSize.ScreenAspect.ASPECT_3_2)]
    public void The_window_is_classified_by_the_nearest_aspect_ratio(int w, int h, DeviceSize.ScreenAspect expected)
        => Assert.Equal(expected, DeviceSize.Nearest((float)w / h));

    [Fact]
    public void A_window_without_a_size_keeps_the_last_class_and_a_dpi_of_zero_counts_as_a_desktop_monitor()
    {
        // Null means no class could be found, which lets the caller keep the one it had.
        Assert.Null(DeviceSize.Nearest(0f));
        Assert.Null(DeviceSize.Nearest(float.NaN));
        Assert.True(DeviceSize.isPhone(1080, 2160, 400, 400));
        // isPhone also stores the diagonal in inches in the static devSize, so this must be read
        // before the next call: the root of 1080² + 2160² is about 2415 pixels, and 2415 / 400 =
        // 6.04.
        Assert.Equal(6.04, DeviceSize.devSize, 2);
        Assert.False(DeviceSize.isPhone(1536, 2048, 264, 264));
        Assert.False(DeviceSize.isPhone(1280, 720, 0, 0));
        Assert.True(double.IsFinite(DeviceSize.devSize));
        // With a dpi of 0 the diagonal of about 1469 pixels still gives 15.3 inches, which means
        // 96 dpi was used in place of a division by zero.
        Assert.Equal(15.3, DeviceSize.devSize, 1);
    }

    /// <summary>
    /// The rows are 16:9, 21:9 and 4:3. In the wide one the width alone would allow 1442 / 1080 =
    /// 1.34, so it is the height left under the banner that brings the card down to 0.857.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1080, 600, 1f)]
    [InlineData(1466, 628, 1080, 600, 0.857f)]
    [InlineData(1108, 831, 1080, 600, 0.9963f)]
    public void A_settings_card_fits_below_the_banner_from_four_by_three_to_twenty_one_by_nine(float cw, float ch, float dw, float dh, float scale)
    {
        float s = FitBelowBanner.Fit(cw - 24, ch - BannerStrip.Height - 24, new System.Numerics.Vector2(dw, dh));
        Assert.Equal(scale, s, 2);
        // The scale is compared to two decimals only, so these two checks make sure the card
        // really fits; the 0.01 allows for float rounding.
        Assert.True(dh * s <= ch - BannerStrip.Height - 24 + 0.01f);
        Assert.True(dw * s <= cw - 24 + 0.01f);
    }
}
