using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Results;

/// <summary>The losses that open the next level: counted for one level at a time ("LostLevelCount", from -1, for
/// the level under "LostLevelCountLevel") and started again by a loss on another level or by any win.</summary>
public static class RetryCount
{
    public const string KeyLevel = "LostLevelCountLevel";

    /// <summary>Counts a loss of level <paramref name="level"/> of <paramref name="mode"/>; true when it is the loss
    /// that opens the next level (the count then starts again). A <paramref name="retries"/> of -1 never opens.</summary>
    public static bool Lost(VyxGameConstants.ChapterMode mode, int level, int retries)
    {
        string which = mode + ":" + level.ToString(CultureInfo.InvariantCulture);
        if (Prefs.GetString(KeyLevel, "") != which)
        {
            Prefs.SetString(KeyLevel, which);
            VyxGameConstants.LostLevelCount = -1;
        }
        VyxGameConstants.LostLevelCount = VyxGameConstants.LostLevelCount + 1;
        if (retries == -1 || VyxGameConstants.LostLevelCount < retries) return false;
        VyxGameConstants.DebugLog("levelLoseCount " + VyxGameConstants.LostLevelCount);
        VyxGameConstants.LostLevelCount = -1;
        return true;
    }

    /// <summary>A win starts the count again.</summary>
    public static void Won()
    {
        VyxGameConstants.LostLevelCount = -1;
        Prefs.DeleteKey(KeyLevel);
    }
}
