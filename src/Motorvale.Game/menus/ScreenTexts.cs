using System.Text;
using System.Text.RegularExpressions;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>
/// Writes the texts of every open screen again after a language change: each label that shows the text of a key
/// in the old language (as it stands, in capitals, or formatted with its arguments) gets that key's text in the
/// new one, with the same arguments. Labels that show no key's text (numbers, names) stay as they are. The
/// screens, the in-drive display and the pause menu need no code of their own for this.
/// </summary>
public static class ScreenTexts
{
    /// <summary>The key of each language's name in that language.</summary>
    public const string OwnNameKey = "Language.LocalisedName";

    static string _shown;

    /// <summary>Follows the language from now on (idempotent).</summary>
    public static void Attach()
    {
        Localization.LanguageChanged -= OnLanguageChanged;
        Localization.LanguageChanged += OnLanguageChanged;
        _shown = Localization.CurrentLanguage;
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _shown = null;

    static void OnLanguageChanged()
    {
        string to = Localization.CurrentLanguage;
        string from = _shown ?? Localization.DefaultLanguage;
        _shown = to;
        if (from != to) Retranslate(from, to);
    }

    /// <summary>Rewrites the labels of the loaded screens from <paramref name="from"/> to <paramref name="to"/>;
    /// returns how many changed.</summary>
    public static int Retranslate(string from, string to)
    {
        if (Engine.Engine.Current == null) return 0;
        var book = new Book(from, to);
        int changed = 0;
        // Hidden panels too: a popup opened later shows the new language.
        foreach (var t in SceneObject.FindObjectsOfType<Text>(true))
        {
            if (t == null || string.IsNullOrEmpty(t.text)) continue;
            string next = book.Translate(t.text);
            if (next == null || next == t.text) continue;
            t.text = next;
            changed++;
        }
        return changed;
    }

    /// <summary>The texts of two languages side by side.</summary>
    sealed class Book
    {
        readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
        readonly List<(Regex pattern, string key, bool upper)> _formats = new();
        readonly string _to;

        public Book(string from, string to)
        {
            _to = to;
            var capitals = new List<(string upperOld, string upperNow)>();
            foreach (string key in Localization.EnglishKeys)
            {
                // A language's own name reads the same in every language (the language panel's labels).
                if (key == OwnNameKey) continue;
                string old = Localization.GetIn(from, key);
                if (string.IsNullOrEmpty(old)) continue;
                string now = Localization.GetIn(to, key) ?? old;
                _exact.TryAdd(old, now);
                string upperOld = Localization.Upper(old, from);
                if (upperOld != old) capitals.Add((upperOld, Localization.Upper(now, to)));
                if (old.Contains('{'))
                {
                    var p = Pattern(old, RegexOptions.None);
                    if (p != null)
                    {
                        _formats.Add((p, key, false));
                        if (upperOld != old) _formats.Add((Pattern(upperOld, RegexOptions.None), key, true));
                    }
                }
            }
            // A text in capitals is first the key that reads so as it stands ("PRIVACY POLICY" the button), and
            // only then a key's text put in capitals ("Privacy Policy" the link).
            foreach (var (upperOld, upperNow) in capitals) _exact.TryAdd(upperOld, upperNow);
        }

        public string Translate(string text)
        {
            if (_exact.TryGetValue(text, out var t)) return t;
            foreach (var (pattern, key, upper) in _formats)
            {
                if (pattern == null) continue;
                var m = pattern.Match(text);
                if (!m.Success) continue;
                var args = new object[10];
                for (int i = 0; i < args.Length; i++) args[i] = m.Groups["a" + i].Success ? m.Groups["a" + i].Value : "";
                string target = Localization.GetIn(_to, key);
                string result;
                try { result = string.Format(System.Globalization.CultureInfo.InvariantCulture, target, args); }
                catch (FormatException) { continue; }
                return upper ? Localization.Upper(result, _to) : result;
            }
            return null;
        }

        /// <summary>"{0} of {1} stars" as an anchored pattern with one named group per argument.</summary>
        static Regex Pattern(string format, RegexOptions options)
        {
            var sb = new StringBuilder("^");
            var seen = new HashSet<int>();
            int i = 0;
            while (i < format.Length)
            {
                char c = format[i];
                if (c == '{' && i + 1 < format.Length && format[i + 1] == '{') { sb.Append(Regex.Escape("{")); i += 2; continue; }
                if (c == '}' && i + 1 < format.Length && format[i + 1] == '}') { sb.Append(Regex.Escape("}")); i += 2; continue; }
                if (c == '{')
                {
                    int end = format.IndexOf('}', i);
                    if (end < 0) return null;
                    string inner = format.Substring(i + 1, end - i - 1);
                    int colon = inner.IndexOfAny(new[] { ':', ',' });
                    if (!int.TryParse(colon >= 0 ? inner[..colon] : inner, out int n) || n < 0 || n > 9) return null;
                    sb.Append(seen.Add(n) ? "(?<a" + n + ">.+?)" : "\\k<a" + n + ">");
                    i = end + 1;
                    continue;
                }
                sb.Append(Regex.Escape(c.ToString()));
                i++;
            }
            sb.Append('$');
            return seen.Count == 0 ? null : new Regex(sb.ToString(), options | RegexOptions.Singleline);
        }
    }
}
