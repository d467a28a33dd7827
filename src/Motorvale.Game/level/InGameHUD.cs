/*
 * Carries a level from its intro to the drive, and holds two small page-driven lessons. InGameHUD
 * shows its first page on start, then either waits for NextPage or StartGame, or in missions and
 * night levels starts by itself. All these ways end in StartRig, which starts the camera rig or
 * loads its scene, after which the overlay hides or destroys itself. Tutorials flips through a
 * page list on its own, while NightTutorial steps through its texts on each UpdateText call and
 * lets RuleSteps hide it through a hook. Completion flags live in Prefs, so they outlast a run.
 */
using System.Collections;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// The intro overlay of a level: its pages before the drive, then the camera rig starts (which adds the in-drive
/// display). On the first intro of an installation it asks once for the steering hand. Missions and night levels
/// skip the pages and start after 1.5 s.
/// </summary>
public class InGameHUD : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_FTUE_TAP_LEVEL_INFO = "FTUE_tap_level_info";
    const string KEY_INITALCONTROLSETUP = "InitalControlSetup";
    const string KEY_TUTORIALCOMPLETED = "tutorialCompleted";

    public List<GameObject> allPages = new();
    /// <summary>
    /// Index of the page on screen. NextPage raises it, and when it equals the page count the drive
    /// starts.
    /// </summary>
    public int pageCounter;
    public GameObject freeDriveTextiphone, freeDriveTextipad;
    public GameObject selectControlPanel;
    public bool isTutorial;
    public GameObject tutorialObj;

    /// <summary>True while an intro overlay is on screen (its pages, or the first-time steering-side choice).</summary>
    public static bool IntroShowing => FindObjectOfType<InGameHUD>() != null;

    /// <summary>
    /// Stored as 1 or 0, and a missing key reads as false. The setter saves at once, so the flag
    /// does not wait for a later save.
    /// </summary>
    public static bool tutorialCompleted
    {
        get => Prefs.GetInt(KEY_TUTORIALCOMPLETED, 0) == 1;
        set { Prefs.SetInt(KEY_TUTORIALCOMPLETED, value ? 1 : 0); Prefs.Save(); }
    }

    public override void Start() => StartCoroutine(Begin());

    IEnumerator Begin()
    {
        // Shows one of the two labels by device type. Without the phone label neither label is
        // touched.
        if (freeDriveTextiphone != null)
        {
            bool phone = DeviceSize.isPhone();
            freeDriveTextiphone.SetActive(phone);
            freeDriveTextipad?.SetActive(!phone);
        }
        foreach (var p in allPages) p?.SetActive(false);
        if (allPages.Count > 0)
        {
            allPages[0]?.SetActive(true);
            VyxGameConstants.islevelIntroOn = true;
        }
        // For other levels the coroutine ends here with page 0 showing, and the player's NextPage
        // or StartGame carries on.
        if (!VyxGameConstants.isMissionMode && VyxGameConstants.curMode != VyxGameConstants.ChapterMode.NIGHT) yield break;
        foreach (var p in allPages) p?.SetActive(false);
        yield return new WaitForSeconds(1.5f);
        StartGameMission();
    }

    /// <summary>
    /// With three pages, the calls raise pageCounter to 1 and 2 and show those pages; the third
    /// call makes it 3, equal to the count, and starts the drive. The test is for equality, so a
    /// further call cannot start the rig or reset the start time again.
    /// </summary>
    public void NextPage()
    {
        pageCounter += 1;
        foreach (var p in allPages) p?.SetActive(false);
        if (pageCounter < allPages.Count) allPages[pageCounter]?.SetActive(true);
        // The flag stays up while a page is still on screen; it drops once the pages are through.
        else VyxGameConstants.islevelIntroOn = false;
        if (pageCounter != allPages.Count) return;
        StartRig();
        gameObject.SetActive(false);
        VyxGameConstants.levelStartTime = Platform.GameClock.Now;
        // The key's presence is the mark, not its value: the event is logged the first time the
        // pages are finished and skipped while the key exists.
        if (!Prefs.HasKey(KEY_FTUE_TAP_LEVEL_INFO))
        {
            Prefs.SetString(KEY_FTUE_TAP_LEVEL_INFO, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_tap_level_info", "tap", "tap", false);
        }
    }

    public void ShowTutorial()
    {
        foreach (var p in allPages) p?.SetActive(false);
        if (allPages.Count > 0) allPages[0]?.SetActive(true);
    }

    /// <summary>
    /// The hand choice comes up only while its key is still 0 and a panel exists; otherwise the
    /// drive starts straight away. After the choice, ContinuePressedSelectControlScreen has to be
    /// called to start the rig.
    /// </summary>
    public void StartGame()
    {
        tutorialCompleted = true;
        VyxGameConstants.islevelIntroOn = false;
        VyxGameConstants.levelStartTime = Platform.GameClock.Now;
        VyxGameConstants.DebugLog("Timing - Timer start");
        if (Prefs.GetInt(KEY_INITALCONTROLSETUP, 0) != 0 || selectControlPanel == null) ContinuePressedSelectControlScreen();
        else ShowInitialControlSelection();
    }

    public void ShowInitialControlSelection()
    {
        foreach (var p in allPages) p?.SetActive(false);
        selectControlPanel?.SetActive(true);
        // Written as soon as the panel opens, not when a choice is made, so the next StartGame
        // skips the panel. The following call preselects side 2, which leaves a valid setting if
        // the player just continues.
        Prefs.SetInt(KEY_INITALCONTROLSETUP, 2);
        SelectControl(2);
    }

    public void ContinuePressedSelectControlScreen()
    {
        StartRig();
        gameObject.SetActive(false);
        VyxGameConstants.DebugLog(SceneManager.GetActiveScene()?.name ?? "");
    }

    /// <summary>
    /// Takes 2 for the left button and 1 for the right. The preference is written before
    /// UpdateDrive runs, and the setting applies even without a panel; only the button colours need
    /// one. The chosen button turns green, the other grey. The buttons are found by path, so
    /// renaming Card/Left or Card/Right loses the highlight without an error.
    /// </summary>
    public void SelectControl(int num)
    {
        Prefs.SetInt(VyxGameConstants.KEY_DRIVE, num);
        UIManager.ui?.UpdateDrive();
        VyxGameConstants.ControlsFlipped = num == 2;
        if (selectControlPanel == null) return;
        var left = selectControlPanel.transform.Find("Card/Left")?.GetComponent<Button>();
        var right = selectControlPanel.transform.Find("Card/Right")?.GetComponent<Button>();
        if (left?.targetGraphic is Image l) l.color = num == 2 ? Color.FromHex("#2FC76B") : Color.FromHex("#56657E");
        if (right?.targetGraphic is Image r) r.color = num == 1 ? Color.FromHex("#2FC76B") : Color.FromHex("#56657E");
    }

    public void StartGameMission()
    {
        tutorialCompleted = true;
        StartRig();
        Destroy(gameObject);
    }

    /// <summary>
    /// Uses a rig that is already there. If there is none, the display scene is added once,
    /// provided it is registered; the loaded check prevents a second copy.
    /// </summary>
    static void StartRig()
    {
        var rig = CarCameras.instance ?? FindObjectOfType<CarCameras>();
        if (rig != null) rig.StartCam();
        else if (SceneRegistry.Contains(CarCameras.HudScene) && !SceneManager.IsLoaded(CarCameras.HudScene))
            SceneManager.LoadScene(CarCameras.HudScene, LoadSceneMode.Additive);
    }
}

