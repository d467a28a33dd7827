using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>
/// The language panel of the settings: nine toggles, one per language, each labelled in its own language. The
/// language changes at once on each toggle (every open screen is written again); closing the panel logs the
/// choice and lets the settings close again. A language the service refuses switches its toggle back.
/// </summary>
public class LanguageSelection : Component
{
    /// <summary>The label colour of the chosen language.</summary>
    public static readonly Color ChosenColor = new(0.96862745f, 0.72156864f, 0.08235294f, 1f);

    public Toggle English, French, Portuguese, German, Spanish, Russian, Italian, Indonesian, Turkish;
    public List<Toggle> AllLanguagesToggles = new();
    public GameObject languagePanel;
    public string oldLanguage = "";

    [NonSerialized] bool _switching;

    public override void Awake()
    {
        AllLanguagesToggles = new List<Toggle> { English, French, Portuguese, German, Spanish, Russian, Italian, Indonesian, Turkish };
    }

    public override void OnEnable()
    {
        ShowCurrent();
        oldLanguage = Localization.CurrentLanguage.ToLowerInvariant();
    }

    /// <summary>The toggle of the language in force (English for one outside the nine).</summary>
    void ShowCurrent()
    {
        int index = IndexOf(Localization.CurrentLanguage);
        _switching = true;
        try
        {
            for (int i = 0; i < AllLanguagesToggles.Count; i++)
                AllLanguagesToggles[i]?.SetIsOnWithoutNotify(i == (index < 0 ? 0 : index));
        }
        finally { _switching = false; }
        ChangeTextColor();
    }

    static int IndexOf(string language)
    {
        for (int i = 0; i < Localization.SupportedLanguages.Count; i++)
            if (Localization.SupportedLanguages[i] == language) return i;
        return -1;
    }

    public void ChangeTextColor()
    {
        foreach (var t in AllLanguagesToggles)
        {
            var label = t != null ? t.GetComponentInChildren<Text>(true) : null;
            if (label != null) label.color = t.isOn ? ChosenColor : Color.white;
        }
    }

    public void SelectEnglish(bool on) => Select(on, "English");
    public void SelectFrench(bool on) => Select(on, "French");
    public void SelectPortuguese(bool on) => Select(on, "Portuguese");
    public void SelectGerman(bool on) => Select(on, "German");
    public void SelectSpanish(bool on) => Select(on, "Spanish");
    public void SelectRussian(bool on) => Select(on, "Russian");
    public void SelectItalian(bool on) => Select(on, "Italian");
    public void SelectIndonesian(bool on) => Select(on, "Indonesian");
    public void SelectTurkish(bool on) => Select(on, "Turkish");

    /// <summary>The handler of each toggle by its place in <see cref="AllLanguagesToggles"/>.</summary>
    public void Select(bool on, string language)
    {
        if (!on || _switching) return;
        if (!Localization.SetLanguage(language))
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unable to set language {0}", language));
        // The toggles show the language in force: a refused one goes back to the one before.
        ShowCurrent();
    }

    /// <summary>Closes the panel (its close button and the back key): logs the choice and refreshes the settings.</summary>
    public void FinalizeLanguageChanges()
    {
        VyxFirebaseHelper.LogFireBaseEvent("select_language", "default_language", oldLanguage, false);
        VyxFirebaseHelper.LogFireBaseEvent("select_language", "change_language", Localization.CurrentLanguage.ToLowerInvariant(), true);
        oldLanguage = Localization.CurrentLanguage.ToLowerInvariant();
        var s = Settings.settings;
        Settings.isLanguageSelection = false;
        s?.ControlSelectionButtonUpdate();
        (languagePanel ?? gameObject).SetActive(false);
    }
}
