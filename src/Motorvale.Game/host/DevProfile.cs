using Motorvale.Engine;

namespace Motorvale.Game.Host;

/// <summary>Whether developer tools that write to the save may run: only in a developer build (--dev) whose
/// data folder is not the player's own.</summary>
public static class DevProfile
{
    /// <summary>Test seam: the player's data folder (the host's default).</summary>
    public static Func<string> PlayerFolder = DefaultPlayerFolder;

    static string DefaultPlayerFolder() => DataFolder.Default();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => PlayerFolder = DefaultPlayerFolder;

    public static bool IsThrowAway
    {
        get
        {
            if (!Application.isDevBuild) return false;
            try
            {
                string mine = Path.GetFullPath(Application.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar);
                string player = Path.GetFullPath(PlayerFolder()).TrimEnd(Path.DirectorySeparatorChar);
                return !string.Equals(mine, player, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
