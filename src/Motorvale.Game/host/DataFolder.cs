namespace Motorvale.Game.Host;

/// <summary>Where the game keeps the player's files (prefs.db, analytics.jsonl, log.txt).</summary>
public static class DataFolder
{
    public const string PrefsFile = "prefs.db";
    public const string AnalyticsFile = "analytics.jsonl";
    public const string LogFile = "log.txt";

    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME/motorvale (or ~/.local/share/motorvale) on Linux,
    /// the local application data folder elsewhere.
    /// </summary>
    public static string Default(Func<string, string> getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            string xdg = getEnv("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                return Path.Combine(xdg, "motorvale");
            string home = getEnv("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "motorvale");
        }
        return Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Motorvale");
    }

    /// <summary>The folder to use for these options, made absolute and created. Throws IOException with a clear message.</summary>
    public static string Prepare(string requested)
    {
        string dir = string.IsNullOrEmpty(requested) ? Default() : requested;
        try
        {
            dir = Path.GetFullPath(dir);
            if (File.Exists(dir)) throw new IOException($"'{dir}' is a file, not a folder");
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot use the data folder '{dir}': {e.Message}", e);
        }
    }
}
