/*
 * Shows the result of a level and leads out of it, in two independent components. LevelEnd picks
 * its win or lose page from GameData when it starts, accepts lose texts from outside through
 * SetLoseTexts, and leaves through GotoChapterSelect, which Home and the Escape key both reach.
 * GamePlay works on VyxGameConstants.gameState instead: each method sets the new state first and
 * then switches the pause panel or loads a scene. Ways out that may leave a stopped level put the
 * time scale back to 1.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>The in-level result overlay of the older level layout: a win page and a lose page (the level controller
/// writes the lose texts during the revive window), and its way home.</summary>
public class LevelEnd : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_DIRECTTOCHAPTER = "DirectToChapter";

    public static LevelEnd instance;

    public GameObject winScreen;
    public GameObject loseScreen;
    public GameObject garage;
    public GameObject rateus;
    public GameObject share;
    public GameObject[] hideText = Array.Empty<GameObject>();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // An overlay destroyed after a newer one has woken must not clear the newer one's
        // reference.
        if (instance == this) instance = null;
    }

    public override void OnEnable() => UIManager.IsEscapePause = true;

    public override void Start()
    {
        // Copied before ClearLevelData runs, so the clearing cannot affect which page is shown.
        bool won = GameData.levelWon;
        winScreen?.SetActive(won);
        loseScreen?.SetActive(!won);
        rateus?.SetActive(won);
        GameData.ClearLevelData();
        int index = SceneManager.GetActiveScene()?.buildIndex ?? 0;
        // Scenes with build index 41 to 60 have no garage button here; 40 and 61 keep it.
        if (index > 40 && index <= 60) garage?.SetActive(false);
        // Without a GameConstants object the mode counts as Licence_test, so hideText stays as it
        // is.
        var m = GameConstants.constants != null ? GameConstants.constants.currentMode : GameConstants.Modes.Licence_test;
        if (m is GameConstants.Modes.City_test or GameConstants.Modes.Snow or GameConstants.Modes.Rain)
            foreach (var o in hideText) o?.SetActive(false);
        share?.SetActive(false);
        if (rateus != null && rateus.GetComponent<RectTransform>() is { } rt)
        {
            rt.anchoredPosition = new Vector2(-330f, 143.3f);
            rt.sizeDelta = new Vector2(278.41f, 110f);
        }
    }

    public override void Update()
    {
        // Start hides the share button too; this check also undoes any later activation.
        if (share != null && share.activeSelf) share.SetActive(false);
        if (Input.GetKeyDown(KeyCode.Escape) && gameObject.activeInHierarchy) GotoChapterSelect();
    }

    /// <summary>Writes the lose page's title (child 0), second line (child 1) and reason (child 3, shown at 0.8).</summary>
    public void SetLoseTexts(string title, string second, string reason)
    {
        // Children are addressed by position, so reordering the lose page changes which text is
        // written. Each count check guards its index, child 2 is left alone, and a child without a
        // Text is skipped.
        if (loseScreen == null) return;
        var t = loseScreen.transform;
        if (t.childCount > 0 && t.GetChild(0).GetComponent<Text>() is { } a) a.text = title;
        if (t.childCount > 1 && t.GetChild(1).GetComponent<Text>() is { } b) b.text = second;
        if (t.childCount > 3)
        {
            var c = t.GetChild(3);
            if (c.GetComponent<Text>() is { } ct) ct.text = reason;
            c.localScale = new Vector3(0.8f, 0.8f, 0f);
        }
    }

    /// <summary>
    /// Records where the player came from, then loads scene 0. The build index wins over the mode:
    /// index 45 gives "city" even in Parking_garage, while index 10 in that mode gives "basement".
    /// Free mode overrides both with "free".
    /// </summary>
    public void GotoChapterSelect()
    {
        int index = SceneManager.GetActiveScene()?.buildIndex ?? 0;
        var m = GameConstants.constants != null ? GameConstants.constants.currentMode : GameConstants.Modes.Licence_test;
        GameConstants.fromScreen = index > 40 ? "city" : m == GameConstants.Modes.Parking_garage ? "basement" : m == GameConstants.Modes.Licence_test ? "parking" : "";
        if (GameManager.gameManager != null && GameManager.gameManager.isFreeMode)
        {
            GameConstants.fromScreen = "free";
            if (GameConstants.constants != null) GameConstants.constants.currentMode = GameConstants.Modes.Free;
        }
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
        // Must follow the load of scene 0, since that load replaces the scenes while this one adds
        // to them.
        if (SceneRegistry.Contains("Garage")) SceneManager.LoadScene("Garage", LoadSceneMode.Additive);
    }

    /// <summary>
    /// The flags are set before GotoChapterSelect because that call starts the scene change. The
    /// DirectToChapter preference is left alone while an object named NewCarUnlocked is found.
    /// </summary>
    public void Home()
    {
        GameConstants.ShowNewChapterBlip = false;
        if (GameObject.Find("NewCarUnlocked") == null) Prefs.SetInt(KEY_DIRECTTOCHAPTER, 100);
        GameConstants.homeFromLevelEnd = true;
        GotoChapterSelect();
    }

    public void Next() { }
    public void UpdateStars() { }
}

/// <summary>The older pause, win, lose and retry controller on the game-wide screen state.</summary>
public class GamePlay : Component
{
    public GameObject pauseScreenPanel;

    /// <summary>
    /// Escape toggles between play and pause and does nothing in other states. The else keeps one
    /// press from pausing and resuming in the same frame.
    /// </summary>
    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (VyxGameConstants.gameState == GameStates.GAME_PLAY) PauseGame();
        else if (VyxGameConstants.gameState == GameStates.GAME_PAUSE) ResumeGame();
    }

    /// <summary>
    /// Changes only the panel and the state; the time scale is not touched here.
    /// </summary>
    public void PauseGame()
    {
        pauseScreenPanel?.SetActive(true);
        VyxGameConstants.gameState = GameStates.GAME_PAUSE;
    }

    public void ResumeGame()
    {
        pauseScreenPanel?.SetActive(false);
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
    }

    public void GameOverWin()
    {
        // Set before the load, so the state is already in place when the result scene starts.
        // GameOverLose loads the same scene and differs only in this value.
        VyxGameConstants.gameState = GameStates.GAME_WIN;
        SceneManager.LoadScene(GameManager.GameOverScene);
    }

    public void GameOverLose()
    {
        VyxGameConstants.gameState = GameStates.GAME_LOSE;
        SceneManager.LoadScene(GameManager.GameOverScene);
    }

    public void OpenLevelSelect()
    {
        VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
        LevelAds.CheckForInterstitial();
        Time.timeScale = 1f;
        SceneManager.LoadScene(VyxGameConstants.isMissionMode ? "LevelSelect_missions" : "LevelSelect");
    }

    /// <summary>
    /// Goes back to the play state and normal time before loading. If the scene is not registered,
    /// a warning is logged and the current scene stays.
    /// </summary>
    public void Retry()
    {
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
        LevelAds.CheckForInterstitial();
        Time.timeScale = 1f;
        if (SceneRegistry.Contains("GamePlay")) SceneManager.LoadScene("GamePlay");
        else Debug.LogWarning("GamePlay: there is no scene \"GamePlay\" to retry");
    }
}
