namespace Motorvale.Tests;

/// <summary>The game tests' additions to the shared window helpers.</summary>
public static partial class WindowEnvironment
{
    /// <summary>The game's assets folder in the source tree (fonts, city, levels...).</summary>
    public static string AssetsDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string p = Path.Combine(dir.FullName, "src", "Motorvale.Game", "assets");
                if (Directory.Exists(p)) return p;
            }
            throw new DirectoryNotFoundException("src/Motorvale.Game/assets was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Where window tests leave their screenshots for a person to look at.</summary>
    public static string ShotsDir
    {
        get
        {
            string d = Path.Combine(Path.GetTempPath(), "motorvale-shots");
            Directory.CreateDirectory(d);
            return d;
        }
    }
}
