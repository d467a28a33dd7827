using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Read access to the coin balance ("coinbalance") and the per-level progress keys. Every earner and
/// spender writes "coinbalance" itself; <see cref="SetCoinBalance"/> is the saving way to do it.</summary>
public class ScoreManager : Component
{
    /// <summary>The running level controller's next level number; set by the level controller while one exists.</summary>
    public static Func<int> RunningLevelNextLevelNumber;

    /// <summary>The stored balance, never below 0 (a negative stored value is clamped and logged).</summary>
    public static int GetCoinBalance() => Pref.IntIn(VyxGameConstants.KEY_COINBALANCE, 0, int.MaxValue, 0);

    /// <summary>The one way coin amounts are added up: <paramref name="total"/> plus <paramref name="amount"/> (which
    /// may be negative), held within 0..int.MaxValue, so no sum wraps and no balance goes below 0.</summary>
    public static int Sum(long total, long amount) => (int)Math.Clamp(Math.Clamp(total, 0, int.MaxValue) + Math.Clamp(amount, int.MinValue, int.MaxValue), 0, int.MaxValue);

    /// <summary>Writes the balance plus <paramref name="amount"/> without saving (for writes grouped with others).</summary>
    public static int WriteCoins(long amount)
    {
        int v = Sum(GetCoinBalance(), amount);
        Prefs.SetInt(VyxGameConstants.KEY_COINBALANCE, v);
        return v;
    }

    /// <summary>Stars of a level key, read back within 0..3.</summary>
    public static int StoredStars(string key) => Pref.IntIn(key, 0, 3, 0);

    /// <summary>Writes the coin balance and saves the store at once (a coin write is never left unsaved).</summary>
    public static void SetCoinBalance(int value)
    {
        Prefs.SetInt(VyxGameConstants.KEY_COINBALANCE, Math.Max(0, value));
        Prefs.Save();
    }

    /// <summary>Adds (or with a negative amount takes) coins and saves; the balance never goes below 0.</summary>
    public static int AddCoins(long amount)
    {
        int v = WriteCoins(amount);
        Prefs.Save();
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

    public static int GetStarsFor(int levelNum) => StoredStars(VyxGameConstants.KEY_LEVELSTARS + StarsPrefix() + levelNum);

    public static int NextLogicalLevel(int levelNum)
    {
        if (levelNum == 80) return 102;
        return RunningLevelNextLevelNumber?.Invoke() ?? 0;
    }

    public static bool isNextLevelUnlocked(int levelNum) => IsLevelUnlocked(NextLogicalLevel(levelNum));

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => RunningLevelNextLevelNumber = null;
}
