using Motorvale.Engine;
using SharpGLTF.Schema2;

namespace Motorvale.Game.Garage;

/// <summary>
/// The opened package files, each opened once and shared: every user takes a reference and gives it back, and a
/// package closes when its last user gives it back (so closing one car keeps a shared package open for another).
/// A file that does not open is not remembered: the next request tries the file again (a fresh download, say).
/// </summary>
public static class PackageRefs
{
    sealed class Entry { public ModelRoot Package; public int Users; }

    static readonly Dictionary<string, Entry> s_open = new(StringComparer.Ordinal);

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => s_open.Clear();

    public static bool IsOpen(string path) => s_open.ContainsKey(path);
    public static int Users(string path) => s_open.TryGetValue(path, out var e) ? e.Users : 0;

    /// <summary>The opened package of the file at <paramref name="path"/> with one more user, or null when it does not
    /// open (missing, damaged, not a package).</summary>
    public static ModelRoot Acquire(string path)
    {
        if (s_open.TryGetValue(path, out var e))
        {
            e.Users++;
            return e.Package;
        }
        ModelRoot package;
        try { package = CarPackageFile.Parse(File.ReadAllBytes(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            VyxGameConstants.DebugLogWarning("FLOWS: cannot open package " + path + ": " + ex.Message);
            return null;
        }
        s_open[path] = new Entry { Package = package, Users = 1 };
        return package;
    }

    /// <summary>One user less; the package closes with its last user. A path that is not open is ignored.</summary>
    public static void Release(string path)
    {
        if (!s_open.TryGetValue(path, out var e)) return;
        if (--e.Users <= 0) s_open.Remove(path);
    }

    /// <summary>Closes a package whatever its users (its file is about to change).</summary>
    public static void Close(string path) => s_open.Remove(path);
}
