/*
 * Compares the language files with the English ones as raw JSON, so that duplicate keys and values
 * of the wrong kind stay visible. Entries reads a language's files in order; Texts reduces them to
 * a key-to-text map without the "__" entries, and the key, placeholder and copy checks work on
 * that map. The language codes come from Localization.SupportedLanguages, so a newly supported
 * language is tested without a change here. Texts throws on a duplicate key, so one such key can
 * fail several tests for the same language.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Motorvale.Game.Tests.Core;

/// <summary>The language files themselves: each one a full translation of the English texts, with the same keys, the
/// same placeholders and no empty text, and none of them an English copy left for later.</summary>
public sealed class TranslationTests
{
    /// <summary>
    /// English must stay out of this list: compared with itself, it would have all its texts the
    /// same and fail the copy check.
    /// </summary>
    public static TheoryData<string> Translations()
    {
        var data = new TheoryData<string>();
        foreach (var lang in Localization.SupportedLanguages)
            if (lang != Localization.DefaultLanguage) data.Add(Localization.CodeOf(lang));
        return data;
    }

    public static TheoryData<string> AllFiles()
    {
        var data = new TheoryData<string>();
        foreach (var lang in Localization.SupportedLanguages) data.Add(Localization.CodeOf(lang));
        return data;
    }

    /// <summary>The language's entries in file order, the main file first and then the files of its folder (the
    /// level texts), duplicates kept (a reader would silently keep only one of them).</summary>
    static List<KeyValuePair<string, JsonElement>> Entries(string code)
    {
        var entries = new List<KeyValuePair<string, JsonElement>>();
        foreach (var file in CoreWorld.TextFiles(code))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Assert.True(doc.RootElement.ValueKind == JsonValueKind.Object, file + " is not one object of key to text");
            // Clone is needed because an element belongs to its document, which is disposed at the
            // end of each round; reading an uncloned value later would throw.
            entries.AddRange(doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, JsonElement>(p.Name, p.Value.Clone())));
        }
        return entries;
    }

    /// <summary>
    /// A value that is not a string becomes null instead of throwing, so its key still counts in
    /// the key comparison.
    /// </summary>
    static Dictionary<string, string> Texts(string code)
        => Entries(code).Where(e => !e.Key.StartsWith("__", StringComparison.Ordinal))
            .ToDictionary(e => e.Key, e => e.Value.ValueKind == JsonValueKind.String ? e.Value.GetString() : null);

    /// <summary>
    /// Group 1 is the number without alignment or format: "{0}", "{0,5}" and "{0:N0}" all give 0. A
    /// named hole such as "{name}" does not match.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}");

    /// <summary>
    /// Sorted and without repeats, so a translation may reorder or repeat placeholders: "{1} of
    /// {0:N0}" and "{0} / {1}" both give {0}, {1}.
    /// </summary>
    static string[] PlaceholdersOf(string text)
        => Placeholder.Matches(text).Select(m => "{" + m.Groups[1].Value + "}").Distinct().OrderBy(p => p, StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(AllFiles))]
    public void EveryEntryIsANonEmptyTextUnderOneKey(string code)
    {
        var entries = Entries(code);
        var twice = entries.GroupBy(e => e.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.True(twice.Length == 0, code + " texts have keys twice: " + string.Join(", ", twice));
        // This check comes before the one for empty texts, because GetString throws on a number,
        // an object or an array.
        var notText = entries.Where(e => e.Value.ValueKind != JsonValueKind.String).Select(e => e.Key).ToArray();
        Assert.True(notText.Length == 0, code + ".json has values that are not texts: " + string.Join(", ", notText));
        var empty = entries.Where(e => string.IsNullOrWhiteSpace(e.Value.GetString())).Select(e => e.Key).ToArray();
        Assert.True(empty.Length == 0, code + ".json has empty texts: " + string.Join(", ", empty));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void HasExactlyTheKeysOfTheEnglishFile(string code)
    {
        var english = Texts("en").Keys.ToHashSet();
        var own = Texts(code).Keys.ToHashSet();
        var missing = english.Except(own).ToArray();
        var extra = own.Except(english).ToArray();
        // The message gives the full count but names at most 20 keys, to stay readable for a
        // language that has barely been started.
        Assert.True(missing.Length == 0, code + ".json misses " + missing.Length + " keys: " + string.Join(", ", missing.Take(20)));
        Assert.True(extra.Length == 0, code + ".json has keys English does not: " + string.Join(", ", extra));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void KeepsThePlaceholdersOfEveryEnglishText(string code)
    {
        var english = Texts("en");
        // Keys that English lacks are skipped, as the look-up below would throw on them; the key
        // test reports those.
        var bad = Texts(code).Where(t => english.ContainsKey(t.Key) && t.Value != null)
            .Where(t => !PlaceholdersOf(english[t.Key]).SequenceEqual(PlaceholdersOf(t.Value)))
            .Select(t => t.Key + " (\"" + t.Value + "\")").ToArray();
        Assert.True(bad.Length == 0, code + ".json changes placeholders in: " + string.Join("; ", bad));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void IsATranslationAndNotAnEnglishCopy(string code)
    {
        // Entries is used here because Texts drops the "__" keys, and the "untranslated" mark is
        // stored under such a key.
        var entries = Entries(code);
        Assert.DoesNotContain(entries, e => e.Key.StartsWith("__", StringComparison.Ordinal)
            && e.Value.ValueKind == JsonValueKind.String && e.Value.GetString().Contains("untranslated", StringComparison.OrdinalIgnoreCase));
        // Short words such as "OK", "Total" or "Pause" can be the same in another language; most texts cannot.
        var english = Texts("en");
        var own = Texts(code);
        int same = own.Count(t => english.TryGetValue(t.Key, out var e) && e == t.Value);
        // Fewer than a fifth may be the same: with 500 English texts, 99 equal ones pass (495 <
        // 500) and 100 fail.
        Assert.True(same * 5 < english.Count, code + ".json has " + same + " of " + english.Count + " texts the same as English");
    }

    [Fact]
    public void TheEnglishFileIsNotMarkedEither()
    {
        // Stricter than for the translations: in English a "__" key fails whatever its value is.
        Assert.DoesNotContain(Entries("en"), e => e.Key.StartsWith("__", StringComparison.Ordinal));
    }
}
