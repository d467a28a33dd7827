using System.Text.RegularExpressions;
using Xunit;

namespace Motorvale.Tests;

/// <summary>Every preference call names its key through a constant, so a key is spelt once (saved games depend
/// on the exact strings) and a typo cannot quietly read a different setting.</summary>
public class PreferenceKeyTests
{
    // A call on the store (Prefs) or on the game's typed layer (Pref) whose first argument starts with a string
    // literal, plain, verbatim or interpolated, on the same line or the next.
    static readonly Regex s_literalKey = new(@"\bPrefs?\s*\.\s*[A-Za-z]+\s*\(\s*(\$@|@\$|\$|@)?""", RegexOptions.Compiled);

    public static IEnumerable<(string file, int line)> LiteralKeyCalls(string text, string file)
    {
        foreach (Match m in s_literalKey.Matches(text))
            yield return (file, text.Take(m.Index).Count(c => c == '\n') + 1);
    }

    [Theory]
    [InlineData("Prefs.GetString(\"CurrentCar\", \"\");", true)]
    [InlineData("Pref.SetBool(\"YouAreOld\", true);", true)]
    [InlineData("Prefs.GetFloat(\"sensitivity\" + car, 1f);", true)]
    [InlineData("Prefs.SetInt($\"level{n}\", 1);", true)]
    [InlineData("Prefs.SetInt(\n    \"drive\", 1);", true)]
    [InlineData("Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, \"\");", false)]
    [InlineData("Pref.Int(nameof(RoadSignsCoinsReward), 20);", false)]
    [InlineData("Prefs.GetFloat(KEY_SENSITIVITY + car, 1f);", false)]
    [InlineData("Prefs.Save();", false)]
    public void The_scan_finds_literal_keys_and_passes_named_ones(string code, bool flagged)
    {
        Assert.Equal(flagged, LiteralKeyCalls(code, "x.cs").Any());
    }

    [Fact]
    public void No_preference_call_in_the_sources_passes_a_literal_key()
    {
        string src = Path.GetFullPath(Path.Combine(WindowEnvironment.AssetsDir, "..", ".."));
        var files = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                     && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .ToList();
        Assert.NotEmpty(files);
        var found = files.SelectMany(f => LiteralKeyCalls(File.ReadAllText(f), Path.GetRelativePath(src, f)))
            .Select(h => $"{h.file}:{h.line}").ToList();
        Assert.True(found.Count == 0, "preference calls with a literal key (use a KEY_ constant):\n" + string.Join("\n", found));
    }
}
