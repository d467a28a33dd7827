using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>Text resources shipped with the game in the assets folder, named without extension
/// ("Android/Car_Data_QZ_Android_2_1" is assets/Android/Car_Data_QZ_Android_2_1.json).</summary>
public static class GameResources
{
    static readonly string[] Extensions = { ".json", ".txt", "" };

    /// <summary>The resource text, or null when it is missing or unreadable (logged).</summary>
    public static string LoadText(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || Path.IsPathRooted(name)) return null;
        string root = Application.assetsPath;
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var ext in Extensions)
        {
            string path = Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (!File.Exists(path)) continue;
            try { return File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("GameResources: cannot read " + path + ": " + e.Message);
                return null;
            }
        }
        Debug.LogError("GameResources: missing resource " + name);
        return null;
    }

    /// <summary>The names (without extension, in ordinal order) of the .json files in the assets folder
    /// <paramref name="folder"/>; none when the folder does not exist.</summary>
    public static IReadOnlyList<string> ListTexts(string folder)
    {
        if (string.IsNullOrEmpty(folder) || folder.Contains("..") || Path.IsPathRooted(folder)) return Array.Empty<string>();
        string root = Application.assetsPath;
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "assets");
        string dir = Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        try
        {
            return Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension)
                .OrderBy(n => n, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("GameResources: cannot list " + dir + ": " + e.Message);
            return Array.Empty<string>();
        }
    }
}