/// <summary>A page flipper with previous and next buttons.</summary>
public class Tutorials : Component
{
    public List<GameObject> tutorialPages = new();
    public Button prevButton, nextButton;
    public int counter;

    /// <summary>
    /// Stops at the last page: with three pages, going from 1 to 2 disables the next button, and
    /// another call leaves the counter at 2.
    /// </summary>
    public void ShowNextTutorial()
    {
        if (counter < tutorialPages.Count - 1) counter++;
        if (nextButton != null) nextButton.interactable = counter < tutorialPages.Count - 1;
        if (prevButton != null) prevButton.interactable = true;
        ShowOnly();
    }

    public void ShowPrevTutorial()
    {
        if (counter > 0) counter--;
        if (prevButton != null) prevButton.interactable = counter > 0;
        if (nextButton != null) nextButton.interactable = true;
        ShowOnly();
    }

    void ShowOnly()
    {
        for (int i = 0; i < tutorialPages.Count; i++) tutorialPages[i]?.SetActive(i == counter);
    }
}

/// <summary>Marks a scene object; has no behaviour.</summary>
public class FillProgressBar : Component { }

/// <summary>
/// The night levels' headlight lesson: three texts beside the instructor's face, advanced by the high/low beam
/// button, in the layout of the control side. Once completed it never shows again.
/// </summary>
public class NightTutorial : Component
{
    // Preference key (stored in players' saves: never rename).
    const string KEY_NIGHTTUTORIALDONE = "nightTutorialDone";

