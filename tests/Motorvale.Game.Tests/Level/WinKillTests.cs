using System.Diagnostics;
using System.Reflection;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>A win killed half-way: a child process stores won lessons and is killed at each row the win writes.
/// Whatever the row, the file afterwards holds the wins whole: the star total is the sum of the level stars and
/// the balance and earned counter hold exactly the coins of the stored stars.</summary>
public sealed class WinKillTests : IDisposable
{
    const int StartBalance = 2000;
    const int CoinsPerWin = 50 + 75 + 100 + 10 * 3; // the three stars and the bonus times 3 stars

    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-winkill-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(_dir, "prefs.db");

    public WinKillTests()
    {
        Directory.CreateDirectory(_dir);
        using var store = PreferenceStore.OpenFile(PrefsFile);
        foreach (var (key, amount) in new[] { ("city_driving_star_1", 50), ("city_driving_star_2", 75), ("city_driving_star_3", 100), ("city_driving_bonus", 10) })
            store.SetIntArray(key, Enumerable.Repeat(amount, VyxGameConstants.noOfLevelsInPedagon).ToArray());
        store.SetInt(VyxGameConstants.KEY_COINBALANCE, StartBalance);
        store.SetInt("totalStarCount", 0);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string ProbePath() =>
        typeof(WinKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsProbePath").Value;

    /// <summary>Runs one win in the probe; kills it when it stops at <paramref name="row"/>. True when the win ended.</summary>
    bool RunWin(int row)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ProbePath(), "win", PrefsFile, row.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi);
        try
        {
            var errors = child.StandardError.ReadToEndAsync();
            var line = child.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "the probe said nothing");
            if (line.Result == "won") return true;
            Assert.True(line.Result == "row " + row, $"probe said '{line.Result}', stderr: {(errors.IsCompleted ? errors.Result : "")}");
            return false;
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit(10_000);
        }
    }

    void AssertWinsWhole(int expectedWins)
    {
        using var store = PreferenceStore.OpenFile(PrefsFile);
        int won = Enumerable.Range(1, VyxGameConstants.noOfLevelsInPedagon).Count(i => store.HasKey("levelstars_Level_1_" + i));
        Assert.Equal(expectedWins, won);
        int stars = Enumerable.Range(1, won).Sum(i => store.GetInt("levelstars_Level_1_" + i));
        Assert.Equal(3 * won, stars);
        Assert.Equal(stars, store.GetInt("totalStarCount"));
        Assert.Equal(StartBalance + won * CoinsPerWin, store.GetInt(VyxGameConstants.KEY_COINBALANCE));
        Assert.Equal(won * CoinsPerWin, store.GetInt("CoinsEarned"));
        Assert.Equal(won * CoinsPerWin, store.GetInt("TotalCreditsEarned"));
        if (won > 0)
        {
            Assert.Equal(1, store.GetInt("islevelunlocked_Level_1_" + (won + 1)));
            Assert.Equal(won + 1, store.GetInt("LastUnlockedLevel"));
        }
        else Assert.False(store.HasKey("LastUnlockedLevel"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_win_killed_at_any_row_it_writes_is_stored_whole_or_not_at_all(int row)
    {
        Assert.True(File.Exists(ProbePath()), "probe not built: " + ProbePath());
        Assert.True(RunWin(0), "a first win should end"); // some progress before the killed win
        AssertWinsWhole(1);
        bool ended = RunWin(row);
        AssertWinsWhole(ended ? 2 : 1);
        Assert.True(RunWin(0), "the next win should end");
        AssertWinsWhole(ended ? 3 : 2);
    }
}
