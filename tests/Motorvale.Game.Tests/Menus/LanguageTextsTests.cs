/*
 * Checks texts that the code assembles from a localized entry and therefore has to assemble again
 * when the language changes. xUnit creates a new instance for each case, so each one gets its own
 * world, with ScreenTexts attached to it before the test body runs, and Dispose takes the world
 * down. The tests switch the language through Localization.SetLanguage and read either a live Text
 * component or the string a method returns.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Menus.Startup;
using Motorvale.Game.Tests.Core;

namespace Motorvale.Game.Tests.Menus;

/// <summary>Texts that are built from a key rather than shown as it stands: the logo's wide-set line follows a live
/// language change, and the feedback form's age groups put the number where each language's word order wants it.</summary>
[Collection("Game")]
public sealed class LanguageTextsTests : IDisposable
{
    readonly CoreWorld _world = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the
    /// texts are attached.
    /// </summary>
    public LanguageTextsTests() => ScreenTexts.Attach();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_logo_line_follows_a_live_language_change()
    {
        var canvas = Ui.Canvas("Screen");
        var line = StartupArt.Logo(canvas).transform.Find("Subtitle").GetComponent<Text>();
        Assert.Equal("D R I V I N G   S C H O O L", line.text);
        // The same component is read throughout, without building the logo again. English comes
        // last, so the way back to the first language is tested as well.
        foreach (var (language, text) in new[] { ("Russian", "А В Т О Ш К О Л А"), ("Turkish", "S Ü R Ü C Ü   K U R S U"), ("English", "D R I V I N G   S C H O O L") })
        {
            Assert.True(Localization.SetLanguage(language));
            Assert.Equal(text, line.text);
        }
    }

    [Theory]
    [InlineData("English", "Below 13", "Above 20")]
    [InlineData("Turkish", "13 yaş altı", "20 yaş üstü")]
    [InlineData("Russian", "Младше 13", "Старше 20")]
    [InlineData("German", "Unter 13", "Über 20")]
    public void Age_groups_read_in_each_language_word_order(string language, string below, string above)
    {
        Assert.True(Localization.SetLanguage(language));
        Assert.Equal(below, FeedbackScript.AgeBelow());
        Assert.Equal(above, FeedbackScript.AgeAbove());
    }

    [Fact]
    public void No_language_writes_the_age_groups_with_signs()
    {
        foreach (string code in new[] { "en", "fr", "de", "es", "pt", "ru", "it", "id", "tr" })
        foreach (string key in new[] { "FeedbackScreen.Below.Button", "FeedbackScreen.Above.Button" })
        {
            string text = Localization.GetIn(code, key);
            // Without the placeholder the age could not be put in, and the word order would no
            // longer be the language's own. Nine languages with two keys make eighteen texts.
            Assert.Contains("{0}", text);
            Assert.DoesNotContain("<", text);
            Assert.DoesNotContain(">", text);
        }
    }
}
