/*
 * Checks that labels already on screen are rewritten when the language changes. The constructor
 * writes a small English and German text folder, starts an engine on it and attaches ScreenTexts;
 * the tests then build labels from finished strings, call SetLanguage and read the labels back.
 * The labels are given no key, so the cases turn on which strings can be traced to one.
 * Localization, Prefs and ScreenTexts hold static state, which is why setup and Dispose reset it
 * around each test.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Menus;

/// <summary>A language change writes the open screens again: plain, capitalised and formatted texts of keys change,
/// other labels (numbers, a language's own name) stay.</summary>
[Collection("Game")]
public sealed class ScreenTextsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-texts-" + Guid.NewGuid().ToString("N"));
    readonly Motorvale.Engine.Engine _engine;

    public ScreenTextsTests()
    {
        string texts = Path.Combine(_dir, "assets", "texts");
        Directory.CreateDirectory(texts);
        File.WriteAllText(Path.Combine(texts, "en.json"),
            "{\"Language.LocalisedName\": \"English\", \"Hello\": \"Hello\", \"Stars\": \"{0} of {1} stars\", \"Only\": \"Only in English\", " +
            "\"Link\": \"Privacy Policy\", \"Button\": \"PRIVACY POLICY\"}");
        // German leaves out "Only" on purpose, to test the fallback to the English text.
        File.WriteAllText(Path.Combine(texts, "de.json"),
            "{\"Language.LocalisedName\": \"Deutsch\", \"Hello\": \"Hallo\", \"Stars\": \"{0} von {1} Sternen\", " +
            "\"Link\": \"Datenschutzerklärung\", \"Button\": \"DATENSCHUTZ\"}");
        // xUnit builds a new instance for each test, so this clears what an earlier test left in
        // the statics before the engine reads the new folder.
        RunState.ResetAll();
        Localization.ResetRunState();
        _engine = new Motorvale.Engine.Engine(new EngineOptions { DataPath = _dir, AssetsPath = Path.Combine(_dir, "assets") });
        Prefs.Store = PreferenceStore.InMemory();
        ScreenTexts.Attach();
    }

    public void Dispose()
    {
        _engine.Dispose();
        Localization.ResetRunState();
        ScreenTexts.ResetRunState();
        // A folder that is still in use is left behind rather than failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Open_labels_follow_the_language_with_their_arguments()
    {
        var canvas = Ui.Canvas("Screen");
        Text Label(string text) => Ui.Label(canvas, "L", text);
        var plain = Label(Localization.Get("Hello"));
        var upper = Label(Localization.Get("Hello").ToUpperInvariant());
        // The label receives just "3 of 9 stars"; the key and both arguments have to be found
        // again to write "3 von 9 Sternen".
        var formatted = Label(Localization.Format("Stars", 3, 9));
        var number = Label("2,000");
        var own = Label(Localization.Get("Language.LocalisedName"));
        var fallback = Label(Localization.Get("Only"));
        var hidden = Label(Localization.Get("Hello"));
        // An inactive label must follow too, or it would show the old language when it is switched
        // on later.
        hidden.gameObject.SetActive(false);

        Assert.True(Localization.SetLanguage("German"));

        Assert.Equal("Hallo", plain.text);
        Assert.Equal("HALLO", upper.text);
        Assert.Equal("3 von 9 Sternen", formatted.text);
        Assert.Equal("2,000", number.text);
        // German has "Deutsch" for this key, yet the label keeps "English", because a language's
        // own name is not translated.
        Assert.Equal("English", own.text);
        Assert.Equal("Only in English", fallback.text);
        Assert.Equal("Hallo", hidden.text);

        Assert.True(Localization.SetLanguage("English"));
        Assert.Equal("Hello", plain.text);
        Assert.Equal("3 of 9 stars", formatted.text);
    }

    [Fact]
    public void A_text_in_capitals_is_the_key_written_so_before_a_key_put_in_capitals()
    {
        var canvas = Ui.Canvas("Screen");
        // "PRIVACY POLICY" matches two keys: the text of "Button" as written, and "Link" put in
        // capitals. The exact match must win; the other would give the long word in capitals
        // instead of "DATENSCHUTZ".
        var button = Ui.Label(canvas, "B", Localization.Get("Button"));
        var link = Ui.Label(canvas, "L", Localization.Get("Link"));

        Assert.True(Localization.SetLanguage("German"));

        Assert.Equal("DATENSCHUTZ", button.text);
        Assert.Equal("Datenschutzerklärung", link.text);
    }
}
