using Motorvale.Game.Content;
using Xunit;

namespace Motorvale.Game.Tests.Content;

/// <summary>Every rule trigger and scenario trigger the game can place is placed by at least one level: a kind no level
/// uses is a rule no learner ever meets.</summary>
[Collection("Game")]
public sealed class KindsUsedTests
{
    [Fact]
    public void Every_trigger_kind_is_used_by_a_level()
    {
        var records = LevelRecords.LoadAll(Path.Combine(AppContext.BaseDirectory, "assets", "levels"));
        var used = records.Values.SelectMany(r => r.triggers).Select(t => t.kind).ToHashSet(StringComparer.Ordinal);
        var unused = PlacedKinds.Triggers.Keys.Where(k => !used.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(unused.Count == 0, "kinds no level uses: " + string.Join(", ", unused));
    }
}
