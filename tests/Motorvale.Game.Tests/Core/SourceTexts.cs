using System.Text;
using System.Text.RegularExpressions;

namespace Motorvale.Game.Tests.Core;

/// <summary>The string literals of the game's C# sources, read with a small lexer (comments and character
/// literals skipped; regular, verbatim, interpolated and raw strings; the holes of an interpolated string read
/// as "{}"), each with the statement it stands in.</summary>
public static class SourceTexts
{
    public sealed record Literal(string File, int Line, string Text, string Statement)
    {
        public override string ToString() => $"{File}:{Line}: \"{Text}\"";
    }

    /// <summary>The game's source folder (src/Motorvale.Game), found above the test's output folder.</summary>
    public static string GameSourceDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "src", "Motorvale.Game");
            if (File.Exists(Path.Combine(p, "Motorvale.Game.csproj"))) return p;
        }
        throw new DirectoryNotFoundException("src/Motorvale.Game not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every C# file of the game (build output left out), by path relative to the game's folder.</summary>
    public static IEnumerable<(string rel, string text)> GameFiles()
    {
        string root = GameSourceDir();
        foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.StartsWith("obj/") || rel.StartsWith("bin/")) continue;
            yield return (rel, File.ReadAllText(f));
        }
    }

    public static List<Literal> Literals(string file, string src)
    {
        var found = new List<Literal>();
        int i = 0, n = src.Length;
        while (i < n)
        {
            char c = src[i];
            if (c == '/' && i + 1 < n && src[i + 1] == '/') { while (i < n && src[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < n && src[i + 1] == '*') { int e = src.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? n : e + 2; continue; }
            if (c == '\'')
            {
                i++;
                while (i < n && src[i] != '\'') i += src[i] == '\\' ? 2 : 1;
                i++;
                continue;
            }
            int start = i;
            bool interp = false, verbatim = false;
            int p = i;
            while (p < n && (src[p] == '$' || src[p] == '@'))
            {
                if (src[p] == '$') interp = true; else verbatim = true;
                p++;
            }
            if (p < n && src[p] == '"' && (p == i || !IsIdent(src, i - 1)))
            {
                var text = new StringBuilder();
                i = ReadString(src, p, interp, verbatim, text);
                found.Add(new Literal(file, LineOf(src, start), text.ToString(), StatementOf(src, start, i)));
                continue;
            }
            i = p == i ? i + 1 : p;
        }
        return found;
    }

    static bool IsIdent(string s, int at) => at >= 0 && (char.IsLetterOrDigit(s[at]) || s[at] == '_');

    static int ReadString(string src, int q, bool interp, bool verbatim, StringBuilder text)
    {
        int n = src.Length;
        // Raw string: three or more quotes.
        int quotes = 0;
        while (q + quotes < n && src[q + quotes] == '"') quotes++;
        if (quotes >= 3)
        {
            string fence = new('"', quotes);
            int e = src.IndexOf(fence, q + quotes, StringComparison.Ordinal);
            if (e < 0) return n;
            text.Append(src, q + quotes, e - q - quotes);
            return e + quotes;
        }
        int i = q + 1;
        while (i < n)
        {
            char c = src[i];
            if (c == '"')
            {
                if (verbatim && i + 1 < n && src[i + 1] == '"') { text.Append('"'); i += 2; continue; }
                return i + 1;
            }
            if (c == '\\' && !verbatim) { text.Append(i + 1 < n && src[i + 1] == 'n' ? '\n' : i + 1 < n ? src[i + 1] : ' '); i += 2; continue; }
            if (interp && c == '{')
            {
                if (i + 1 < n && src[i + 1] == '{') { text.Append('{'); i += 2; continue; }
                i = SkipHole(src, i + 1);
                text.Append("{}");
                continue;
            }
            if (interp && c == '}' && i + 1 < n && src[i + 1] == '}') { text.Append('}'); i += 2; continue; }
            if (c == '\n' && !verbatim) return i;
            text.Append(c);
            i++;
        }
        return n;
    }

    /// <summary>Skips the code of an interpolation hole (nested strings and braces included) to after its '}'.</summary>
    static int SkipHole(string src, int i)
    {
        int depth = 0, n = src.Length;
        while (i < n)
        {
            char c = src[i];
            if (c == '"' || ((c == '$' || c == '@') && i + 1 < n && (src[i + 1] == '"' || src[i + 1] == '$' || src[i + 1] == '@')))
            {
                bool interp = false, verbatim = false;
                while (i < n && (src[i] == '$' || src[i] == '@')) { if (src[i] == '$') interp = true; else verbatim = true; i++; }
                i = ReadString(src, i, interp, verbatim, new StringBuilder());
                continue;
            }
            if (c == '\'') { i++; while (i < n && src[i] != '\'') i += src[i] == '\\' ? 2 : 1; i++; continue; }
            if (c == '{') depth++;
            if (c == '}') { if (depth == 0) return i + 1; depth--; }
            i++;
        }
        return n;
    }

    static int LineOf(string src, int at)
    {
        int line = 1;
        for (int k = 0; k < at; k++) if (src[k] == '\n') line++;
        return line;
    }

    /// <summary>The code around a literal from the end of the statement before it to the end of its own (a rough
    /// cut on ';', '{' and '}', enough to see which call a literal is passed to).</summary>
    static string StatementOf(string src, int start, int end)
    {
        int a = start;
        while (a > 0 && src[a - 1] != ';' && src[a - 1] != '{' && src[a - 1] != '}') a--;
        int b = end;
        while (b < src.Length && src[b] != ';' && src[b] != '\n') b++;
        return src.Substring(a, b - a);
    }

    static readonly Regex Word = new(@"^[(""'\[]*([A-Za-z][a-z]+|[A-Z]{2,}|[aAI])('[a-z]+)?[.,!?:;)""'\]]*$", RegexOptions.Compiled);

    /// <summary>Whether a text reads as English words: two or more of them, apart by spaces.</summary>
    public static bool IsEnglishPhrase(string text)
    {
        int words = 0;
        foreach (var token in text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
            if (Word.IsMatch(token) && ++words >= 2) return true;
        return false;
    }
}
