/*
 * Checks how ScoreManager builds its preference keys from the current mode and season, which
 * lesson follows which, and how coins and stars are kept in range. xUnit makes a new instance for
 * each test case, so each one gets its own CoreWorld and disposes of it afterwards. The tests
 * write raw values through Prefs and read them back through ScoreManager, so the key strings here
 * are the stored format: changing a prefix in the game would orphan saved progress. The last test
 * reaches the coin balance through LevelWin.Store instead.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class ScoreManagerTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.FOG, "Level_1_", "Level_1_")]
    [InlineData(VyxGameConstants.ChapterMode.FREE, VyxGameConstants.SeasonsMode.FOG, "Level_1_", "Level_1_")]
    [InlineData(VyxGameConstants.ChapterMode.OTHER, VyxGameConstants.SeasonsMode.FOG, "Level_1_", "Level_1_")]
    [InlineData(VyxGameConstants.ChapterMode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG, "Mission_1_", "Mission_1_")]
    [InlineData(VyxGameConstants.ChapterMode.NIGHT, VyxGameConstants.SeasonsMode.FOG, "Night_1_", "Night_1_")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.FOG, null, "Fog_1_")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.SNOW, null, "Snow_1_")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.RAIN, null, "Snow_1_")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.OTHER, null, "Snow_1_")]
    public void LevelKeysUseThePrefixOfTheMode(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season, string unlockPrefix, string starsPrefix)
    {
        // Mode and season are static and the keys are derived from them, so both are set before
        // the first ScoreManager call. RAIN and OTHER share the Snow prefix: SEASONS with RAIN
        // reads level 12 from "levelstars_Snow_1_12".
        VyxGameConstants.curMode = mode;
        VyxGameConstants.curSeason = season;

        Assert.Equal(0, ScoreManager.GetStarsFor(12));
        Prefs.SetInt("levelstars_" + starsPrefix + "12", 3);
        Assert.Equal(3, ScoreManager.GetStarsFor(12));
        Assert.Equal(0, ScoreManager.GetStarsFor(1));

        Assert.True(ScoreManager.IsLevelUnlocked(1));
        // A null prefix marks the SEASONS rows, where level 7 is open with nothing stored and
        // there is no unlock key to try.
        if (unlockPrefix == null)
        {
            Assert.True(ScoreManager.IsLevelUnlocked(7)); // every seasons level is open
            return;
        }
        Assert.False(ScoreManager.IsLevelUnlocked(7));
        // The flag must be exactly 1: a stored 2 leaves the level locked, so this is not a test
        // for non-zero.
        Prefs.SetInt("islevelunlocked_" + unlockPrefix + "7", 2);
        Assert.False(ScoreManager.IsLevelUnlocked(7));
        Prefs.SetInt("islevelunlocked_" + unlockPrefix + "7", 1);
        Assert.True(ScoreManager.IsLevelUnlocked(7));
    }

    [Fact]
    public void LessonEightyLeadsToLessonOneHundredAndTwo()
    {
        Assert.Equal(102, ScoreManager.NextLogicalLevel(80));
        // The delegate supplies the next number for lesson 12, but the step from 80 to 102 holds
        // with or without it.
        ScoreManager.RunningLevelNextLevelNumber = () => 13;
        Assert.Equal(13, ScoreManager.NextLogicalLevel(12));
        Assert.Equal(102, ScoreManager.NextLogicalLevel(80));
        // The unlock flag is stored under the following level's number: asking about 12 resolves
        // to 13 through the delegate, then reads the key ending in 13.
        Prefs.SetInt("islevelunlocked_Level_1_13", 1);
        Assert.True(ScoreManager.isNextLevelUnlocked(12));
    }

    [Fact]
    public void CoinWritesAreKeptAndNeverGoBelowZero()
    {
        Assert.Equal(0, ScoreManager.GetCoinBalance());
        Assert.Equal(150, ScoreManager.AddCoins(150));
        // 150 - 400 would be -250 and is kept as 0, so the next line starts from 0 and lands
        // exactly on int.MaxValue; 5 more then changes nothing.
        Assert.Equal(0, ScoreManager.AddCoins(-400));
        Assert.Equal(int.MaxValue, ScoreManager.AddCoins(int.MaxValue));
        Assert.Equal(int.MaxValue, ScoreManager.AddCoins(5));
    }

    [Fact]
    public void CoinWritesReachThePreferenceFile()
    {
        string path = Path.Combine(_w.DataDir, "coins.db");
        var store = PreferenceStore.OpenFile(path);
        Prefs.Store = store;
        ScoreManager.AddCoins(1234);
        // The first store is closed before the file is opened again, so 1234 can come from the
        // file alone and not from memory.
        store.Dispose();
        using var again = PreferenceStore.OpenFile(path);
        Assert.Equal(1234, again.GetInt("coinbalance"));
    }
    /// <summary>
    /// The total is raised to 0 before the amount is added: -5000 and 100 give 100, not a clamped
    /// -4900. The sum 2147483000 + 1000 is 353 over int.MaxValue and is cut to it. The rows near
    /// the limits of long would overflow even a 64-bit addition.
    /// </summary>
    [Theory]
    // balance, amount -> sum
    [InlineData(2000, 2147483647L, 2147483647)]
    [InlineData(2147483000, 1000L, 2147483647)]
    [InlineData(2000, -1000000L, 0)]
    [InlineData(-5000, 100L, 100)]           // a negative total counts as 0
    [InlineData(100, 9223372036854775807L, 2147483647)]
    [InlineData(100, -9223372036854775807L, 0)]
    [InlineData(100, 50L, 150)]
    public void CoinSumsNeitherWrapNorGoBelowZero(long total, long amount, int expected)
        => Assert.Equal(expected, ScoreManager.Sum(total, amount));

    [Theory]
    // key, stored, read back
    [InlineData("coinbalance", -5000, 0)]
    [InlineData("levelstars_Level_1_4", 99, 3)]
    [InlineData("levelstars_Level_1_4", -2, 0)]
    [InlineData("levelstars_Level_1_4", 2, 2)]
    public void StoredValuesOutOfRangeAreReadBackClampedAndTheKeyIsNamed(string key, int stored, int expected)
    {
        // PEDAGON makes GetStarsFor(4) read "levelstars_Level_1_4", the key used in the star rows.
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        Prefs.SetInt(key, stored);
        int read = key == "coinbalance" ? ScoreManager.GetCoinBalance() : ScoreManager.GetStarsFor(4);
        Assert.Equal(expected, read);
        // A log line is expected exactly when the value had to be clamped: a stored 99 reads as 3
        // and is reported with its key, while a stored 2 logs nothing.
        Assert.Equal(stored != expected, Debug.HistoryContains("\"" + key + "\" holds " + stored));
    }

    [Fact]
    public void AWinWithServerAmountsAtTheLimitsNeitherTakesCoinsNorGoesNegative()
    {
        Prefs.SetInt("coinbalance", 2000);
        foreach (var (key, amount) in new[] { ("city_driving_star_1", int.MaxValue), ("city_driving_star_2", int.MaxValue), ("city_driving_star_3", int.MaxValue), ("city_driving_bonus", int.MaxValue) })
            Prefs.SetIntArray(key, Enumerable.Repeat(amount, 100).ToArray());
        var won = LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.OTHER, false, 1, 2, 3, 0, 0, 0));
        Assert.Equal(int.MaxValue, won.Coins);
        Assert.Equal(int.MaxValue, ScoreManager.GetCoinBalance());

        // The balance is reset and the star amounts are zeroed, so the large amounts from the
        // first half cannot hide the negative bonus. A plain sum of 2000 and -1,000,000 would fall
        // below 0.
        Prefs.SetInt("coinbalance", 2000);
        Prefs.SetIntArray("city_driving_bonus", Enumerable.Repeat(-1_000_000, 100).ToArray());
        Prefs.SetIntArray("city_driving_star_1", new int[100]);
        Prefs.SetIntArray("city_driving_star_2", new int[100]);
        Prefs.SetIntArray("city_driving_star_3", new int[100]);
        LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.OTHER, false, 2, 3, 3, 0, 0, 0));
        Assert.True(ScoreManager.GetCoinBalance() >= 0);
    }
}
