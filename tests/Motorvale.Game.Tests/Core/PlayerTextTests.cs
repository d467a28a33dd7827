using System.Text.Json;
using System.Text.RegularExpressions;

namespace Motorvale.Game.Tests.Core;

/// <summary>Every text a player reads comes from assets/texts/en.json by key: the game's C# holds no English
/// phrase outside the texts that never reach a screen, and every key the code asks for has its English text.</summary>
public sealed class PlayerTextTests
{
    /// <summary>Calls and assignments whose texts never reach a player: log lines, errors, command-line output,
    /// analytics, preference keys, object and mesh names.</summary>
    static readonly Regex NonPlayerStatement = new(string.Join("|",
        @"\bDebug\.Log", @"\bDebugLog\w*\(", @"\bLog(Warning|Error|Exception)\(", @"Exception\(", @"\bthrow\b", @"\bConsole\.",
        @"\bLogFireBaseEvent\(", @"\bgarageComingFrom\b", @"\brewardsystemClickedFrom\b", @"\blastUnlockedLevelGA\b", @"\bGameData\.reasonToLose\b",
        @"\bPrefs?\.\w+\(", @"\bnew GameObject\(", @"\bToMesh\(", @"\bLampGroup\(", @"\bEmissive\(", @"\bChild\(",
        @"\bBox\(", @"\bSolid\(", @"\bScreenKit\.Screen\(", @"\bCameraHint\(", @"\bHttpResult\.Failure\(", @"\.Fail\(",
        @"\bnew PlacedKind\(", @"\bKindParam\.\w+\(", @"\bnew PackageFailure\("),
        RegexOptions.Compiled);

    /// <summary>Folders and files whose texts are for developers or belong to the stand-ins for outside services.</summary>
    static readonly string[] NonPlayerFiles =
    {
        "host/",                          // command line, scripts, developer profile: output for developers
        "platform/Net/",                  // HTTP client errors (logged)
        "garage/PackageDownload.cs",      // download errors (logged; the player reads the failure's text key)
        "garage/PackageManifest.cs",      // manifest checks (logged)
        "platform/Ads/",                  // the stand-in ad network: its creatives and its own overlay
        "platform/SafeJson.cs",           // parse errors (logged)
        "platform/TextDownload.cs", "platform/TextDownloader.cs", "platform/RemoteConfigClient.cs",
        "content/CityMap.cs", "content/LevelRecord.cs", "core/CarCatalogueDocument.cs", "core/CarDynamicData.cs", // data-file checks (logged)
        "level/LoadDynamicData.cs",       // coin-document checks (logged)
        "content/ContentJson.cs", "content/PlacedKinds.cs", "rules/RuleKinds.cs", "traffic/TrafficKinds.cs", "level/guidance/GuidanceKinds.cs", // data-file checks (logged), kinds described for level makers (docs/CONTENT.md)
    };

    /// <summary>Single literals that are names, not texts, with where they go.</summary>
    static readonly (string file, string text)[] NonPlayerLiterals =
    {
        ("core/GameConstants.cs", "coll stars"),                             // preference key
        ("core/VyxGameConstants.cs", "First Time"),                           // preference key
        ("core/FirebaseLogger.cs", "Motorvale Mediation"),                    // ad platform name in analytics
        ("core/VyxGameConstants.cs", "Night Driving"),                        // chapter name in analytics
        ("core/VyxGameConstants.cs", "Free Drive"),                           // chapter name in analytics
        ("core/VyxFirebaseRemoteConfig.cs", "Fetch canceled."),               // log line
        ("core/VyxFirebaseRemoteConfig.cs", "Fetch encountered an error."),   // log line
        ("core/VyxFirebaseRemoteConfig.cs", "Fetch completed successfully!"), // log line
        ("core/RemoteConfig.cs", "Fetch failed for unknown reason"),          // log line
        ("core/VyxFirebaseRemoteConfig.cs", "is not an address on the content server"), // log line (a refused value)
        ("core/VyxFirebaseRemoteConfig.cs", "Fetch failed for unknown reason"), // log line
    };

