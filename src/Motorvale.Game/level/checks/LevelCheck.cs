using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Level.Checks;

using Mode = VyxGameConstants.ChapterMode;
using Season = VyxGameConstants.SeasonsMode;

/// <summary>
/// The level check of the command line (<c>--dev --check-levels MODE</c>): every level of a mode is loaded on its city
/// base as the loading screen does, its intro is passed, and a few seconds are driven with no input. One line per
/// level says whether it loaded, whether it started and which errors it logged; a summary line ends the report.
/// </summary>
public static class LevelCheck
{
    /// <summary>The modes the check takes, as the command line names them.</summary>
    public static readonly string[] Modes = { "lessons", "missions", "night", "fog", "snow", "free", "all" };

    /// <summary>Seconds of play after the start (the car idles: nothing a level judges happens).</summary>
    public const float PlaySeconds = 2f;

    /// <summary>One level to check: its scene, the mode and season it is played in, and the city base.</summary>
    public sealed record Entry(string Label, string Scene, Mode Mode, Season Season, VyxGameConstants.FreeDriveMode FreeMode, string City);

    public sealed record Result(Entry Level, bool Loaded, bool Started, IReadOnlyList<string> Errors)
    {
        public bool Ok => Loaded && Started && Errors.Count == 0;

        public string Line => (Ok ? "ok   " : "FAIL ") + Level.Label.PadRight(24) + " loaded=" + (Loaded ? "yes" : "no")
            + " started=" + (Started ? "yes" : "no") + " errors=" + Errors.Count.ToString(CultureInfo.InvariantCulture)
            + (Errors.Count > 0 ? ": " + string.Join(" | ", Errors.Take(3)) : "");
    }

    public static bool IsMode(string mode) => Modes.Contains(mode, StringComparer.Ordinal);

