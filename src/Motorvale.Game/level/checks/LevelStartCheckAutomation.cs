using System.Collections;
using System.Globalization;
using Motorvale.Engine;
using Motorvale.Game.Results;

namespace Motorvale.Game.Level.Checks;

/// <summary>
/// Developer tool: plays through the levels of the current mode without driving. Key O (or a start request) starts
/// the cycle: a few seconds after a level starts it is declared won, the end screen opens the next level, and so on,
/// so that every level scene is loaded and started once. Only in developer builds (--dev); the developer log tells
/// which level is on.
/// </summary>
public class LevelStartCheckAutomation : Component
{
    public bool autoStart;
    public bool localKeyPressAgain;
    public bool forceStopBool;
    public KeyCode keyCodeToStart = KeyCode.O;

    public static LevelStartCheckAutomation instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake()
    {
        if (!Application.isDevBuild) { Destroy(gameObject); return; }
        RunWide.KeepFirst(ref instance, this);
    }

    public override void Start()
    {
        if (instance != this) return;
        InvokeRepeating(nameof(ForceStopCheck), 2f, 2f);
    }

    public override void Update()
    {
        if (instance != this || !Application.isDevBuild) return;
        if (Input.GetKeyDown(keyCodeToStart) || localKeyPressAgain)
        {
            localKeyPressAgain = false;
            CancelInvoke(nameof(StartTest));
            InvokeRepeating(nameof(StartTest), 5f, 5f);
        }
    }

    /// <summary>For a scene button: with <see cref="autoStart"/>, the cycle starts in the next frame.</summary>
    public void keyPress()
    {
        if (autoStart) localKeyPressAgain = true;
    }

    public void ForceStopCheck()
    {
        if (forceStopBool) CancelInvoke(nameof(StartTest));
    }

    public void StartTest()
    {
        CancelInvoke(nameof(StartTest));
        DevWin.DeclareWon();
        StartCoroutine(LoadNextLevel());
    }

    IEnumerator LoadNextLevel()
    {
        yield return new WaitForSeconds(2f);
        if (GameOver._inst != null)
        {
            GameOver._inst.OpenNextLevel();
            StartCoroutine(Start_StartTest());
            yield break;
        }
        SceneManager.LoadScene(GameManager.GameOverScene);
        yield return new WaitForSeconds(2f);
        if (GameOver._inst != null) GameOver._inst.OpenNextLevel();
        yield return new WaitForSeconds(40f);
        if (autoStart) localKeyPressAgain = true;
    }

    IEnumerator Start_StartTest()
    {
        yield return new WaitForSeconds(5f);
        Time.timeScale = 1f;
        InvokeRepeating(nameof(StartTest), 30f, 5f);
        int n = GameManager.gameManager != null ? GameManager.gameManager.thisLevelNumber : 0;
        VyxGameConstants.DebugLog("<color=blue> Level Num : " + n.ToString(CultureInfo.InvariantCulture) + "------------------------------------------------ </color>");
    }
}

/// <summary>What the developer tools do to end a level as won: the level controller's state, the win flag and the
/// end screen.</summary>
static class DevWin
{
    public static void DeclareWon()
    {
        if (GameManager.gameManager != null) GameManager.gameManager.currentGameState = GameManager.AllGameStates.GAMEWIN;
        VyxGameConstants.Level_win_lose = true;
        SceneManager.LoadScene(GameManager.GameOverScene);
    }

    /// <summary>The traffic of the level, switched off so the tools' cars are alone on the road.</summary>
    public static void TrafficOff()
    {
        var traffic = GameObject.Find("TrafficCarsContainer");
        if (traffic != null) traffic.SetActive(false);
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
