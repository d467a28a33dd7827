using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Results;

/// <summary>The level launches of the results screens: the next level and a replay go through the level launcher
/// kept for the run (it writes the level into the game state and adds the loading scene).</summary>
public static class ResultsNavigation
{
    public static void LoadNextLevel(int levelNum)
    {
        LevelDataManager.EnsureExists().LoadNextLevel(levelNum);
    }

    public static void RestartLevel(int levelNum)
    {
        LevelDataManager.EnsureExists().RestartLevel(levelNum);
        // The lesson intro of the loading scene names the level replayed.
        VyxGameConstants.thisLevelNoForLoadingText = levelNum;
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
}
