
/*
 * Checks how the data folder is chosen and prepared. Default reads its variables through a lookup
 * function, so the tests never touch the real environment; Prepare works on real temporary paths
 * that are removed afterwards.
 */
namespace Motorvale.Game.Tests.Host;

public class DataFolderTests
{
    /// <summary>
    /// A null, empty or relative XDG_DATA_HOME falls back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/motorvale")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/motorvale")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/motorvale")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/motorvale")]
    public void LinuxFollowsTheXdgRules(string xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG rules apply to Linux only
        string got = DataFolder.Default(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, got);
    }

    [Fact]
    public void PrepareCreatesTheFolder()
    {
        // Neither level exists yet, so Prepare has to create the parent too; the cleanup deletes
        // from that parent down.
        string dir = Path.Combine(Path.GetTempPath(), "mv-data-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            Assert.Equal(Path.GetFullPath(dir), DataFolder.Prepare(dir));
            Assert.True(Directory.Exists(dir));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    [Fact]
    public void PrepareRefusesAFile()
    {
        // GetTempFileName creates the file, so the path is already taken when Prepare sees it.
        string file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<IOException>(() => DataFolder.Prepare(file));
            Assert.Contains("is a file", e.Message);
        }
        finally { File.Delete(file); }
    }
}
