using Motorvale.Engine;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>
/// The game's answer to a scene that could not be built (a level whose record places something broken, a screen
/// that throws while it is made): the engine has already taken the half-built scene down and logged why; the
/// player goes back to the list of the mode they were playing and is told the lesson could not be opened.
/// </summary>
public static class FailedSceneReturn
{
    public const string MessageKey = "SceneFailed.Toast.Text";

    /// <summary>Listens to the engine's scene failures (once, however often it is called).</summary>
    public static void Install()
    {
        SceneManager.sceneFailed -= OnSceneFailed;
        SceneManager.sceneFailed += OnSceneFailed;
    }

    /// <summary>The scenes that failed to build this run: the player is never sent back to one of them (a list and
    /// the hub that both fail would otherwise send the player to and fro).</summary>
    static readonly HashSet<string> s_failed = new();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => s_failed.Clear();

    /// <summary>Where the player goes after <paramref name="failed"/> could not be built: the list of the current
    /// mode, else the home screen, leaving out every scene that failed this run (null: nowhere left).</summary>
    public static string ReturnSceneFor(string failed, Mode mode, VyxGameConstants.SeasonsMode season)
    {
        string list = LevelListRules.ListOf(mode, season) ?? LevelListRules.LessonList;
        foreach (string target in new[] { list, StartupScenes.Home })
            if (target != failed && !s_failed.Contains(target) && SceneRegistry.Contains(target)) return target;
        return null;
    }

    static void OnSceneFailed(string failed, Exception error)
    {
        s_failed.Add(failed);
        string target = ReturnSceneFor(failed, VyxGameConstants.curMode, VyxGameConstants.curSeason);
        if (target != null)
        {
            Time.timeScale = 1f;
            VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
            SceneManager.LoadScene(target);
        }
        AlertView.Install(); // the start-up scene makes it; a developer's --scene run may not have
        NativeAlert.ShowToast(Localization.Get(MessageKey));
    }
}
