using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>
/// After an update, removes the car packages the earlier version stored, once per version: the manifest, every car
/// package and the two shared packages; the statuses of the removed cars are forgotten and a package car chosen as
/// "CurrentCar" gives way to the default car. It keeps its own version key (the title's bookkeeping writes
/// "currentAppVersion" earlier in the same launch) and stores the version only after deleting, so a quit in the
/// middle runs it again at the next start.
/// </summary>
public static class OldPackageRemoval
{
    public const string KEY_PACKAGES_VERSION = "packagesVersion";

    public static void Run(LevelPackManager packs)
    {
        float running = VyxGameConstants.ApplicationVersion;
        if (running <= 0f || Pref.Float(KEY_PACKAGES_VERSION, 0f) >= running) return;
        VyxGameConstants.DebugLog("FLOWS: removing the car packages of an earlier version");
        PackageFolder.Delete(CarPackageSource.StoredManifestName);
        string current = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        if (VehicleCatalogue.TryGet(current, out var chosen) && chosen._IsAssetBundle)
            Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        PackageFolder.Delete(CarPackages.VintagePackage);
        PackageFolder.Delete(CarPackages.CommonPackage);
        for (int i = 0; i < packs.packNames.Count; i++)
        {
            string name = packs.packNames[i];
            if (!PackageFolder.Exists(name)) continue;
            VyxGameConstants.DebugLog("Deleted Car " + name);
            if (PackageFolder.Delete(name)) packs.DeletePackStatus(i);
        }
        Pref.SetFloat(KEY_PACKAGES_VERSION, running);
    }
}
