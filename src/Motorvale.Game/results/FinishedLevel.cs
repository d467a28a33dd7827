using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Results;

/// <summary>What the results screens read of the level just finished: the level controller's result fields and the
/// level's coins. <see cref="Read"/> asks the level controller of the level last played; tests and the screens' own
/// previews put a fixed result in <see cref="Override"/>.</summary>
public sealed class FinishedLevel
{
    public int thisLevelNumber;
    public int nextLevelNumber;
    public int oldCoinsBalance;
    public int totalCreditsDeducted;
    /// <summary>The star coins of the level (already in the balance when the screens open).</summary>
    public int levelCoins;

    /// <summary>A fixed result used in place of the level controller's (null: read the controller).</summary>
    public static FinishedLevel Override;

    public static FinishedLevel Read()
    {
        if (Override != null) return Override;
        // The controller's object is gone with its level scene, but the static keeps the finished level's fields.
        var gm = GameManager.gameManager;
        if (!ReferenceEquals(gm, null))
        {
            return new FinishedLevel
            {
                thisLevelNumber = gm.thisLevelNumber,
                nextLevelNumber = gm.nextLevelNumber,
                oldCoinsBalance = gm.oldCoinsBalance,
                totalCreditsDeducted = gm.totalCreditsDeducted,
                levelCoins = GameManager.totalCoinsEarnedInThisLevel,
            };
        }
        // No controller: the level named by the game state, nothing earned.
        int n = LevelNumberOf(VyxGameConstants.levelNo);
        return new FinishedLevel
        {
            thisLevelNumber = n,
            nextLevelNumber = n > 0 ? n + 1 : 0,
            oldCoinsBalance = ScoreManager.GetCoinBalance(),
        };
    }

    /// <summary>The number at the end of a level scene name ("Level_1_12" gives 12), or 0.</summary>
    public static int LevelNumberOf(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return 0;
        int i = sceneName.LastIndexOf('_');
        return i >= 0 && int.TryParse(sceneName.AsSpan(i + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        Override = null;
    }
}
