/*
 * Pins down how texts are found: by key in the chosen language, then in English, and finally by
 * returning the key itself. Most tests use the shipped files; those about damaged, incomplete or
 * split files write their own assets folder and build a second engine on it, because the folder is
 * fixed when an engine is created. The chosen language lives in the preferences and survives a
 * restart, whereas loaded texts and the current language are run state that must be reset before a
 * change on disk or in the store is seen.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class LocalizationTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void NineLanguagesEachWithItsTextFile()
    {
        Assert.Equal(new[] { "English", "French", "Portuguese", "German", "Spanish", "Russian", "Italian", "Indonesian", "Turkish" },
            Localization.SupportedLanguages);
        foreach (var lang in Localization.SupportedLanguages)
        {
            // The language is passed as the failure message, since the loop would otherwise not
            // tell which file is absent.
            Assert.True(File.Exists(Path.Combine(CoreWorld.AssetsDir, "texts", Localization.CodeOf(lang) + ".json")), lang);
            Assert.True(Localization.SetLanguage(lang));
            // An unknown key comes back as itself, so any other result means that the key was
            // found.
            Assert.NotEqual("Language.LocalisedName", Localization.Get("Language.LocalisedName"));
        }
    }

    [Fact]
    public void EveryTextKeyOfTheCoreHasAnEnglishText()
    {
        // Reads the string constants named Get...Key by reflection, so a new one that keeps to
        // this naming is checked without touching the test. Keys held in an array or used as plain
        // text are not found that way and are added by hand.
        var keys = typeof(VyxGameConstants).GetFields()
            .Where(f => f.IsLiteral && f.Name.StartsWith("Get") && f.Name.EndsWith("Key"))
            .Select(f => (string)f.GetRawConstantValue())
            .Concat(VyxGameConstants.GetLocaliseTextKeyForTheCarDamage)
            .Concat(new[] { "Text.Video", "Text.Videos", "Text.Video.CapitalizedCase", "Text.Videos.CapitalizedCase" })
            .ToArray();
        // Were the filter to match almost nothing, after a renaming for instance, the loop below
        // would pass without proving much.
        Assert.True(keys.Length > 15);
        foreach (var k in keys) Assert.True(Localization.HasKey(k), k);
    }

    [Fact]
    public void TextsAreFormattedWithTheirArguments()
    {
        // The count selects singular or plural and the flag the upper-case text: 3 with true gives
        // "3 VIDEOS", 1 with false gives "1 Video".
        Assert.Equal("3 VIDEOS", VyxGameConstants.GetTheLocaliseTextOfRemainingVideoAds(3, true));
        Assert.Equal("1 Video", VyxGameConstants.GetTheLocaliseTextOfRemainingVideoAds(1, false));
        // This text has no placeholders, and surplus arguments are ignored.
        Assert.Equal("OK", Localization.Format("Button.Ok", 1, 2));
    }

    [Fact]
    public void AMissingKeyShowsTheKeyAndIsLoggedOnce()
    {
        // Counts relative to the entries already there. Get and Format both miss the same key, yet
        // only one entry may be added.
        int before = Debug.History.Count(h => h.ToString().Contains("No.Such.Key"));
        Assert.Equal("No.Such.Key", Localization.Get("No.Such.Key"));
        Assert.Equal("No.Such.Key", Localization.Format("No.Such.Key", 5));
        Assert.Equal(before + 1, Debug.History.Count(h => h.ToString().Contains("No.Such.Key")));
    }

    [Fact]
    public void TheChosenLanguageIsRememberedAndUnknownOnesAreRefused()
    {
        int changes = 0;
        // Only an accepted change raises the event: German counts, while the two refused names
        // leave the counter at 1.
        Localization.LanguageChanged += () => changes++;
        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.True(Localization.SetLanguage("German"));
        Assert.False(Localization.SetLanguage("Klingon"));
        Assert.False(Localization.SetLanguage("../en"));
        Assert.Equal(1, changes);
        Assert.Equal("Deutsch", Localization.Get("Language.LocalisedName"));
        Assert.Equal("OK", Localization.Get("Button.Ok"));

        // The restart keeps the store, so German can only come from the saved preference.
        _w.Restart();
        Assert.Equal("German", Localization.CurrentLanguage);
        Prefs.SetString(Localization.PrefKey, "Martian");
        // Without this reset the language already in use would hide the altered preference. A
        // stored name that is not supported leads to English.
        Localization.ResetRunState();
        Assert.Equal("English", Localization.CurrentLanguage);
    }

    [Fact]
    public void ABrokenTextFileFallsBackToEnglish()
    {
        string dir = Path.Combine(_w.DataDir, "assets", "texts");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(CoreWorld.AssetsDir, "texts", "en.json"), Path.Combine(dir, "en.json"));
        // The JSON breaks off after its second entry. That entry is readable by itself, but the
        // file is rejected as a whole, so "NoInternet.Text" must come out in English too.
        File.WriteAllText(Path.Combine(dir, "fr.json"), "{\"Button.Ok\": [1], \"NoInternet.Text\": \"Pas d'Internet\", ");
        // The old engine is disposed and the static state cleared before the new engine is built;
        // otherwise texts loaded from the shipped folder could still answer.
        _w.Engine.Dispose();
        RunState.ResetAll();
        using var e = new Motorvale.Engine.Engine(new EngineOptions { DataPath = _w.DataDir, AssetsPath = Path.Combine(_w.DataDir, "assets") });
        Prefs.Store = _w.Store;
        Localization.SetLanguage("French");
        Assert.Equal("OK", Localization.Get("Button.Ok"));
        Assert.Equal("No Internet", Localization.Get("NoInternet.Text"));
    }

    [Fact]
    public void AKeyMissingInTheChosenLanguageShowsTheEnglishTextAndIsLoggedOnce()
    {
        // The shipped files are complete, so the French file here is one with a key left out.
        string dir = Path.Combine(_w.DataDir, "assets", "texts");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(CoreWorld.AssetsDir, "texts", "en.json"), Path.Combine(dir, "en.json"));
        File.WriteAllText(Path.Combine(dir, "fr.json"), "{\"Language.LocalisedName\": \"Français\", \"Addition.Text\": \"+{0} pièces\"}");
        _w.Engine.Dispose();
        RunState.ResetAll();
        using var e = new Motorvale.Engine.Engine(new EngineOptions { DataPath = _w.DataDir, AssetsPath = Path.Combine(_w.DataDir, "assets") });
        Prefs.Store = _w.Store;
        Assert.True(Localization.SetLanguage("French"));
        int before = Debug.History.Count(h => h.ToString().Contains("Startup.Privacy.Title"));
        // French lacks this key, so English steps in. It is asked for twice, but the log may grow
        // by one entry only, while keys that French does have stay French.
        Assert.Equal("Your privacy", Localization.Get("Startup.Privacy.Title"));
        Assert.Equal("+7 pièces", Localization.Format("Addition.Text", 7));
        Assert.Equal("Your privacy", Localization.Get("Startup.Privacy.Title"));
        Assert.Equal(before + 1, Debug.History.Count(h => h.ToString().Contains("Startup.Privacy.Title")));
        Assert.Equal("Français", Localization.Get("Language.LocalisedName"));
    }

    [Fact]
    public void TheLevelTextFilesOfALanguageFolderAreMergedAndAKeyGivenTwiceKeepsItsFirstText()
    {
        string dir = Path.Combine(_w.DataDir, "assets", "texts");
        Directory.CreateDirectory(Path.Combine(dir, "en"));
        File.WriteAllText(Path.Combine(dir, "en.json"), "{\"Button.Ok\": \"OK\"}");
        // Written before a-lessons.json on purpose: the files merge in name order, not in order of
        // creation, so "One-way streets" wins over "Later". The main en.json comes before both, so
        // "Button.Ok" stays "OK" and the repeat is logged.
        File.WriteAllText(Path.Combine(dir, "en", "b-lessons.json"), "{\"Lesson40.Title.Text\": \"Later\", \"Button.Ok\": \"Overwritten\"}");
        File.WriteAllText(Path.Combine(dir, "en", "a-lessons.json"), "{\"Lesson40.Title.Text\": \"One-way streets\"}");
        // An unreadable file costs only its own keys: it is logged, its lesson title comes back as
        // the bare key, and the other files still count.
        File.WriteAllText(Path.Combine(dir, "en", "broken.json"), "{\"Lesson41.Title.Text\": ");
        File.WriteAllText(Path.Combine(dir, "en", "notes.txt"), "not a text file");
        _w.Engine.Dispose();
        RunState.ResetAll();
        using var e = new Motorvale.Engine.Engine(new EngineOptions { DataPath = _w.DataDir, AssetsPath = Path.Combine(_w.DataDir, "assets") });
        Prefs.Store = _w.Store;
        Assert.Equal("One-way streets", Localization.Get("Lesson40.Title.Text"));
        Assert.Equal("OK", Localization.Get("Button.Ok"));
        Assert.Equal("Lesson41.Title.Text", Localization.Get("Lesson41.Title.Text"));
        Assert.Contains(Debug.History, h => h.ToString().Contains("gives key 'Button.Ok' again"));
        Assert.Contains(Debug.History, h => h.ToString().Contains("broken.json unreadable"));
    }

    /// <summary>
    /// Callers may pass finished text where a key is expected. Unlike "No.Such.Key", such text must
    /// not add any log entry, which is why the whole history is counted.
    /// </summary>
    [Theory]
    [InlineData("Park in the marked bay")]
    [InlineData("Two lines\nof text")]
    public void AFinishedTextIsShownAsItIsAndNotLoggedAsAMissingKey(string text)
    {
        int before = Debug.History.Count;
        Assert.Equal(text, Localization.Get(text));
        Assert.Equal(before, Debug.History.Count);
    }
}
