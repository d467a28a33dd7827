using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>
/// The one folder of the data folder that holds package files ("packages"). Every path into it is built here from a
/// plain file name, so nothing outside it is ever written or deleted; a name that is not plain gives no path.
/// Downloads go to a hidden temporary file in the same folder (a name no package can have, since plain names never
/// start with a dot) and are renamed into place.
/// </summary>
public static class PackageFolder
{
    const string TempPrefix = ".", TempSuffix = ".part";

    public static string Root => Path.Combine(Application.persistentDataPath, CarPackageSource.FolderName);

    /// <summary>The file of a package, or null when the name is not a plain file name (logged).</summary>
    public static string PathOf(string name)
    {
        if (!PackageManifest.IsPlainName(name))
        {
            VyxGameConstants.DebugLogWarning("FLOWS: refused package name '" + name + "': not a plain file name");
            return null;
        }
        return Path.Combine(Root, name);
    }

    public static bool Exists(string name) => PathOf(name) is { } p && File.Exists(p);

    /// <summary>Deletes a package file (a missing one is fine); false when it could not be deleted.</summary>
    public static bool Delete(string name)
    {
        string p = PathOf(name);
        if (p == null) return false;
        try
        {
            if (File.Exists(p)) File.Delete(p);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VyxGameConstants.DebugLogWarning("FLOWS: cannot delete " + p + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A fresh temporary file for a download of <paramref name="name"/>, in the packages folder.</summary>
    public static string TempPathFor(string name)
    {
        Directory.CreateDirectory(Root);
        return Path.Combine(Root, TempPrefix + name + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
    }

    /// <summary>Removes downloads that never finished (a quit or a kill in the middle of one).</summary>
    public static int DeleteUnfinished()
    {
        if (!Directory.Exists(Root)) return 0;
        int n = 0;
        foreach (var f in Directory.GetFiles(Root, TempPrefix + "*" + TempSuffix))
        {
            try { File.Delete(f); n++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }
}
