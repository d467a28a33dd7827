/*
 * Holds the content guide to the code by reading the Markdown file itself. JsonExamples pulls out
 * the fenced JSON blocks, which go to the level, city and rule layout parsers in the order they
 * appear. The other test compares the text between two marker comments with the table PlacedKinds
 * generates.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Motorvale.Game.Tests.Content;

/// <summary>docs/CONTENT.md stays true: its examples load through the game's loaders and its table of kinds is the
/// registry's.</summary>
[Collection("Game")]
public sealed class ContentDocTests
{
    static string DocPath => Path.GetFullPath(Path.Combine(WindowEnvironment.AssetsDir, "..", "..", "..", "docs", "CONTENT.md"));

    static List<string> JsonExamples() =>
        Regex.Matches(File.ReadAllText(DocPath), "```json\\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();

    [Fact]
    public void The_examples_load_through_the_real_loaders()
    {
        var examples = JsonExamples();
        // The examples are picked by position below, so adding or reordering a JSON block in the
        // guide means changing this test as well.
        Assert.Equal(3, examples.Count);
        Assert.True(LevelRecord.Parse(examples[0], out string level) != null, "level example: " + level);
        Assert.True(CityMap.Parse(examples[1], out string city) != null, "city example: " + city);
        var rules = RuleLayout.Parse(examples[2], out string layout);
        Assert.True(rules != null, "rule layout example: " + layout);
        Assert.NotEmpty(rules);
    }

    [Fact]
    public void The_table_of_kinds_is_the_registry()
    {
        // Line endings are evened out first, because the pattern and the comparison below work on
        // the exact text.
        string doc = File.ReadAllText(DocPath).Replace("\r\n", "\n");
        var m = Regex.Match(doc, "<!-- kinds:begin -->\\n(.*?)<!-- kinds:end -->", RegexOptions.Singleline);
        Assert.True(m.Success, "docs/CONTENT.md has no kinds:begin / kinds:end markers");
        string expected = PlacedKinds.MarkdownTable();
        if (m.Groups[1].Value != expected)
        {
            // The generated table is saved so that it can be pasted between the markers.
            string file = Path.Combine(Path.GetTempPath(), "CONTENT.kinds.md");
            File.WriteAllText(file, expected);
            Assert.Fail($"docs/CONTENT.md's table of kinds is not the registry's; the current table is in {file}");
        }
        foreach (var kind in PlacedKinds.Triggers.Keys.Concat(PlacedKinds.Props.Keys))
            Assert.Contains($"| `{kind}` |", doc);
    }
}