    /// <summary>The levels of a mode, in their order in the lists.</summary>
    public static List<Entry> LevelsOf(string mode, IReadOnlyDictionary<string, Content.LevelRecord> records)
    {
        var list = new List<Entry>();
        if (mode == "all")
        {
            foreach (string m in Modes.Where(x => x != "all")) list.AddRange(LevelsOf(m, records));
            return list;
        }
        IEnumerable<Content.LevelRecord> Of(Mode m) => records.Values.Where(r => LevelScenes.ModeOf(r) == m).OrderBy(r => r.thisLevelNumber);
        switch (mode)
        {
            case "lessons":
                foreach (var r in Of(Mode.PEDAGON)) list.Add(new(r.scene, r.scene, Mode.PEDAGON, Season.FOG, default, LevelLaunch.CityBaseFor(Mode.PEDAGON, Num(r.thisLevelNumber), 0)));
                break;
            case "missions":
                foreach (var r in Of(Mode.CHALLENGES)) list.Add(new(r.scene, r.scene, Mode.CHALLENGES, Season.FOG, default, LevelLaunch.CityBaseFor(Mode.CHALLENGES, Num(r.thisLevelNumber), 0)));
                break;
            case "night":
                foreach (var r in Of(Mode.NIGHT)) list.Add(new(r.scene, r.scene, Mode.NIGHT, Season.FOG, default, LevelLaunch.CityBaseFor(Mode.NIGHT, Num(r.thisLevelNumber), 0)));
                break;
            case "fog":
            case "snow":
                var season = mode == "fog" ? Season.FOG : Season.SNOW;
                foreach (var r in Of(Mode.SEASONS))
                    list.Add(new(r.scene + " (" + mode + ")", r.scene, Mode.SEASONS, season, default, LevelData.CityBaseFor(LevelData.Load().RecordFor(r.thisLevelNumber).timePeriod)));
                break;
            case "free":
                foreach (var r in Of(Mode.FREE))
                {
                    list.Add(new(r.scene + " (day)", r.scene, Mode.FREE, Season.FOG, VyxGameConstants.FreeDriveMode.DAY, "roadsigns"));
                    list.Add(new(r.scene + " (dusk)", r.scene, Mode.FREE, Season.FOG, VyxGameConstants.FreeDriveMode.DUSK, "roadsigns_dusk"));
                    list.Add(new(r.scene + " (night)", r.scene, Mode.FREE, Season.FOG, VyxGameConstants.FreeDriveMode.NIGHT, "roadsigns_night"));
                }
                break;
        }
        return list;
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads, starts and plays one level; <paramref name="frames"/> steps the engine that many frames of
    /// 1/30 s.</summary>
    public static Result Check(Entry e, Action<int> frames)
    {
        Debug.ClearHistory();
        VyxGameConstants.curMode = e.Mode;
        VyxGameConstants.curSeason = e.Season;
        VyxGameConstants.isMissionMode = e.Mode is Mode.CHALLENGES or Mode.NIGHT;
        VyxGameConstants.CurFreeDriveMode = e.FreeMode;
        VyxGameConstants.isPlayingFreeDrive = e.Mode == Mode.FREE;
        VyxGameConstants.levelNo = e.Mode == Mode.FREE ? e.FreeMode.ToString().ToLowerInvariant() : e.Scene;
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
        Time.timeScale = 1f;
        bool loaded = false, started = false;
        try
        {
            SceneManager.LoadScene(e.City);
            if (e.Mode == Mode.FREE && SceneRegistry.Contains(FreeDrive.FreeDriveScenes.StarScene))
                SceneManager.LoadScene(FreeDrive.FreeDriveScenes.StarScene, LoadSceneMode.Additive);
            SceneManager.LoadScene(e.Scene, LoadSceneMode.Additive);
            frames(3);
            var gm = GameManager.gameManager;
            loaded = SceneManager.IsLoaded(e.Scene) && gm != null && gm.levelSceneName == e.Scene;
            if (loaded)
            {
                // Missions and night levels start by themselves; the others wait for the intro's start.
                var intro = SceneObject.FindObjectOfType<InGameHUD>();
                if (!VyxGameConstants.isMissionMode) intro?.StartGame();
                // The first level ever asks for the steering side first: the check takes the offered one.
                if (intro != null && intro.selectControlPanel != null && intro.selectControlPanel.activeSelf) intro.ContinuePressedSelectControlScreen();
                for (int i = 0; i < 150 && gm.currentGameState != GameManager.AllGameStates.INGAME; i++) frames(1);
                frames((int)(PlaySeconds * 30));
                started = gm.currentGameState == GameManager.AllGameStates.INGAME;
            }
        }
        catch (Exception ex)
        {
            Debug.LogError("Level check " + e.Label + ": " + ex.Message);
        }
        var errors = Debug.History
            .Where(h => h.type is LogType.Error or LogType.Exception)
            .Select(h => h.text).ToList();
        return new Result(e, loaded, started, errors);
    }

    /// <summary>Checks every level of <paramref name="mode"/>, writes the report, and returns the exit code: 0 when
    /// every level passed, 1 when any failed (or the mode has no level at all).</summary>
    public static int Run(string mode, Action<int> frames, TextWriter output) =>
        Run(LevelsOf(mode, Content.LevelRecords.All), frames, output, mode);

    /// <summary>Checks the given levels and writes the report under the name <paramref name="mode"/>.</summary>
    public static int Run(IReadOnlyList<Entry> levels, Action<int> frames, TextWriter output, string mode)
    {
        int failed = 0;
        foreach (var e in levels)
        {
            var r = Check(e, frames);
            if (!r.Ok) failed++;
            output.WriteLine(r.Line);
            output.Flush();
        }
        output.WriteLine("check-levels " + mode + ": " + Num(levels.Count) + " levels, " + Num(levels.Count - failed) + " passed, "
            + Num(failed) + " failed");
        return failed == 0 && levels.Count > 0 ? 0 : 1;
    }
}

/// <summary>The developer tools as scenes of their own, added over a level with <c>--dev --scene</c>
/// (e.g. <c>--dev --scene roadsigns,Level_1_1,DevLevelStartCheck</c>); they exist only in developer builds.</summary>
public static class DevToolScenes
{
    public static readonly (string scene, Type tool)[] Tools =
    {
        ("DevLevelStartCheck", typeof(LevelStartCheckAutomation)),
        ("DevCarFallTest", typeof(CarFallTest)),
        ("DevCarLevelTest", typeof(CarLevelTest)),
        ("DevCarLevelTestAuto", typeof(CarLevelTestAuto)),
    };

    public static void Register()
    {
        if (!Application.isDevBuild) return;
        foreach (var (scene, tool) in Tools)
        {
            var t = tool;
            SceneRegistry.Register(scene, _ => new GameObject(t.Name).AddComponent(t));
        }
    }
}
