using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>The arithmetic of a won level: stars from health and rules, the progress-key prefixes of the modes, and
/// the coins of the newly reached stars and the level bonus from the level coin tables.</summary>
public static class LevelResult
{
    /// <summary>1 or 2: 2 when more than half of the counted rules were kept, or when no rules are counted.</summary>
    public static int StarsFromRules(int totalNoOfRules, int notFollowed)
    {
        if (totalNoOfRules <= 0) return 2;
        int kept = Math.Max(0, totalNoOfRules - notFollowed);
        return (float)kept / totalNoOfRules * 100f > 50f ? 2 : 1;
    }

    /// <summary>The stars of a win: the rules' 1 or 2, plus 1 with 3 or more health left; 0 with no health.</summary>
    public static int Stars(int health, int totalNoOfRules, int notFollowed)
    {
        int fromRules = StarsFromRules(totalNoOfRules, notFollowed);
        if (health >= 3) return fromRules + 1;
        if (health >= 1) return fromRules;
        return 0;
    }

    /// <summary>The prefix of the progress keys written at a win; null for a seasons level of another season.</summary>
    public static string Prefix(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season, bool missionMode) => mode switch
    {
        VyxGameConstants.ChapterMode.CHALLENGES => "Mission_1_",
        VyxGameConstants.ChapterMode.NIGHT => "Night_1_",
        VyxGameConstants.ChapterMode.SEASONS => season switch
        {
            VyxGameConstants.SeasonsMode.FOG => "Fog_1_",
            VyxGameConstants.SeasonsMode.SNOW => "Snow_1_",
            _ => null,
        },
        _ => "Level_1_",
    };

    /// <summary>The prefix the old stars are read under.</summary>
    public static string ReadPrefix(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season, bool missionMode) => mode switch
    {
        VyxGameConstants.ChapterMode.NIGHT => "Night_1_",
        VyxGameConstants.ChapterMode.SEASONS => Prefix(mode, season, missionMode) ?? "Level_1_",
        _ => missionMode ? "Mission_1_" : "Level_1_",
    };

    /// <summary>The four coin-table keys of a mode: star 1, star 2, star 3, bonus.</summary>
    public static string[] CoinKeys(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season) => mode switch
    {
        VyxGameConstants.ChapterMode.CHALLENGES => new[] { "mission_star_1", "mission_star_2", "mission_star_3", "mission_bonus" },
        VyxGameConstants.ChapterMode.NIGHT => new[] { "night_star_1", "night_star_2", "night_star_3", "night_bonus" },
        VyxGameConstants.ChapterMode.SEASONS when season == VyxGameConstants.SeasonsMode.FOG => new[] { "fog_star_1", "fog_star_2", "fog_star_3", "fog_bonus" },
        VyxGameConstants.ChapterMode.SEASONS when season == VyxGameConstants.SeasonsMode.SNOW => new[] { "snow_star_1", "snow_star_2", "snow_star_3", "snow_bonus" },
        _ => new[] { "city_driving_star_1", "city_driving_star_2", "city_driving_star_3", "city_driving_bonus" },
    };

    /// <summary>Coins of a win: the star amounts of every star in (old, stars], and the bonus times the stars. An entry
    /// missing from a table counts 0 (logged).</summary>
    public static (int rewarded, int bonus) Coins(string[] keys, int levelNumber, int oldStars, int stars)
    {
        int i = levelNumber - 1;
        int rewarded = 0;
        for (int k = Math.Max(1, oldStars + 1); k <= stars && k <= 3; k++) rewarded = ScoreManager.Sum(rewarded, Entry(keys[k - 1], i));
        int bonus = ScoreManager.Sum(0, (long)Entry(keys[3], i) * Math.Max(0, stars));
        return (rewarded, bonus);
    }

    static int Entry(string key, int index)
    {
        int[] table = Prefs.GetIntArray(key);
        if (table == null || index < 0 || index >= table.Length)
        {
            Debug.LogWarning("Level coins: no entry " + (index + 1) + " in \"" + key + "\"; 0 is used");
            return 0;
        }
        return table[index];
    }
}
