using System.Text.Json;
using Motorvale.Game.Content;
using Xunit;

namespace Motorvale.Game.Tests.Content;

/// <summary>Every rule trigger and scenario trigger the game can place is placed by a level record or by the town's
/// own rules (which judge every level driven in the town): a kind nobody places is a rule no learner ever meets.
/// Every kind is placed now, so none may be left waiting for a level.</summary>
[Collection("Game")]
public sealed class KindsUsedTests
{
    static readonly string[] StillWaitingForALevel = { };

    [Fact]
    public void Every_trigger_kind_is_placed_by_a_level_or_the_town()
    {
        var records = LevelRecords.LoadAll(Path.Combine(AppContext.BaseDirectory, "assets", "levels"));
        var used = records.Values.SelectMany(r => r.triggers).Select(t => t.kind).ToHashSet(StringComparer.Ordinal);
        using (var town = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "city", "rules.json"))))
            foreach (var kind in KindsIn(town.RootElement)) used.Add(kind);
        var unused = PlacedKinds.Triggers.Keys.Where(k => !used.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(unused.SequenceEqual(StillWaitingForALevel),
            "kinds placed by no level and not by the town: " + string.Join(", ", unused));
    }

    static IEnumerable<string> KindsIn(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "kind" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString();
                foreach (var k in KindsIn(p.Value)) yield return k;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray())
                foreach (var k in KindsIn(x)) yield return k;
    }
}
