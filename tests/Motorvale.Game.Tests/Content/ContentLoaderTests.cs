/*
 * Feeds the level, rule layout and city loaders unusable files and checks both the refusal and the
 * logged reason, then loads every shipped file. Each bad case is a pair: the JSON, and the
 * fragments its error line must contain. Write puts the JSON in a temporary folder, a loader reads
 * it, and AssertLogged searches the shared Debug.History for the file's name. PlacedKindTests then
 * turns to the registry behind those files, building every kind from its defaults and putting the
 * defaults through their own checks.
 */
using System.Text.Json;
using Motorvale.Engine;
using Motorvale.Game.Tests.Rules;
using Xunit;

namespace Motorvale.Game.Tests.Content;

/// <summary>The level, city and rule layout loaders: every shipped file loads, and a file the game cannot use is
/// refused at load with the file, the entry and the field named.</summary>
[Collection("Game")]
public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and LoadAll
    /// finds just the files that case wrote.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "motorvale-content-" + Guid.NewGuid().ToString("N"));

    public ContentLoaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not turn a passed test into
        // a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The GUID makes the name unique, which lets AssertLogged tell this case's error from others
    /// in the history.
    /// </summary>
    string Write(string stem, string json)
    {
        string path = Path.Combine(_dir, $"{stem}_{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>One error line names the file and holds every fragment.</summary>
    static void AssertLogged(string file, string[] named)
    {
        // Single demands exactly one matching error: a loader that stays silent fails, and so does
        // one that reports the same file twice.
        var line = Assert.Single(Debug.History, h => h.type == LogType.Error && h.text.Contains(file)).text;
        foreach (var n in named) Assert.Contains(n, line);
    }

    /// <summary>
    /// The defaults make up a complete level, so a case replaces one part and the refusal can be
    /// put down to that part. The text in extra lands straight after the triggers and must
    /// therefore begin with a comma.
    /// </summary>
    static string Level(string triggers = "[]", string props = "[]", string start = "{ \"position\": [0, 0, 0] }",
        string targets = "[{ \"position\": [0, 0, 10] }]", string extra = "") =>
        $"{{ \"scene\": \"Test_Level\", \"start\": {start}, \"targets\": {targets}, \"props\": {props}, \"triggers\": {triggers}{extra} }}";

    static string Limit(string @params) => $"[{{ \"kind\": \"speedLimit\", \"name\": \"School limit\", \"params\": {@params} }}]";

    /// <summary>
    /// The cases go from misspelt kinds and parameters, through wrong types and out-of-range
    /// numbers, to null entries and unknown fields. Some numbers, such as 1e39, are too large for a
    /// float, while 1e9 fits in one and has to be caught by a limit on the range. A speedLimit
    /// among the props is refused as unknown although it is a valid trigger, because the two lists
    /// have separate kinds.
    /// </summary>
    public static TheoryData<string, string[]> BadLevels => new()
    {
        { Level(triggers: "[{ \"kind\": \"speedLimt\", \"name\": \"School limit\" }]"), new[] { "triggers[0]", "School limit", "unknown kind \"speedLimt\"" } },
        { Level(triggers: Limit("{ \"limt\": 30 }")), new[] { "triggers[0]", "School limit", "\"limt\"" } },
        { Level(triggers: Limit("{ \"limit\": \"30\" }")), new[] { "triggers[0]", "\"limit\"", "whole number" } },
        { Level(triggers: Limit("{ \"limit\": 25.5 }")), new[] { "triggers[0]", "\"limit\"", "whole number" } },
        { Level(triggers: Limit("{ \"limit\": 9000 }")), new[] { "triggers[0]", "\"limit\"", "outside" } },
        { Level(triggers: Limit("{ \"sign\": \"no\" }")), new[] { "triggers[0]", "\"sign\"", "true or false" } },
        { Level(triggers: Limit("{ \"limit\": null }")), new[] { "triggers[0]", "\"limit\"" } },
        { Level(triggers: "[{ \"kind\": \"trafficLights\", \"params\": { \"approaches\": [0, \"east\"] } }]"), new[] { "triggers[0]", "\"approaches\"", "list of numbers" } },
        { Level(triggers: "[{ \"kind\": \"noParking\", \"params\": { \"limit\": 30 } }]"), new[] { "triggers[0]", "noParking takes no parameter \"limit\"" } },
        { Level(triggers: "[{ \"kind\": \"speedLimit\", \"parms\": { \"limit\": 30 } }]"), new[] { "parms" } },
        { Level(triggers: "[null]"), new[] { "triggers[0]", "null" } },
        { Level(triggers: "[{ \"name\": \"nameless\" }]"), new[] { "triggers[0]", "no kind" } },
        { Level(triggers: "[{ \"kind\": \"stopSign\", \"position\": [0, 0, 1e9] }]"), new[] { "triggers[0]", "position" } },
        { Level(triggers: "[{ \"kind\": \"stopSign\", \"position\": [0, 0] }]"), new[] { "triggers[0]", "position", "3 numbers" } },
        { Level(triggers: "[{ \"kind\": \"stopSign\", \"heading\": 1e30 }]"), new[] { "triggers[0]", "heading" } },
        { Level(triggers: "[{ \"kind\": \"stopSign\", \"size\": [3, 3, -1e12] }]"), new[] { "triggers[0]", "size" } },
        { Level(props: "[{ \"kind\": \"tree\" }]"), new[] { "props[0]", "unknown kind \"tree\"" } },
        { Level(props: "[{ \"kind\": \"parkedCar\", \"params\": { \"bay\": 3 } }]"), new[] { "props[0]", "\"bay\"", "text" } },
        { Level(props: "[{ \"kind\": \"speedLimit\" }]"), new[] { "props[0]", "unknown kind \"speedLimit\"" } },
        { Level(props: "[null]"), new[] { "props[0]", "null" } },
        { Level(extra: ", \"introPages\": [null]"), new[] { "introPages[0]", "null" } },
        { Level(targets: "[null]"), new[] { "targets[0]", "null" } },
        { Level(targets: "[{ \"position\": [0, 0, 1e7] }]"), new[] { "targets[0].position" } },
        { Level(start: "{ \"position\": [1e39, 0, 0] }"), new[] { "start.position" } },
        { Level(start: "{ \"position\": [0, 0, 0], \"heading\": -1e20 }"), new[] { "start.heading" } },
        { Level(extra: ", \"trigers\": []"), new[] { "trigers" } },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_file_the_game_cannot_use_is_refused_naming_the_file_and_the_field(string json, string[] named)
    {
        string file = Write("Bad", json);
        // LoadAll does not throw for a bad file but leaves it out, so a folder holding that one
        // file gives an empty result.
        Assert.Empty(LevelRecords.LoadAll(_dir));
        AssertLogged(Path.GetFileName(file), named);
    }

    [Fact]
    public void A_sound_level_beside_a_refused_one_still_loads()
    {
        File.WriteAllText(Path.Combine(_dir, "A.json"), Level(triggers: Limit("{ \"limit\": 30, \"sign\": false }"),
            props: "[{ \"kind\": \"key\", \"params\": { \"number\": 2 } }]"));
        // The scene is renamed because the result is keyed by scene name. With the same name in
        // both files, the keys could not show which of them had loaded.
        File.WriteAllText(Path.Combine(_dir, "B.json"), Level(triggers: Limit("{ \"limt\": 30 }")).Replace("Test_Level", "Other"));

        var all = LevelRecords.LoadAll(_dir);
        Assert.Equal(new[] { "Test_Level" }, all.Keys);
    }

    /// <summary>
    /// In the first case a sound stopSign stands before the bad entry, so the message must give the
    /// index 1 and not simply the first entry.
    /// </summary>
    public static TheoryData<string, string[]> BadRuleLayouts => new()
    {
        { "{ \"rules\": [{ \"kind\": \"stopSign\" }, { \"kind\": \"stpSign\", \"name\": \"Elm stop\" }] }", new[] { "rules[1]", "Elm stop", "unknown kind \"stpSign\"" } },
        { "{ \"rules\": [{ \"kind\": \"stopSign\", \"params\": { \"laneWidht\": 3 } }] }", new[] { "rules[0]", "\"laneWidht\"" } },
        { "{ \"rules\": [{ \"kind\": \"trafficLights\", \"params\": { \"offset\": true } }] }", new[] { "rules[0]", "\"offset\"", "a number" } },
        { "{ \"rules\": [null] }", new[] { "rules[0]", "null" } },
        { "{ \"rules\": [{ \"kind\": \"stopSign\", \"position\": [1e39, 0, 0] }] }", new[] { "position" } },
        { "{ \"rule\": [] }", new[] { "rule" } },
    };

    [Theory]
    [MemberData(nameof(BadRuleLayouts))]
    public void A_rule_layout_with_a_bad_entry_is_refused_naming_the_file_and_the_entry(string json, string[] named)
    {
        string path = Write("rules", json);
        // One bad entry refuses the whole layout: the sound rule beside it in the first case is
        // not returned either.
        Assert.Empty(RuleLayout.Load(path));
        AssertLogged(path, named);
    }

    /// <summary>
    /// A sound grid without its outer braces, so that a case can add one bad field after it. The
    /// case with a bad gridX writes out its own grid instead.
    /// </summary>
    const string City = "\"gridX\": [-80, 0, 80], \"gridZ\": [-80, 0, 80]";

    public static TheoryData<string, string[]> BadCities => new()
    {
        { $"{{ {City}, \"roads\": [null] }}", new[] { "roads[0]", "null" } },
        { $"{{ {City}, \"junctions\": [null] }}", new[] { "junctions[0]", "null" } },
        { $"{{ {City}, \"blocks\": [null] }}", new[] { "blocks[0]", "null" } },
        { $"{{ {City}, \"roads\": [{{ \"axis\": \"x\", \"at\": 1e30 }}] }}", new[] { "roads[0].at" } },
        { $"{{ {City}, \"junctions\": [{{ \"x\": 0, \"z\": 1e12 }}] }}", new[] { "junctions[0]" } },
        { "{ \"gridX\": [-80, 0, 1e39], \"gridZ\": [-80, 0, 80] }", new[] { "gridX" } },
        { $"{{ {City}, \"groundSize\": 1e30 }}", new[] { "groundSize" } },
        { $"{{ {City}, \"blocks\": [{{ \"i\": 0, \"j\": 0, \"knd\": \"park\" }}] }}", new[] { "knd" } },
    };

    [Theory]
    [MemberData(nameof(BadCities))]
    public void A_city_file_the_game_cannot_use_is_refused_naming_the_file_and_the_field(string json, string[] named)
    {
        string path = Write("city", json);
        Assert.Null(CityMap.Load(path));
        AssertLogged(path, named);
    }

    [Fact]
    public void Every_shipped_level_and_the_city_load()
    {
        string levels = Path.Combine(WindowEnvironment.AssetsDir, "levels");
        foreach (var file in Directory.GetFiles(levels, "*.json"))
        {
            // Parsing each file by itself first means a failure names the file and its problem;
            // the count below could say no more than that some level is missing.
            var r = LevelRecord.Parse(File.ReadAllText(file), out string problem);
            Assert.True(r != null, $"{Path.GetFileName(file)}: {problem}");
        }
        // One record per file is expected, so a file that LoadAll skipped would leave the count
        // short.
        Assert.Equal(Directory.GetFiles(levels, "*.json").Length, LevelRecords.LoadAll(levels).Count);

        string city = Path.Combine(WindowEnvironment.AssetsDir, "city");
        Assert.True(CityMap.Parse(File.ReadAllText(Path.Combine(city, "motorvale.json")), out string cityProblem) != null, cityProblem);
        var rules = RuleLayout.Parse(File.ReadAllText(Path.Combine(city, "rules.json")), out string rulesProblem);
        Assert.True(rules != null, rulesProblem);
        Assert.NotEmpty(rules);
    }
}

/// <summary>The registry of placed kinds: each kind's declaration and its builder agree.</summary>
[Collection("Game")]
public sealed class PlacedKindTests
{
    /// <summary>
    /// Taken from the registry, so a newly registered trigger kind gets its own test case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> TriggerKinds => new(PlacedKinds.Triggers.Keys);

    // A builder that reads a parameter its kind does not declare (or reads it as another type) fails here.
    [Theory]
    [MemberData(nameof(TriggerKinds))]
    public void Every_rule_kind_builds_from_its_declared_defaults(string kind)
    {
        using var w = new RulesWorld();
        // Cleared once the world stands, so that messages from setting it up are not blamed on the
        // kind being built.
        Debug.ClearHistory();
        // No parameters are given, which makes the builder fall back on the declared defaults.
        var go = RuleLayout.Build(new LevelRecord.Placed { kind = kind, name = "Probe", position = new float[] { 0, 0, 500 } }, null);
        Assert.NotNull(go);
        // A warning fails the kind as well as an error, even when an object was built.
        Assert.DoesNotContain(Debug.History, h => h.type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void Every_prop_kind_builds_from_its_declared_defaults()
    {
        using var w = new RulesWorld();
        foreach (var kind in PlacedKinds.Props.Keys)
            Assert.NotNull(LevelContent.MakeProp(new LevelRecord.Placed { kind = kind, position = new float[] { 0, 0, 500 } }));
    }

    [Fact]
    public void Every_declared_default_is_a_value_its_own_check_accepts()
    {
        foreach (var kind in PlacedKinds.Triggers.Values.Concat(PlacedKinds.Props.Values))
            foreach (var q in kind.Params)
            {
                // Defaults are written as JSON because Problem judges parsed file values: a
                // default of 30 becomes the text 30, and true becomes true. List parameters are
                // tried with an empty list instead of their declared default.
                string json = q.Type == ParamType.Numbers ? "[]" : JsonSerializer.Serialize(q.Default);
                Assert.True(q.Problem(JsonDocument.Parse(json).RootElement) == null, $"{kind.Name}.{q.Name}: default {json}");
            }
    }

    [Fact]
    public void The_rule_kinds_include_every_kind_the_town_and_the_lessons_place()
    {
        // An exact count, so adding or removing a trigger kind means updating this number on
        // purpose.
        Assert.Equal(43, PlacedKinds.Triggers.Count); // the rule kinds, the two walkers and the AI car a level places, the three judged zones, the forklift and the rival finish
        // Sorted ordinally, so the order of registration does not matter to the comparison.
        Assert.Equal(new[] { "cone", "key", "parkedCar" }, PlacedKinds.Props.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }
}
