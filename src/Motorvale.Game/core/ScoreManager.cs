using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Read access to the coin balance ("coinbalance") and the per-level progress keys. Every earner and
/// spender writes "coinbalance" itself; <see cref="SetCoinBalance"/> is the saving way to do it.</summary>
public class ScoreManager : Component
{
    /// <summary>The running level controller's next level number; set by the level controller while one exists.</summary>
    public static Func<int> RunningLevelNextLevelNumber;

    public static int GetCoinBalance() => Prefs.GetInt(VyxGameConstants.KEY_COINBALANCE, 0);

    /// <summary>Writes the coin balance and saves the store at once (a coin write is never left unsaved).</summary>
    public static void SetCoinBalance(int value)
    {
        Prefs.SetInt(VyxGameConstants.KEY_COINBALANCE, value);
        Prefs.Save();
    }

    /// <summary>Adds (or with a negative amount takes) coins and saves; the balance never goes below 0.</summary>
    public static int AddCoins(int amount)
    {
        long next = (long)GetCoinBalance() + amount;
        int v = (int)Math.Clamp(next, 0, int.MaxValue);
        SetCoinBalance(v);
        return v;
    }

    /// <summary>Level prefix of the "islevelunlocked_" keys for the current mode; null in seasons (all open).</summary>
    public static string UnlockPrefix() => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.NIGHT => "Night_1_",
        VyxGameConstants.ChapterMode.CHALLENGES => "Mission_1_",
        VyxGameConstants.ChapterMode.SEASONS => null,
        _ => "Level_1_",
    };

    /// <summary>Level prefix of the "levelstars_" keys for the current mode.</summary>
    public static string StarsPrefix() => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.NIGHT => "Night_1_",
        VyxGameConstants.ChapterMode.CHALLENGES => "Mission_1_",
        VyxGameConstants.ChapterMode.SEASONS => VyxGameConstants.curSeason != VyxGameConstants.SeasonsMode.FOG ? "Snow_1_" : "Fog_1_",
        _ => "Level_1_",
    };

    public static bool IsLevelUnlocked(int levelNum)
    {
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.SEASONS) return true;
        if (levelNum == 1) return true;
        return Prefs.GetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + UnlockPrefix() + levelNum, 0) == 1;
    }

    public static int GetStarsFor(int levelNum) => Prefs.GetInt(VyxGameConstants.KEY_LEVELSTARS + StarsPrefix() + levelNum, 0);

    public static int NextLogicalLevel(int levelNum)
    {
        if (levelNum == 80) return 102;
        return RunningLevelNextLevelNumber?.Invoke() ?? 0;
    }

    public static bool isNextLevelUnlocked(int levelNum) => IsLevelUnlocked(NextLogicalLevel(levelNum));

    public static void ResetForTests() => RunningLevelNextLevelNumber = null;
}