    public Image instructorImage, instructorImage2;
    public Text instructionsText, instructionsText2;
    public GameObject panel1, panel2;
    public int textCounter;

    public static bool nightTutorialDone
    {
        get => Prefs.GetInt(KEY_NIGHTTUTORIALDONE, 0) == 1;
        set { Prefs.SetInt(KEY_NIGHTTUTORIALDONE, value ? 1 : 0); Prefs.Save(); }
    }

    public override void Start()
    {
        // Returns before the hook is set, so a finished lesson leaves RuleSteps untouched.
        if (nightTutorialDone) { gameObject.SetActive(false); return; }
        RuleSteps.HideNightTutorial = HidePopUp;
        SetTexts("Night.Tutorial1.Text");
    }

    void SetTexts(string key)
    {
        string t = Localization.Get(key);
        if (instructionsText != null) instructionsText.text = t;
        if (instructionsText2 != null) instructionsText2.text = t;
    }

    public override void Update()
    {
        // Looked up every frame, so the face appears once the UIManager exists, even if that is
        // after this object's start.
        var ui = UIManager.ui;
        if (ui == null) return;
        if (instructorImage != null) instructorImage.sprite = ui.happyFace;
        if (instructorImage2 != null) instructorImage2.sprite = ui.happyFace;
    }

    public void UpdateNightTutorial()
    {
        var gm = GameManager.gameManager;
        if (gm == null) return;
        bool left = gm.currentDrive == GameManager.allDrives.LEFT_HAND;
        panel1?.SetActive(left);
        panel2?.SetActive(!left);
    }

    /// <summary>
    /// The first call shows the second text, the second call shows the third text and starts a 4 s
    /// timer, and the third call closes the lesson and stores it as done. The timed close only
    /// hides the object and stores nothing.
    /// </summary>
    public void UpdateText()
    {
        UpdateNightTutorial();
        textCounter += 1;
        if (textCounter == 1) SetTexts("Night.Tutorial2.Text");
        else if (textCounter == 2)
        {
            SetTexts("Night.Tutorial3.Text");
            Invoke(nameof(Close), 4f);
        }
        else
        {
            // Drops the timer from the second call, which may still be running.
            CancelInvoke(nameof(Close));
            gameObject.SetActive(false);
            nightTutorialDone = true;
        }
    }

    void Close() => gameObject.SetActive(false);

    public override void OnDestroy()
    {
        // Clears the hook only if it still points at this object, so a newer lesson's hook
        // survives.
        if (RuleSteps.HideNightTutorial == HidePopUp) RuleSteps.HideNightTutorial = null;
    }

    /// <summary>
    /// Hides the panels but keeps the object and textCounter, so the next UpdateText brings back
    /// the panel of the current side and continues the lesson.
    /// </summary>
    public void HidePopUp()
    {
        VyxGameConstants.DebugLog("hiding.......");
        panel1?.SetActive(false);
        panel2?.SetActive(false);
    }
}
