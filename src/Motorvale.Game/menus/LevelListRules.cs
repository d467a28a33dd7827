using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Motorvale.Engine;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The rules of the level lists that do not need a screen: level numbers from button names and scene names,
/// the scroll that keeps the level to play next in view, the grace-play rule and the list scene of each mode.</summary>
public static partial class LevelListRules
{
    public const string LessonList = "LevelSelect";
    public const string MissionList = "LevelSelect_missions";
    public const string NightList = "LevelSelect_night";
    public const string FreeDriveList = "LevelSelect_FreeMode";
    public const string SeasonsList = "LevelSelect_Seasons";
    public const string FogList = "LevelSelect_fog";
    public const string SnowList = "LevelSelect_snow";
    public const string LoadingScene = "Loading";

    public static readonly string[] AllLists = { LessonList, MissionList, NightList, FreeDriveList, SeasonsList, FogList, SnowList };

    [GeneratedRegex("(?<Alpha>[a-zA-Z_]*)(?<Numeric>[0-9]*)")]
    private static partial Regex ButtonNameRegex();

    /// <summary>The level number of a level button: the digits after the leading letters and underscores of its
    /// name, read as a 16-bit number; 0 when there are none or they do not fit.</summary>
    public static int NumberFromButtonName(string name)
    {
        var m = ButtonNameRegex().Match(name ?? "");
        string digits = m.Success ? m.Groups["Numeric"].Value : "";
        return short.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out short n) ? n : 0;
    }

    /// <summary>The scene-name prefix a mode's list launches ("Level_1_", "Mission_1_", "Night_1_", "Weather_1_").</summary>
    public static string LaunchPrefix(Mode mode) => mode switch
    {
        Mode.PEDAGON => "Level_1_",
        Mode.CHALLENGES => "Mission_1_",
        Mode.NIGHT => "Night_1_",
        Mode.SEASONS => LevelLaunch.SeasonsPrefix,
        _ => null,
    };

    /// <summary>The level number in a launched scene name for the mode (the name without its prefix, trimmed);
    /// 0 when it is not a number or the mode has no numbered levels.</summary>
    public static int NumberOfLaunch(Mode mode, string sceneName)
    {
        string prefix = LaunchPrefix(mode);
        if (prefix == null || string.IsNullOrEmpty(sceneName)) return 0;
        string rest = sceneName.Replace(prefix, "").Trim();
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>How many levels a list shows.</summary>
    public static int LevelCount(Mode mode) => mode switch
    {
        Mode.PEDAGON => VyxGameConstants.noOfLevelsInPedagon,
        Mode.CHALLENGES => VyxGameConstants.noOfLevelsInChallenges,
        Mode.NIGHT => VyxGameConstants.noOfLevelsInNighDriving,
        Mode.SEASONS => VyxGameConstants.noOfLevelsInSeasons,
        _ => 0,
    };

    /// <summary>True when <paramref name="n"/> is the last level of the mode's list (lesson 100, mission 25, night
    /// level 25, seasons level 25): the end screen offers no next level past it and a loss unlocks nothing.</summary>
    public static bool IsLastLevel(Mode mode, int n)
    {
        int count = LevelCount(mode);
        return count > 0 && n >= count;
    }

    /// <summary>The level numbers a list shows a card for: every level of the mode whose scene can be played in this
    /// build, in order. A level not in the game yet gets no card (no "coming soon" placeholders); its card appears
    /// once its record arrives.</summary>
    public static List<int> ShownLevels(Mode mode, Func<string, bool> exists)
    {
        var shown = new List<int>();
        string prefix = LaunchPrefix(mode);
        if (prefix == null || exists == null) return shown;
        for (int n = 1; n <= LevelCount(mode); n++)
            if (exists(prefix + n.ToString(CultureInfo.InvariantCulture))) shown.Add(n);
        return shown;
    }

    /// <summary>The list scene of a mode (the fog or the snow list in seasons, by the season; null for another
    /// season).</summary>
    public static string ListOf(Mode mode, VyxGameConstants.SeasonsMode season) => mode switch
    {
        Mode.NIGHT => NightList,
        Mode.CHALLENGES => MissionList,
        Mode.FREE => FreeDriveList,
        Mode.SEASONS => season switch
        {
            VyxGameConstants.SeasonsMode.FOG => FogList,
            VyxGameConstants.SeasonsMode.SNOW => SnowList,
            _ => null,
        },
        _ => LessonList,
    };

    /// <summary>The layout of a row of level buttons, one level every <see cref="Pitch"/> units.</summary>
    public readonly record struct RowLayout(float StartX, float Pitch, int LastScrolledLevel, float EndX, float Y)
    {
        /// <summary>The designer's lesson row: from (4179, -10), back to the start past level 100.</summary>
        public static readonly RowLayout Lessons = new(4179, 90, 100, 4179, -10);
        /// <summary>The designer's mission row (and the other modes but night): from 812, at -812 from level 46.</summary>
        public static readonly RowLayout Missions = new(812, 90, 45, -812, 20);
        /// <summary>The night row: as the missions but 10 units higher.</summary>
        public static readonly RowLayout Night = new(812, 90, 45, -812, 10);

        public static RowLayout ForMode(Mode mode) => mode switch
        {
            Mode.PEDAGON => Lessons,
            Mode.NIGHT => Night,
            _ => Missions,
        };
    }

    /// <summary>Where the row is scrolled so that level <paramref name="n"/> (the level to play next) is in view:
    /// levels 1 to 3 show the start, level 4 keeps the position the list opened with (null), later levels move the
    /// row one pitch per level, and past the last scrolled level the row takes its end position.</summary>
    public static Vector2? ScrollPosition(RowLayout layout, int n)
    {
        if (n == 4) return null;
        if (n <= 3) return new Vector2(layout.StartX, layout.Y);
        if (n <= layout.LastScrolledLevel) return new Vector2(layout.StartX - (layout.Pitch * n - layout.Pitch * 4), layout.Y);
        return new Vector2(layout.EndX, layout.Y);
    }

    /// <summary>The level a list opens at, among the levels it shows: the first open level without stars after the
    /// last level won, or, when none follows it, the first open level without stars; 0 when every open level has its
    /// stars. In the lessons this is the one level unlocked by the last win; in the seasons lists, where every level
    /// is open, it is the level after the last one played, not the end of the row.</summary>
    public static int LevelToPlayNext(IEnumerable<int> shown, Func<int, int> stars, Func<int, bool> open)
    {
        var levels = (shown ?? Enumerable.Empty<int>()).Where(open).ToList();
        int lastWon = levels.LastOrDefault(n => stars(n) is >= 1 and <= 3);
        int next = levels.FirstOrDefault(n => n > lastWon && stars(n) == 0);
        return next != 0 ? next : levels.FirstOrDefault(n => stars(n) == 0);
    }

    /// <summary>What a level launch does under the grace-play rule.</summary>
    public enum LaunchDecision
    {
        /// <summary>Start the level.</summary>
        Launch,
        /// <summary>Start the level; the earlier no-internet popup is answered ("internet_on").</summary>
        LaunchAfterPopup,
        /// <summary>Offline past the grace plays: show the no-internet popup, launch nothing.</summary>
        NeedsInternet,
    }

    /// <summary>The grace-play rule: the first <paramref name="gracePlays"/> levels of a mode start offline, later
    /// ones need the internet.</summary>
    public static LaunchDecision Decide(int levelNumber, int gracePlays, bool online, bool popupShownBefore)
    {
        if (levelNumber > gracePlays && !online) return LaunchDecision.NeedsInternet;
        if (online && popupShownBefore) return LaunchDecision.LaunchAfterPopup;
        return LaunchDecision.Launch;
    }

    /// <summary>The mode's analytics label of a list ("screen" event).</summary>
    public static string ScreenLabel(Mode mode) => mode switch
    {
        Mode.CHALLENGES => "challenges",
        Mode.NIGHT => "night_driving",
        Mode.FREE => "free_drive",
        _ => "pedagon",
    };
}
