using System.Globalization;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>The localisation service: texts by key from assets/texts/&lt;code&gt;.json (one JSON object of key to
/// text per language) and the files of assets/texts/&lt;code&gt;/ (the level records' texts), formatting with arguments, the nine languages, and the chosen language (remembered in the
/// preference store). This is the one lookup of every text a player reads. A key missing in the current language
/// falls back to English and is logged once; a key missing everywhere shows the key itself and is logged once.</summary>
public static class Localization
{
    public const string PrefKey = "LocalizationLanguage";
    public const string DefaultLanguage = "English";

    /// <summary>The supported languages by the service's names, in menu order.</summary>
    public static readonly IReadOnlyList<string> SupportedLanguages = new[]
    {
        "English", "French", "Portuguese", "German", "Spanish", "Russian", "Italian", "Indonesian", "Turkish",
    };

    static readonly Dictionary<string, string> Codes = new()
    {
        ["English"] = "en", ["French"] = "fr", ["Portuguese"] = "pt", ["German"] = "de", ["Spanish"] = "es",
        ["Russian"] = "ru", ["Italian"] = "it", ["Indonesian"] = "id", ["Turkish"] = "tr",
    };

    /// <summary>The languages the service lets the player switch to (all nine unless narrowed).</summary>
    public static readonly HashSet<string> AllowedLanguages = new(SupportedLanguages);

    static readonly Dictionary<string, Dictionary<string, string>> _tables = new();
    static readonly HashSet<string> _reportedMissing = new();
    static string _current;

    /// <summary>Raised after the language changed (screens with texts of their own write them again).</summary>
    public static event Action LanguageChanged;

    public static string CurrentLanguage
    {
        get
        {
            if (_current == null)
            {
                string stored = Prefs.GetString(PrefKey, DefaultLanguage);
                _current = Codes.ContainsKey(stored) ? stored : DefaultLanguage;
            }
            return _current;
        }
    }

    /// <summary>Switches to one of <see cref="SupportedLanguages"/> and remembers it; an unknown name, or one that
    /// is not among <see cref="AllowedLanguages"/>, is refused.</summary>
    public static bool SetLanguage(string language)
    {
        if (language == null || !Codes.ContainsKey(language) || !AllowedLanguages.Contains(language)) return false;
        bool changed = language != CurrentLanguage;
        _current = language;
        Prefs.SetString(PrefKey, language);
        Prefs.Save();
        if (changed)
        {
            try { LanguageChanged?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return true;
    }

    /// <summary><paramref name="text"/> in capitals by the rules of <paramref name="language"/> (the current one when
    /// null): Turkish capitals keep the dot of i (i → İ, ı → I), which the invariant rules lose.</summary>
    public static string Upper(string text, string language = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return text.ToUpper(CultureOf(language ?? CurrentLanguage));
    }

    static readonly Dictionary<string, CultureInfo> _cultures = new();

    static CultureInfo CultureOf(string language)
    {
        if (language == null || !Codes.TryGetValue(language, out var code)) return CultureInfo.InvariantCulture;
        if (_cultures.TryGetValue(code, out var c)) return c;
        try { c = CultureInfo.GetCultureInfo(code); }
        catch (CultureNotFoundException) { c = CultureInfo.InvariantCulture; }
        _cultures[code] = c;
        return c;
    }

    public static string CodeOf(string language) => language != null && Codes.TryGetValue(language, out var c) ? c : null;

    public static bool HasKey(string key) => key != null && (Table(CurrentLanguage).ContainsKey(key) || Table(DefaultLanguage).ContainsKey(key));

    /// <summary>The text of <paramref name="key"/> in the current language (English when missing there, logged once
    /// per language; the key itself when missing everywhere, logged once). A finished text (one with a space or a
    /// line break, which no key has, such as a text a level file spells out) is shown as it is.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (key.Contains(' ') || key.Contains('\n')) return key;
        string language = CurrentLanguage;
        if (Table(language).TryGetValue(key, out var t)) return t;
        if (Table(DefaultLanguage).TryGetValue(key, out t))
        {
            if (_reportedMissing.Add(language + ":" + key))
                Debug.LogWarning("Localization: no " + language + " text for key '" + key + "', showing the English one");
            return t;
        }
        if (_reportedMissing.Add(key)) Debug.LogWarning("Localization: missing text for key '" + key + "'");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> (English when missing there), or
    /// null when English has none either.</summary>
    public static string GetIn(string language, string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (language != null && Codes.ContainsKey(language) && Table(language).TryGetValue(key, out var t)) return t;
        return Table(DefaultLanguage).TryGetValue(key, out t) ? t : null;
    }

    /// <summary>The keys of the English texts, in file order.</summary>
    public static IReadOnlyCollection<string> EnglishKeys => Table(DefaultLanguage).Keys;

    /// <summary>The keys of one language's own file (without the English fallbacks).</summary>
    public static IReadOnlyCollection<string> OwnKeys(string language) => Codes.ContainsKey(language ?? "") ? Table(language).Keys : Array.Empty<string>();

    /// <summary>The text of <paramref name="key"/> with the arguments formatted in ({0}, {1:0.##} ...). A text that
    /// does not fit its arguments is shown unformatted.</summary>
    public static string Format(string key, params object[] args)
    {
        string text = Get(key);
        if (args == null || args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            if (_reportedMissing.Add("format:" + key)) Debug.LogWarning("Localization: text of '" + key + "' does not fit its arguments");
            return text;
        }
    }

    static Dictionary<string, string> Table(string language)
    {
        if (_tables.TryGetValue(language, out var t)) return t;
        t = new Dictionary<string, string>();
        _tables[language] = t;
        string code = CodeOf(language);
        if (code == null) return t;
        ReadInto(t, "texts/" + code, GameResources.LoadText("texts/" + code));
        // Texts of the level records live beside the main file, a file per group of levels
        // (assets/texts/<code>/*.json), merged in name order; a key given twice keeps its first text.
        foreach (var name in GameResources.ListTexts("texts/" + code))
            ReadInto(t, "texts/" + code + "/" + name, GameResources.LoadText("texts/" + code + "/" + name));
        return t;
    }

    static void ReadInto(Dictionary<string, string> t, string file, string text)
    {
        if (text == null) return;
        if (!SafeJson.TryParseObject(text, out var doc, out string error))
        {
            Debug.LogError("Localization: " + file + ".json unreadable: " + error);
            return;
        }
        using (doc)
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || p.Name.StartsWith("__", StringComparison.Ordinal)) continue;
                if (!t.TryAdd(p.Name, p.Value.GetString()))
                    Debug.LogError("Localization: " + file + ".json gives key '" + p.Name + "' again; the first text is kept");
            }
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        _tables.Clear();
        _reportedMissing.Clear();
        _current = null;
        LanguageChanged = null;
        AllowedLanguages.Clear();
        AllowedLanguages.UnionWith(SupportedLanguages);
    }
}
