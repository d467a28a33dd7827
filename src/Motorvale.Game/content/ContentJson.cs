using System.Text.Json;
using System.Text.Json.Serialization;

namespace Motorvale.Game.Content;

/// <summary>How the game's content files (levels, the city, its rule layout) are read: names in any case, comments
/// and trailing commas allowed, and a field the record does not have refused (a misspelt field would otherwise be
/// dropped without a word).</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; on failure null, with the reason (and
    /// the JSON path of the faulty field) in <paramref name="error"/>.</summary>
    public static T Read<T>(string json, out string error) where T : class
    {
        try
        {
            var r = JsonSerializer.Deserialize<T>(json, Options);
            error = r == null ? "empty document" : null;
            return r;
        }
        catch (JsonException ex)
        {
            error = ex.Path is { Length: > 0 } path && !ex.Message.Contains(path) ? $"{path}: {ex.Message}" : ex.Message;
            return null;
        }
    }

    /// <summary>Reads <paramref name="json"/> and checks it with <paramref name="check"/> (the problem, or null);
    /// null with the first problem in <paramref name="problem"/> when it cannot be used.</summary>
    public static T Read<T>(string json, Func<T, string> check, out string problem) where T : class
    {
        var r = Read<T>(json, out problem);
        if (r != null && (problem = check(r)) != null) return null;
        return r;
    }
}