    static bool IsNonPlayer(SourceTexts.Literal l) =>
        NonPlayerFiles.Any(f => f.EndsWith('/') ? l.File.StartsWith(f, StringComparison.Ordinal) : l.File == f)
        || NonPlayerLiterals.Contains((l.File, l.Text))
        || NonPlayerStatement.IsMatch(l.Statement);

    [Fact]
    public void NoCodeFileOfTheGameHoldsAnEnglishPhraseAPlayerCouldRead()
    {
        var offenders = SourceTexts.GameFiles()
            .SelectMany(f => SourceTexts.Literals(f.rel, f.text))
            .Where(l => SourceTexts.IsEnglishPhrase(l.Text) && !IsNonPlayer(l))
            .Select(l => l.ToString())
            .ToList();
        Assert.True(offenders.Count == 0,
            "English in code (move it to assets/texts/en.json and read it with Localization.Get):\n" + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData("x = \"Tap a lesson\";", true)]
    [InlineData("x = $\"You have {n} coins\";", true)]
    [InlineData("x = @\"Say \"\"hi\"\" there\";", true)]
    [InlineData("x = \"\"\"\n  Two words\n  \"\"\";", true)]
    [InlineData("x = \"TRY AGAIN\";", true)]
    [InlineData("// \"Not code at all\"\nx = 1;", false)]
    [InlineData("/* \"Not code either\" */ x = 1;", false)]
    [InlineData("x = \"Level_1_\" + \"texts/en\" + \"0 mph\";", false)]
    [InlineData("x = $\"{a} {b}\" + \"CONFIRM\";", false)]
    [InlineData("x = $\"{Localization.Get(\"Some.Key\")} / {n}\";", false)]
    [InlineData("c = '\"'; x = \"Key.Only\";", false)]
    public void TheScanFindsPhrasesInEveryKindOfLiteralAndNothingElse(string code, bool found)
    {
        Assert.Equal(found, SourceTexts.Literals("x.cs", code).Any(l => SourceTexts.IsEnglishPhrase(l.Text)));
    }

    [Fact]
    public void TheScanTellsLogLinesAndNamesFromPlayerTexts()
    {
        string code = "Debug.Log(\"Loaded the car\");\nvar go = new GameObject(\"Main Camera\");\nUi.Label(p, \"T\", \"Try again now\");";
        var phrases = SourceTexts.Literals("level/X.cs", code).Where(l => SourceTexts.IsEnglishPhrase(l.Text)).ToList();
        Assert.Equal(new[] { false, false, true }, phrases.Select(l => !IsNonPlayer(l)));
    }

    static readonly Regex KeyCall = new(@"\bLocalization\.(?:Get|Format|HasKey)\(\s*""([^""\\]+)""\s*[,)]", RegexOptions.Compiled);

    [Fact]
    public void EveryKeyTheCodeAsksForHasAnEnglishText()
    {
        var en = EnglishKeys();
        var keys = SourceTexts.GameFiles()
            .SelectMany(f => KeyCall.Matches(f.text).Select(m => (f.rel, key: m.Groups[1].Value)))
            .ToList();
        Assert.True(keys.Count > 100, "the scan found only " + keys.Count + " keys");
        var missing = keys.Where(k => !en.Contains(k.key)).Select(k => k.rel + ": " + k.key).Distinct().ToList();
        Assert.True(missing.Count == 0, "keys without an English text:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void KeysTheCodeBuildsHaveEnglishTextsToo()
    {
        var en = EnglishKeys();
        foreach (var name in Motorvale.Game.Menus.Startup.InstructorFaces.Names) Assert.Contains("Instructor." + name + ".Blurb", en);
        foreach (var season in new[] { "Fog", "Snow" }) Assert.Contains("LevelSelect." + season + ".Title", en);
    }

    static HashSet<string> EnglishKeys()
    {
        string path = Path.Combine(SourceTexts.GameSourceDir(), "assets", "texts", "en.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }
}
