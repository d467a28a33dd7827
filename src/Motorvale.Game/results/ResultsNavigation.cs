using System.Globalization;
using Motorvale.Engine;
using Motorvale.Game.Menus;

namespace Motorvale.Game.Results;

/// <summary>The level launches of the results screens: the next level and a replay go through the level launcher
/// kept for the run (it writes the level into the game state and adds the loading scene).</summary>
public static class ResultsNavigation
{
    /// <summary>The level launcher's next-level step (set by the level-play part); null: done here the same way.</summary>
    public static Action<int> LoadNextLevelHandler;
    /// <summary>The level launcher's replay step (set by the level-play part); null: done here the same way.</summary>
    public static Action<int> RestartLevelHandler;

    public static void LoadNextLevel(int levelNum)
    {
        if (LoadNextLevelHandler != null) { LoadNextLevelHandler(levelNum); return; }
        SetLevelNo(levelNum);
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelListRules.LoadingScene, LoadSceneMode.Additive);
        VyxGameConstants.thisLevelNoForLoadingText = levelNum;
    }

    public static void RestartLevel(int levelNum)
    {
        if (RestartLevelHandler != null) { RestartLevelHandler(levelNum); return; }
        SetLevelNo(levelNum);
        Time.timeScale = 1f;
        SceneManager.LoadScene(LevelListRules.LoadingScene, LoadSceneMode.Additive);
        VyxGameConstants.thisLevelNoForLoadingText = levelNum;
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
    }

    static void SetLevelNo(int levelNum)
    {
        string prefix = VyxGameConstants.curMode switch
        {
            VyxGameConstants.ChapterMode.PEDAGON => "Level_1_",
            VyxGameConstants.ChapterMode.CHALLENGES => "Mission_1_",
            VyxGameConstants.ChapterMode.NIGHT => "Night_1_",
            _ => null,
        };
        if (prefix != null) VyxGameConstants.levelNo = prefix + levelNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The city base of a free drive by its time of day.</summary>
    public static string FreeDriveBase(VyxGameConstants.FreeDriveMode mode) => mode switch
    {
        VyxGameConstants.FreeDriveMode.DAY => "roadsigns",
        VyxGameConstants.FreeDriveMode.DUSK => "roadsigns_dusk",
        VyxGameConstants.FreeDriveMode.NIGHT => "roadsigns_night",
        _ => null,
    };

    /// <summary>Loads a scene when it exists in the game; a screen that later issues add is skipped with a log line.</summary>
    public static bool LoadIfExists(string scene, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!SceneRegistry.Contains(scene))
        {
            VyxGameConstants.DebugLogWarning("The scene \"" + scene + "\" is not in this build yet");
            return false;
        }
        SceneManager.LoadScene(scene, mode);
        return true;
    }

    public static void ResetForTests()
    {
        LoadNextLevelHandler = null;
        RestartLevelHandler = null;
    }
}
