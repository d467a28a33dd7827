using System.Text.Json;

namespace Motorvale.Game.Platform;

/// <summary>Defensive JSON reading for everything that comes from outside the game (server documents, cached
/// files): a size cap, a depth cap and no exceptions to the caller.</summary>
public static class SafeJson
{
    /// <summary>Largest document the game accepts from a server or cache file, in characters.</summary>
    public const int DefaultMaxChars = 1 << 20;

    static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = 32,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Parses <paramref name="text"/> into a document whose root is an object. Returns false (with a reason)
    /// for null, oversized, malformed or non-object input.</summary>
    public static bool TryParseObject(string text, out JsonDocument doc, out string error, int maxChars = DefaultMaxChars)
    {
        doc = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty document"; return false; }
        if (text.Length > maxChars) { error = $"document too large ({text.Length} characters)"; return false; }
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = "malformed JSON: " + e.Message;
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            doc = null;
            error = "the document is not a JSON object";
            return false;
        }
        error = null;
        return true;
    }

    public static bool TryGetInt32(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static bool TryGetFiniteSingle(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    public static bool TryGetBool(JsonElement e, out bool value)
    {
        value = e.ValueKind == JsonValueKind.True;
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    public static bool TryGetString(JsonElement e, out string value, int maxLength = 4096)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString();
        return value != null && value.Length <= maxLength;
    }

    /// <summary>A plain name usable inside a preference key or as a file name: 1 to 64 characters of letters,
    /// digits, '_', '-', '.', ' ' and no "..", no path separators, no control characters.</summary>
    public static bool IsPlainName(string s, int maxLength = 64)
    {
        if (string.IsNullOrEmpty(s) || s.Length > maxLength) return false;
        if (s.Contains("..") || s.Trim() != s) return false;
        foreach (char c in s)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.' or ' ';
            if (!ok) return false;
        }
        return true;
    }
}
