using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>What the level controller knows when a level is won.</summary>
public readonly record struct WinFacts(
    VyxGameConstants.ChapterMode Mode, VyxGameConstants.SeasonsMode Season, bool Mission,
    int Level, int NextLevel, int Health, int Rules, int RulesBroken, int PlayDay);

/// <summary>What a stored win came to.</summary>
public readonly record struct WinOutcome(int Stars, int OldStars, int Rewarded, int Bonus, bool PaysCoins)
{
    public int Coins => ScoreManager.Sum(Rewarded, Bonus);
}

/// <summary>
/// Works out a won level and stores it: the stars, the star total, the coins with the earned counters, the level's
/// stars, the next level's unlock and the last unlocked level, all in one write of the preference store, so a win is
/// either stored whole or not at all (a crash half-way can neither pay a lesson twice nor leave the star total ahead).
/// </summary>
public static class LevelWin
{
    public static WinOutcome Store(WinFacts f)
    {
        int stars = LevelResult.Stars(f.Health, f.Rules, f.RulesBroken);
        string prefix = LevelResult.Prefix(f.Mode, f.Season, f.Mission);
        string readPrefix = LevelResult.ReadPrefix(f.Mode, f.Season, f.Mission);
        int oldStars = ScoreManager.StoredStars(VyxGameConstants.KEY_LEVELSTARS + readPrefix + f.Level);
        bool paysCoins = !(f.Mode == VyxGameConstants.ChapterMode.SEASONS && f.Season != VyxGameConstants.SeasonsMode.FOG && f.Season != VyxGameConstants.SeasonsMode.SNOW);
        var coins = paysCoins ? LevelResult.Coins(LevelResult.CoinKeys(f.Mode, f.Season), f.Level, oldStars, stars) : default;
        var outcome = new WinOutcome(stars, oldStars, coins.rewarded, coins.bonus, paysCoins);
        bool writesProgress = prefix != null;
        string lastKey = f.Mission ? "LastUnlockedLevelMission" : "LastUnlockedLevel";

        Prefs.Store.Batch(() =>
        {
            // Raised to the level the win unlocks when lower (or not stored yet).
            if (!Prefs.HasKey(lastKey) || Prefs.GetInt(lastKey, 2) < f.NextLevel)
                Prefs.SetInt(lastKey, Math.Max(f.NextLevel, Prefs.GetInt(lastKey, 2)));
            if (f.Health >= 3)
            {
                switch (f.PlayDay)
                {
                    case 1: VyxGameConstants.RateUs_3_StarCountDay_1 += 1; break;
                    case 2: VyxGameConstants.RateUs_3_StarCountDay_2 += 1; break;
                    case 3: VyxGameConstants.RateUs_3_StarCountDay_3 += 1; break;
                }
            }
            VyxGameConstants.totalStarCount = ScoreManager.Sum(VyxGameConstants.totalStarCount, stars);
            if (paysCoins)
            {
                int earned = outcome.Coins;
                ScoreManager.WriteCoins(earned);
                VyxGameConstants.TotalCreditsEarned = ScoreManager.Sum(VyxGameConstants.TotalCreditsEarned, earned);
                VyxGameConstants.CoinsEarned = ScoreManager.Sum(VyxGameConstants.CoinsEarned, earned);
            }
            if (writesProgress && stars >= oldStars) Prefs.SetInt(VyxGameConstants.KEY_LEVELSTARS + prefix + f.Level, stars);
            if (writesProgress && f.NextLevel > 0) Prefs.SetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + prefix + f.NextLevel, 1);
        });
        Prefs.Save();
        return outcome;
    }
}
