/*
 * Checks how texts are put in capitals when the language has its own rules for the letter i. The
 * constructor writes English and Turkish texts to a temporary folder, resets the static state,
 * starts an engine on the folder and attaches ScreenTexts. One test calls Localization.Upper
 * directly, and the other changes the language under open labels, where ScreenTexts has to find
 * the key and write its capitals again.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Menus;

/// <summary>Texts in capitals follow the language's own rules: in Turkish the dotted i stays dotted (i → İ), and a
/// label that is a key of its own in capitals keeps that key's text after a language change.</summary>
[Collection("Game")]
public sealed class TurkishCapitalsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-caps-" + Guid.NewGuid().ToString("N"));
    readonly Motorvale.Engine.Engine _engine;

    public TurkishCapitalsTests()
    {
        string texts = Path.Combine(_dir, "assets", "texts");
        Directory.CreateDirectory(texts);
        File.WriteAllText(Path.Combine(texts, "en.json"),
            "{\"Language.LocalisedName\": \"English\", \"Policy\": \"Privacy Policy\", \"PolicyButton\": \"PRIVACY POLICY\", \"Hint\": \"Use your indicator\"}");
        // The capital key is shorter than "Policy" in capitals would be, so the result shows which
        // of the two keys was used.
        File.WriteAllText(Path.Combine(texts, "tr.json"),
            "{\"Language.LocalisedName\": \"Türkçe\", \"Policy\": \"Gizlilik Politikası\", \"PolicyButton\": \"GİZLİLİK\", \"Hint\": \"Sinyal ver\"}");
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
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Capitals_keep_the_dotted_i_in_Turkish_only()
    {
        Assert.Equal("USE YOUR INDICATOR", Localization.Upper(Localization.Get("Hint")));
        Assert.True(Localization.SetLanguage("Turkish"));
        Assert.Equal("SİNYAL VER", Localization.Upper(Localization.Get("Hint")));
        // The language passed in wins over the current one: Turkish is set here, yet English rules
        // give a plain I.
        Assert.Equal("SINYAL VER", Localization.Upper("Sinyal ver", "English"));
        // Null gives an empty string rather than an exception.
        Assert.Equal("", Localization.Upper(null));
    }

    [Fact]
    public void A_language_change_writes_capitals_by_the_new_language_and_prefers_a_key_of_its_own()
    {
        var canvas = Ui.Canvas("Screen");
        var button = Ui.Label(canvas, "Button", Localization.Get("PolicyButton"));
        // No key holds this text in capitals, so it can only be matched as "Hint" put in capitals,
        // and must then be raised by Turkish rules.
        var shout = Ui.Label(canvas, "Shout", Localization.Upper(Localization.Get("Hint")));

        Assert.True(Localization.SetLanguage("Turkish"));

        Assert.Equal("GİZLİLİK", button.text);
        Assert.Equal("SİNYAL VER", shout.text);
    }
}
