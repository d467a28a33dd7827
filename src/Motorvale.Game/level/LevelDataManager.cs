using System.Collections;
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>Names of the level launch.</summary>
public static class LevelLaunch
{
    public const string LoadingScene = "Loading";

    /// <summary>The scene-name prefix of the seasons levels (the same scenes in the fog and the snow list).</summary>
    public const string SeasonsPrefix = "Weather_1_";

    /// <summary>The scene-name prefix of a mode's levels ("Level_1_" lessons, "Mission_1_", "Night_1_", and the
    /// seasons' "Weather_1_", one scene per weather record shared by the fog and the snow list, whose progress keys
    /// stay apart by the season); null for a mode without numbered levels.</summary>
    public static string ScenePrefix(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season) => mode switch
    {
        VyxGameConstants.ChapterMode.PEDAGON => "Level_1_",
        VyxGameConstants.ChapterMode.CHALLENGES => "Mission_1_",
        VyxGameConstants.ChapterMode.NIGHT => "Night_1_",
        VyxGameConstants.ChapterMode.SEASONS => SeasonsPrefix,
        _ => null,
    };

    /// <summary>The city base a level is played in: the night town for night levels, the day town for lessons 1 to
    /// 15 (and every seasons level), otherwise day or dusk by <paramref name="duskDraw"/> (0 or 1).</summary>
    public static string CityBaseFor(VyxGameConstants.ChapterMode mode, string levelno, int duskDraw)
    {
        if (mode == VyxGameConstants.ChapterMode.SEASONS) return "roadsigns";
        if (mode == VyxGameConstants.ChapterMode.NIGHT) return "roadsigns_night";
        if (int.TryParse(levelno, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 15) return "roadsigns";
        return duskDraw == 1 ? "roadsigns_dusk" : "roadsigns";
    }

    /// <summary>The number at the end of a level scene name ("Level_1_12" gives 12), or 0.</summary>
    public static int NumberOf(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return 0;
        int i = sceneName.LastIndexOf('_');
        return i >= 0 && int.TryParse(sceneName.AsSpan(i + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}

/// <summary>
/// The level launcher kept for the whole run: writes the chosen level into the game-wide state and adds the loading
/// scene, which loads the city base and the level scene. Used for the next level, a replay and a free-drive restart.
/// </summary>
public class LevelDataManager : Component
{
    public static LevelDataManager instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        FreeDriveRestartNumber = () => 0;
    }

    /// <summary>The launcher, made on a kept object when no scene brought one.</summary>
    public static LevelDataManager EnsureExists()
    {
        if (instance != null) return instance;
        var go = new GameObject("LevelDataManager");
        var m = go.AddComponent<LevelDataManager>();
        return instance ?? m;
    }

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    /// <summary>The scene name of level <paramref name="levelNum"/> of the current mode. Seasons levels get their
    /// season's name too, so "next level" in seasons leads to the next level and not to the same one again.</summary>
    static void SetLevelNo(int levelNum)
    {
        var mode = VyxGameConstants.curMode;
        if (mode is VyxGameConstants.ChapterMode.NIGHT or VyxGameConstants.ChapterMode.PEDAGON or VyxGameConstants.ChapterMode.CHALLENGES
            or VyxGameConstants.ChapterMode.SEASONS)
            VyxGameConstants.levelNo = LevelLaunch.ScenePrefix(mode, VyxGameConstants.curSeason) + levelNum.ToString(CultureInfo.InvariantCulture);
    }

    public void LoadNextLevel(int levelNum)
    {
        SetLevelNo(levelNum);
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelLaunch.LoadingScene, LoadSceneMode.Additive);
        VyxGameConstants.thisLevelNoForLoadingText = levelNum;
    }

    public void RestartLevel(int levelNum)
    {
        SetLevelNo(levelNum);
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelLaunch.LoadingScene, LoadSceneMode.Additive);
        VyxGameConstants.DebugLog("added loading scene");
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
    }

    /// <summary>The free-drive choice of the last free-drive launch (1 day, 2 dusk, 3 night; 0 before any).</summary>
    public static Func<int> FreeDriveRestartNumber = () => 0;

    public void RestartFreeDrive()
    {
        int n = FreeDriveRestartNumber?.Invoke() ?? 0;
        if (n is < 1 or > 3) return;
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelLaunch.LoadingScene, LoadSceneMode.Additive);
    }

    public IEnumerator StartFreeDrive_Day() => StartFreeDrive(VyxGameConstants.FreeDriveMode.DAY, "roadsigns");
    public IEnumerator StartFreeDrive_Dusk() => StartFreeDrive(VyxGameConstants.FreeDriveMode.DUSK, "roadsigns_dusk");
    public IEnumerator StartFreeDrive_Night() => StartFreeDrive(VyxGameConstants.FreeDriveMode.NIGHT, "roadsigns_night");

    IEnumerator StartFreeDrive(VyxGameConstants.FreeDriveMode m, string city)
    {
        VyxGameConstants.CurFreeDriveMode = m;
        yield return new WaitForSeconds(0.1f);
        SceneManager.LoadScene(city);
        SceneManager.LoadScene("StarSpawn", LoadSceneMode.Additive);
        SceneManager.LoadScene("Level_free", LoadSceneMode.Additive);
    }

    public IEnumerator StartSceneCo(string levelno)
    {
        int draw = new System.Random().Next(2);
        yield return new WaitForSeconds(0.1f);
        var mode = VyxGameConstants.curMode;
        string city = LevelLaunch.CityBaseFor(mode, levelno, draw);
        string level = mode switch
        {
            VyxGameConstants.ChapterMode.SEASONS => LevelLaunch.SeasonsPrefix + levelno,
            VyxGameConstants.ChapterMode.NIGHT => "Night_1_" + levelno,
            _ => (VyxGameConstants.isMissionMode ? "Mission_1_" : "Level_1_") + levelno,
        };
        SceneManager.LoadScene(city);
        SceneManager.LoadScene(level, LoadSceneMode.Additive);
    }
}
