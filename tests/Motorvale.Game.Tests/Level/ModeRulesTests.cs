using System.Text.Json;
using Motorvale.Engine;
using Motorvale.Game.Host;
using Motorvale.Game.Level.Checks;
using Xunit;

namespace Motorvale.Game.Tests.Level;

using Mode = VyxGameConstants.ChapterMode;
using Season = VyxGameConstants.SeasonsMode;

/// <summary>The rules every mode shares: each mode's own coin table, the last level of each list, the cards the lists
/// show, and the level check of the command line.</summary>
[Collection("Game")]
public sealed class ModeRulesTests
{
    // Each mode's table as shipped: (mode, season, mission flag, built-in file, levels).
    public static IEnumerable<object[]> Tables() => new[]
    {
        new object[] { Mode.PEDAGON, Season.FOG, false, "Pedagon", 100 },
        new object[] { Mode.CHALLENGES, Season.FOG, true, "Mission", 25 },
        new object[] { Mode.NIGHT, Season.FOG, true, "Night", 25 },
        new object[] { Mode.SEASONS, Season.FOG, false, "Fog", 25 },
        new object[] { Mode.SEASONS, Season.SNOW, false, "Snow", 25 },
    };

    static JsonElement Shipped(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelWorld.AssetsDir, "Android", file + "_Level_Data_QZ_Android_2_0.json"))).RootElement;

    static (int s1, int s2, int s3, int bonus) Amounts(JsonElement doc, int n)
    {
        var e = doc.GetProperty(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (e.GetProperty("Star_1").GetInt32(), e.GetProperty("Star_2").GetInt32(), e.GetProperty("Star_3").GetInt32(), e.GetProperty("Level_Bonus").GetInt32());
    }

    // A first 3-star win of the first, a middle and the last level of each mode pays that mode's own amounts of that
    // level: the three stars and three times the bonus, from the table loaded at the start of the run.
    [Theory, MemberData(nameof(Tables))]
    public void A_win_in_each_mode_is_paid_from_its_own_table_down_to_its_last_level(Mode mode, Season season, bool mission, string file, int levels)
    {
        using var w = new LevelWorld();
        new GameObject("Dynamic").AddComponent<LoadDynamicData>().LoadValuesOffline();
        var doc = Shipped(file);
        Assert.All(LevelResult.CoinKeys(mode, season), k => Assert.Equal(levels, Prefs.GetIntArray(k).Length));
        foreach (int n in new[] { 1, levels / 2, levels })
        {
            var (s1, s2, s3, bonus) = Amounts(doc, n);
            int before = ScoreManager.GetCoinBalance();
            var won = LevelWin.Store(new WinFacts(mode, season, mission, n, n + 1, 3, 2, 0, 0));
            Assert.Equal(3, won.Stars);
            Assert.True(s1 + s2 + s3 == won.Rewarded, $"{file} level {n}: paid {won.Rewarded}, the table says {s1 + s2 + s3}");
            Assert.Equal(bonus * 3, won.Bonus);
            Assert.Equal(before + s1 + s2 + s3 + bonus * 3, ScoreManager.GetCoinBalance());
        }
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("Level coins: no entry"));
    }

    // No two modes share their amounts: a mode paid from another's table would show.
    [Fact]
    public void The_modes_tables_differ()
    {
        var firsts = Tables().Select(t => Amounts(Shipped((string)t[3]), 1)).ToList();
        Assert.Equal(firsts.Count, firsts.Distinct().Count());
    }

    [Theory]
    [InlineData(Mode.PEDAGON, 80, false)]
    [InlineData(Mode.PEDAGON, 99, false)]
    [InlineData(Mode.PEDAGON, 100, true)]
    [InlineData(Mode.CHALLENGES, 24, false)]
    [InlineData(Mode.CHALLENGES, 25, true)]
    [InlineData(Mode.NIGHT, 25, true)]
    [InlineData(Mode.SEASONS, 25, true)]
    [InlineData(Mode.SEASONS, 3, false)]
    [InlineData(Mode.FREE, 1, false)]
    public void The_last_level_is_the_end_of_the_modes_list(Mode mode, int n, bool last)
    {
        Assert.Equal(last, LevelListRules.IsLastLevel(mode, n));
    }

    // A list shows one card per level that exists, in order; levels still missing get no card.
    [Theory]
    [InlineData(Mode.PEDAGON, new[] { "Level_1_1", "Level_1_2", "Level_1_5", "Level_1_101", "Night_1_3" }, new[] { 1, 2, 5 })]
    [InlineData(Mode.NIGHT, new[] { "Night_1_25", "Night_1_1", "Level_1_2" }, new[] { 1, 25 })]
    [InlineData(Mode.SEASONS, new[] { "Weather_1_4", "Fog_1_3", "Snow_1_2" }, new[] { 4 })]
    [InlineData(Mode.CHALLENGES, new string[0], new int[0])]
    public void A_list_shows_a_card_for_every_level_that_exists_and_no_other(Mode mode, string[] scenes, int[] shown)
    {
        var set = new HashSet<string>(scenes);
        Assert.Equal(shown, LevelListRules.ShownLevels(mode, set.Contains));
    }

    // The level check loads and starts a level and reports its errors; a level broken on purpose fails it with exit 1.
    [Fact]
    public void The_level_check_passes_a_good_level_and_fails_a_broken_one()
    {
        using var w = new LevelWorld(dev: true);
        var good = LevelCheck.Check(new LevelCheck.Entry("Level_1_2", "Level_1_2", Mode.PEDAGON, Season.FOG, default, "roadsigns"), w.Frames);
        Assert.True(good.Ok, good.Line);
        Assert.StartsWith("ok", good.Line);
        var broken = LevelCheck.Check(new LevelCheck.Entry(LevelPlayScenes.BrokenLessonScene, LevelPlayScenes.BrokenLessonScene, Mode.PEDAGON, Season.FOG, default, "roadsigns"), w.Frames);
        Assert.False(broken.Ok);
        Assert.StartsWith("FAIL", broken.Line);
        var output = new StringWriter();
        int code = LevelCheck.Run(new[] { good.Level, broken.Level }, w.Frames, output, "test");
        Assert.Equal(1, code);
        Assert.EndsWith("check-levels test: 2 levels, 1 passed, 1 failed", output.ToString().TrimEnd());
    }

    // The fog and the snow list list the same weather records; the free list has its three drives.
    [Fact]
    public void The_level_check_lists_every_mode()
    {
        using var w = new LevelWorld();
        var records = Motorvale.Game.Content.LevelRecords.All;
        Assert.Equal(LevelCheck.LevelsOf("fog", records).Select(e => e.Scene), LevelCheck.LevelsOf("snow", records).Select(e => e.Scene));
        Assert.Equal(3, LevelCheck.LevelsOf("free", records).Count);
        int all = LevelCheck.LevelsOf("all", records).Count;
        Assert.Equal(LevelCheck.Modes.Where(m => m != "all").Sum(m => LevelCheck.LevelsOf(m, records).Count), all);
    }

    [Theory]
    [InlineData(new[] { "--check-levels", "night" }, "needs --dev")]
    [InlineData(new[] { "--dev", "--check-levels", "nights" }, "--check-levels needs one of")]
    [InlineData(new[] { "--dev", "--check-levels" }, "needs a value")]
    public void The_level_check_needs_dev_and_a_known_mode(string[] args, string error)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(error, r.Error);
    }

    [Fact]
    public void The_level_check_is_read_from_the_command_line()
    {
        var r = CommandLine.Parse(new[] { "--dev", "--check-levels", "all" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal("all", r.Options.CheckLevels);
    }
}
