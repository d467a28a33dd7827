/*
 * Runs the start-up path headless, from the loading screen through the title scene to the lesson
 * list or chapter hub. Most tests seed Prefs and the ad fill mode, call Boot, and advance frames
 * until a step or scene is reached; a few load a scene or build a component directly. The stored
 * keys decide the route: select_age picks the short first-run bar with the birth-year panel or the
 * longer bar without it, and the privacy and instructor keys decide whether the title scene stops
 * for input. Seeding must therefore come before the scene that reads the key. Restart keeps the
 * store, so one test can follow a second launch.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Startup;

[Collection("Game")]
public sealed class StartupFlowTests
{
    /// <summary>
    /// Requires an ad to be up within 10 s and fails otherwise. It then runs past the 5 s ad length
    /// of StartupWorld, closes the ad and gives the close three frames to take effect.
    /// </summary>
    static void CloseAd(StartupWorld w)
    {
        Assert.True(w.RunUntil(() => AdNetwork.IsShowingFullscreen, 10));
        w.Seconds(5.2f);
        AdNetwork.CloseFullscreen();
        w.Frames(3);
    }

    [Fact]
    public void First_run_goes_through_the_ad_the_birth_year_privacy_and_instructor_to_the_lesson_list()
    {
        using var w = new StartupWorld();
        w.Boot();
        Assert.Equal(StartupScenes.Startup, w.Active);
        var screen = w.Find<LoadingScreen>();

        // Both the app-open ad and the medium rectangle load at once: the ad shows first.
        w.Frames(5);
        Assert.True(AdNetwork.IsShowingFullscreen);
        // The step stays at Loading while the ad is up, although the text already reads 100%. Only
        // the close moves the screen on to Selection.
        Assert.Equal(LoadingScreen.LoadingStep.Loading, screen.step);
        Assert.Equal("100%", screen.txtProgress.text);
        CloseAd(w);

        Assert.Equal(LoadingScreen.LoadingStep.Selection, screen.step);
        Assert.True(screen.panelSelectAge.activeInHierarchy);
        Assert.True(AdNetwork.IsAdViewShowing(AdsManager.MRecUnit));
        // Showing the panel stores nothing; the key is written when the choice is confirmed.
        Assert.Equal(0, Prefs.GetInt("select_age"));

        UISystem.Tap("ButtonPre");
        w.Frames(3);
        // The panel opens at MaxYear - 13, so one tap back gives MaxYear - 14.
        Assert.Equal(LoadingScreen.MaxYear - 14, screen.yearStart);
        UISystem.Tap("ButtonSelect");
        w.Frames(3);

        // One confirmation stores the answer, hides the rectangle, counts the session and loads
        // the title scene.
        Assert.Equal(1, Prefs.GetInt("select_age"));
        Assert.False(AdNetwork.IsAdViewShowing(AdsManager.MRecUnit));
        Assert.Equal(1, VyxGameConstants.SessionCounter);
        Assert.Equal(StartupScenes.Intro, w.Active);
        Assert.Equal(GameStates.INTRO, VyxGameConstants.gameState);

        var intro = w.Find<Intro>();
        Assert.True(w.RunUntil(() => intro.vyxPrivacyPopup_android.activeSelf, 2));
        UISystem.Tap("AcceptButton");
        w.Frames(3);
        Assert.Single(AnalyticsClient.Events("privacy_popup_shown")); // sent when the next event began
        Assert.True(VyxGameConstants.VyxGDPRPopupShown);
        Assert.True(intro.CharacterSelectPanel.activeSelf);
        Assert.False(Prefs.HasKey("CurrentlyChosenCharacter")); // nothing stored before the player picks

        UISystem.Tap("InstructorBeckie");
        // Leaving after a pick may take a moment, so the scene is checked only after 0.6 s.
        w.Seconds(0.6f);
        Assert.Equal("Beckie", Prefs.GetString("CurrentlyChosenCharacter"));
        Assert.Equal(StartupScenes.LevelSelect, w.Active);
        Assert.Equal(GameStates.LEVEL_SELECT, VyxGameConstants.gameState);
        Assert.Single(AnalyticsClient.Events("ftue_select_instructor"));
        Assert.True(AdNetwork.IsAdViewShowing(AdsManager.BannerUnit));

        // The next launch goes straight through to the chapter hub, counting the session.
        w.Restart();
        w.Boot();
        // Either an ad or the hub may come first, so the wait ends on whichever appears and the ad
        // is closed only if there is one.
        Assert.True(w.RunUntil(() => AdNetwork.IsShowingFullscreen || w.Active == StartupScenes.ChapterSelect, 20));
        if (AdNetwork.IsShowingFullscreen) CloseAd(w);
        Assert.True(w.RunUntil(() => w.Active == StartupScenes.ChapterSelect, 20));
        Assert.Equal(2, VyxGameConstants.SessionCounter);
        Assert.Equal(GameStates.CHAPTER_SELECT, VyxGameConstants.gameState);
        // The loading screen must not outlive its scene.
        Assert.Null(w.Find<LoadingScreen>());
    }

    [Fact]
    public void A_later_run_offline_fills_the_bar_in_150_steps_and_leaves_without_a_panel()
    {
        using var w = new StartupWorld(AdFillMode.AlwaysFill);
        Prefs.SetInt("select_age", 1);
        // Set before Boot so that the loading screen finds no network from its first frame.
        w.Online = false;
        w.Boot();
        var screen = w.Find<LoadingScreen>();
        // With select_age stored the bar is 15 s long, which in 150 steps makes 0.1 s a step.
        Assert.Equal(15f, screen.loadingProgress.maxValue);
        w.Seconds(14.9f);
        Assert.Equal(StartupScenes.Startup, w.Active);
        Assert.InRange(screen.currentProgress, 14.5f, 14.95f);
        Assert.Equal(LoadingScreen.PercentText(screen.currentProgress, 15), screen.txtProgress.text);
        // 14.9 s and 0.5 s make 15.4 s, just past the end of the bar.
        w.Seconds(0.5f);
        Assert.Equal(StartupScenes.Intro, w.Active);
        // The scene change may have destroyed the screen or its panel, so both are checked for
        // null before activeSelf is read.
        Assert.False(screen != null && screen.panelSelectAge != null && screen.panelSelectAge.activeSelf);
    }

    [Fact]
    public void A_later_run_shows_the_app_open_ad_when_it_loads_and_leaves_when_it_closes()
    {
        using var w = new StartupWorld();
        // Set after the constructor, which assigns options with no latency, and before Boot starts
        // the loads. At 2.5 s the ad is still loading; at 3.5 s it is up.
        AdNetwork.Options.LoadLatencySeconds = 3;
        Prefs.SetInt("select_age", 1);
        w.Boot();
        var screen = w.Find<LoadingScreen>();
        w.Seconds(2.5f);
        Assert.False(AdNetwork.IsShowingFullscreen);
        w.Seconds(1);
        Assert.True(AdNetwork.IsShowingFullscreen);
        Assert.Equal("100%", screen.txtProgress.text);
        Assert.True(screen.panelLoading.activeSelf);
        // The loading panel is still active when the ad appears and is hidden behind it within 2.1
        // s. The scene itself waits for the close.
        w.Seconds(2.1f);
        Assert.False(screen.panelLoading.activeSelf);
        Assert.Equal(StartupScenes.Startup, w.Active);
        AdNetwork.CloseFullscreen();
        w.Frames(3);
        Assert.Equal(StartupScenes.Intro, w.Active);
    }

    [Fact]
    public void An_app_open_ad_that_fails_to_show_leads_on_as_a_close_would()
    {
        using var w = new StartupWorld(AdFillMode.FailDisplay);
        w.Boot();
        var screen = w.Find<LoadingScreen>();
        // Six frames are 0.2 s, far less than the 5 s first-run bar, so it is the failed ad and
        // not a full bar that opens the panel.
        w.Frames(6);
        Assert.Equal(LoadingScreen.LoadingStep.Selection, screen.step);
    }

    [Fact]
    public void The_birth_year_stays_between_80_and_2_years_ago_and_offline_the_panel_waits()
    {
        using var w = new StartupWorld(AdFillMode.NeverFill);
        w.Online = false;
        w.Boot();
        var screen = w.Find<LoadingScreen>();
        w.Seconds(5.3f); // the first-run bar
        Assert.Equal(LoadingScreen.LoadingStep.Selection, screen.step);
        Assert.Equal(LoadingScreen.MaxYear - 13, screen.yearStart);
        // The year starts 13 below the maximum, so 13 presses reach it and the other seven must
        // change nothing.
        for (int i = 0; i < 20; i++) screen.ButtonNext();
        Assert.Equal(LoadingScreen.MaxYear, screen.yearStart);
        Assert.Equal("", screen.txtNext.text);
        // More presses than there are years in the range, so the last ones push against the lower
        // bound.
        for (int i = 0; i < 100; i++) screen.ButtonPre();
        Assert.Equal(LoadingScreen.MinYear, screen.yearStart);
        // Six times the 10 s idle limit that applies online. Offline the panel stays open and no
        // answer is stored.
        w.Seconds(60);
        Assert.Equal(StartupScenes.Startup, w.Active);
        Assert.Equal(0, Prefs.GetInt("select_age"));
    }

    [Fact]
    public void Online_the_birth_year_panel_closes_itself_after_10_idle_seconds()
    {
        using var w = new StartupWorld(AdFillMode.NeverFill);
        w.Boot();
        var screen = w.Find<LoadingScreen>();
        Assert.True(w.RunUntil(() => screen.step == LoadingScreen.LoadingStep.Selection, 10));
        // 6 s idle, one press, then 9.5 s: the panel has been open for 15.5 s but idle for only
        // 9.5 s, so it stays. One more second makes 10.5 s and closes it.
        w.Seconds(6);
        screen.ButtonNext(); // input restarts the idle clock
        w.Seconds(9.5f);
        Assert.Equal(StartupScenes.Startup, w.Active);
        w.Seconds(1);
        Assert.Equal(StartupScenes.Intro, w.Active);
        // Closing by itself stores the answer just as a tap on the select button does.
        Assert.Equal(1, Prefs.GetInt("select_age"));
    }

    /// <summary>
    /// The cut applies to the number before the sign: 5 of 15 is 33.333..., which leaves 33.3,
    /// while 0.1 of 5 is 2 and is already short enough.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5f, "2%")]
    [InlineData(5f, 15f, "33.3%")]
    [InlineData(14.9f, 15f, "99.3%")]
    [InlineData(15f, 15f, "100%")]
    public void The_percentage_is_cut_to_four_characters(float progress, float max, string text)
        => Assert.Equal(text, LoadingScreen.PercentText(progress, max));

    /// <summary>
    /// The two rows sit on either side of the limit: 1024 itself already gets the higher level.
    /// </summary>
    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1024, 5)]
    public void Quality_follows_the_device_memory(int memory, int level) => Assert.Equal(level, Intro.QualityLevelFor(memory));

    [Fact]
    public void Launch_repairs_an_older_store_and_the_title_scene_updates_its_version_keys()
    {
        var store = PreferenceStore.InMemory();
        using var w = new StartupWorld(AdFillMode.NeverFill, store: store, startNow: false);
        // Started by hand because StartEngine is what points Prefs at this store. The old values
        // below must be written after it and before CoreServices.Start.
        w.StartEngine();
        // An older version's store: stars on lesson 50 without the unlock of 51, a balance, no "YouAreOld",
        // 40 popup flags, version 2.0 and a downloadable car chosen.
        Prefs.SetInt("levelstars_Level_1_50", 3);
        Prefs.SetInt("levelstars_Level_1_80", 2);
        Prefs.SetInt("levelstars_Night_1_3", 1);
        Prefs.SetInt("coinbalance", 5300);
        Prefs.SetBoolArray("isCarUnlockPopUpShown", Enumerable.Repeat(true, 40).ToArray());
        Prefs.SetFloat("currentAppVersion", 2.0f);
        // With the age, privacy and instructor keys already stored, the start-up reaches the hub
        // without a tap, which the wait further down relies on.
        Prefs.SetInt("select_age", 1);
        Prefs.SetString("VyxGDPRPopupShown", "");
        Prefs.SetInt("VyxGDPRPopupShown", 1);
        Prefs.SetString("CurrentlyChosenCharacter", "Owen");
        CoreServices.Start();
        w.Frames(2);
        // Car data is read only after the core services have started. First throws if the list
        // holds no car of the wanted kind, so the data must contain both.
        var downloadable = CarDynamicData.carDynamicData.SortedDynamicCars.First(c => c._IsAssetBundle)._CarName;
        var builtIn = CarDynamicData.carDynamicData.SortedDynamicCars.First(c => !c._IsAssetBundle)._CarName;
        // The chosen car has to be stored between the core start and the first scene. Boot does
        // both in one call, so its remaining steps are written out here.
        Prefs.SetString("CurrentCar", downloadable);
        StartupScenes.Register();
        MenuScenes.Register();
        StartupScenes.RegisterPlaceholders();
        SceneManager.LoadScene(0);
        Assert.True(w.RunUntil(() => w.Active == StartupScenes.ChapterSelect, 20));

        // Stars on a lesson unlock the one after it: 50 opens 51, and 80 opens 81.
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_Level_1_51"));
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_Level_1_81"));
        Assert.Equal(5300, Prefs.GetInt("coinbalance"));
        Assert.Equal(1, Prefs.GetInt("YouAreOld"));
        // The total is rebuilt from the seeded stars across both modes: 3 + 2 + 1 = 6.
        Assert.Equal(6, Prefs.GetInt("totalStarCount"));
        // The array grows from 40 to 49 entries. The 40 old flags stay true and the nine new ones
        // are false.
        Assert.Equal(49, Prefs.GetBoolArray("isCarUnlockPopUpShown").Length);
        Assert.Equal(40, Prefs.GetBoolArray("isCarUnlockPopUpShown").Count(b => b));
        // The version found in the store moves to the old-version key before the current key
        // becomes 2.1.
        Assert.Equal(2.0f, Prefs.GetFloat("oldAppVersionFor2_1"), 3);
        Assert.Equal(2.1f, Prefs.GetFloat("currentAppVersion"), 3);
        // The update replaces a chosen downloadable car with the default one.
        Assert.Equal(VyxGameConstants.DefaultCar, Prefs.GetString("CurrentCar"));

        // A built-in car stays chosen through the next update.
        Prefs.SetFloat("currentAppVersion", 2.0f);
        Prefs.SetString("CurrentCar", builtIn);
        Intro.VersionStep();
        Assert.Equal(builtIn, Prefs.GetString("CurrentCar"));
    }

    [Fact]
    public void First_install_stores_the_installed_version_twice_and_an_offline_player_gets_the_starting_coins()
    {
        using var w = new StartupWorld(AdFillMode.NeverFill);
        w.Online = false;
        w.Boot();
        // The scene name is tested first, so the loading screen is looked up only while its scene
        // is active.
        Assert.True(w.RunUntil(() => w.Active == StartupScenes.Startup && w.Find<LoadingScreen>().step == LoadingScreen.LoadingStep.Selection, 10));
        w.Find<LoadingScreen>().ButtonSelect();
        w.Frames(3);
        Assert.Equal(StartupScenes.Intro, w.Active);
        Assert.Equal(2000, ScoreManager.GetCoinBalance());
        Assert.True(VyxGameConstants.AutoParkingOn);
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, Prefs.GetInt("totalStarCount", -1));
        // There is no earlier version to carry over, so both keys get 2.1.
        Assert.Equal(2.1f, Prefs.GetFloat("oldAppVersionFor2_1"), 3);
        Assert.Equal(2.1f, Prefs.GetFloat("currentAppVersion"), 3);
    }

    [Fact]
    public void Back_key_on_the_privacy_prompt_accepts_and_no_ads_always_shows_the_exit_panel()
    {
        using var w = new StartupWorld(AdFillMode.NeverFill);
        Prefs.SetInt("select_age", 1);
        VyxGameConstants.ApplicationVersion = 2.1f;
        StartupScenes.Register();
        StartupScenes.RegisterPlaceholders();
        CoreServices.Start();
        // Loads the title scene directly, without the loading screen. Neither the privacy answer
        // nor an instructor is stored, so the prompt is the first thing up.
        SceneManager.LoadScene(StartupScenes.Intro);
        w.Frames(2);
        var intro = w.Find<Intro>();
        Assert.True(intro.vyxPrivacyPopup_android.activeSelf);

        // Each press deals with what is open at that moment. On the prompt it counts as acceptance
        // and leads on to the instructor panel, as the button does.
        intro.BackKey();
        Assert.True(VyxGameConstants.VyxGDPRPopupShown);
        Assert.False(intro.vyxPrivacyPopup_android.activeSelf);
        Assert.True(intro.CharacterSelectPanel.activeSelf);

        intro.BackKey(); // closes the instructor panel
        Assert.False(intro.CharacterSelectPanel.activeSelf);
        intro.BackKey(); // opens the exit panel
        Assert.True(intro.exitGamePanel.activeSelf);
        Assert.True(VyxGameConstants.isExitGamePopupActive);
        intro.BackKey();
        Assert.False(intro.exitGamePanel.activeSelf);

        // With the purchase flag set, a press opens the exit panel even though the instructor
        // panel is up, and a second press leaves it open instead of closing it.
        VyxGameConstants.NoAdsPurchased = true;
        intro.CharacterSelectPanel.SetActive(true);
        intro.BackKey();
        Assert.True(intro.exitGamePanel.activeSelf);
        intro.BackKey();
        Assert.True(intro.exitGamePanel.activeSelf);
    }

    [Fact]
    public void The_picker_opens_on_the_stored_instructor_and_stores_only_a_pick()
    {
        using var w = new StartupWorld();
        var go = new GameObject("Picker");
        // Kept inactive while the component is added, so that the picker does not start before its
        // ticks and the stored name are in place.
        go.SetActive(false);
        var picker = go.AddComponent<SelectInstructor>();
        var ticks = Enumerable.Range(0, 4).Select(i => new GameObject("Tick" + i)).ToArray();
        foreach (var t in ticks) t.transform.SetParent(go.transform);
        picker.Chosen_CharacterTick = ticks;
        Prefs.SetString("CurrentlyChosenCharacter", "Owen");
        go.SetActive(true);
        w.Frames(1);
        Assert.Equal("Owen", Prefs.GetString("CurrentlyChosenCharacter"));
        // Owen is index 1, so only the second tick is on. Opening the picker must leave the stored
        // name as it was.
        Assert.Equal(new[] { false, true, false, false }, ticks.Select(t => t.activeSelf));

        string changed = null;
        SelectInstructor.CharacterChanged += n => changed = n;
        // Two picks with no frame between them: the later one, index 0 or Katie, is stored and
        // announced, and one analytics event is logged for the pair.
        picker.SelectCharacter(3);
        picker.SelectCharacter(0);
        w.Frames(2);
        Assert.Equal("Katie", Prefs.GetString("CurrentlyChosenCharacter"));
        Assert.Equal("Katie", changed);
        Assert.Single(AnalyticsClient.Events("ftue_select_instructor"));
        picker.SelectCharacter(7); // not an instructor: nothing stored
        Assert.Equal("Katie", Prefs.GetString("CurrentlyChosenCharacter"));
    }

    [Fact]
    public void Stand_ins_are_registered_only_for_names_nobody_registered()
    {
        using var w = new StartupWorld();
        bool realBuilt = false;
        SceneRegistry.Register("LevelSelect", _ => realBuilt = true);
        StartupScenes.Register();
        StartupScenes.RegisterPlaceholders();
        // Startup gets index 0 although LevelSelect was registered before it, so scene 0 does not
        // depend on the order of registration.
        Assert.Equal(0, SceneRegistry.IndexOf(StartupScenes.Startup));
        Assert.Equal(1, SceneRegistry.IndexOf(StartupScenes.Main));
        // No stand-in for the hub: a screen with no way on is worse than going straight to the lessons.
        Assert.False(SceneRegistry.Contains(StartupScenes.ChapterSelect));
        // Home is worked out at each read: the lesson list while no hub is registered, and the hub
        // as soon as one is.
        Assert.Equal(StartupScenes.LevelSelect, StartupScenes.Home);
        SceneRegistry.Register(StartupScenes.ChapterSelect, _ => { });
        Assert.Equal(StartupScenes.ChapterSelect, StartupScenes.Home);
        SceneManager.LoadScene("LevelSelect");
        w.Frames(1);
        Assert.True(realBuilt);
    }
}
