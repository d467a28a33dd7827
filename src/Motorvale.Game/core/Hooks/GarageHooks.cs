using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the garage screen offers the core: the refresh after a new car catalogue and the rewards of the
/// videos watched in it. The garage screen sets itself while it is open and puts <see cref="NoGarage"/> back when
/// it closes.</summary>
public interface IGarage
{
    /// <summary>True while the garage screen is open (BaseGarage._inst is set).</summary>
    bool IsOpen { get; }
    /// <summary>Hides the garage's catalogue loading popup.</summary>
    void HideLoadingPopup();
    /// <summary>BaseGarage.StartBackgroundDownload.</summary>
    void StartBackgroundDownload();
    /// <summary>BaseGarage.ReLoadLocalGarage.</summary>
    void ReLoadLocalGarage();
    /// <summary>The rewards of the videos watched in the garage.</summary>
    void UnlockCarByAds();
    void UnlockCarColor();
    void UnlockTestDriveByAds();
}

/// <summary>There is no garage screen in the game yet: none is ever open, and a reward meant for it goes nowhere.</summary>
public sealed class NoGarage : IGarage
{
    public static readonly NoGarage Instance = new();
    public bool IsOpen => false;
    public void HideLoadingPopup() { }
    public void StartBackgroundDownload() { }
    public void ReLoadLocalGarage() { }
    public void UnlockCarByAds() { }
    public void UnlockCarColor() { }
    public void UnlockTestDriveByAds() { }
}

/// <summary>What the car-package manager (LevelPackManager) offers: the packages of downloadable cars. It sets
/// itself for the whole run.</summary>
public interface ICarPackages
{
    /// <summary>True when a downloaded package car can be loaded (false: the level places the default car).</summary>
    bool CanLoadBundles { get; }
    /// <summary>LevelPackManager.Initialize: rebuilds the package list from the catalogue.</summary>
    void Initialize();
    /// <summary>LevelPackManager.LoadBundle(carName): loads a package car; it later calls
    /// GameManager.InstantiateAssetBundleCarDependency.</summary>
    void LoadBundle(string carName);
    /// <summary>LevelPackManager.LoadDependencyForInGame(request).</summary>
    void LoadDependencies(object request);
}

/// <summary>There is no car-package manager yet: no package loads, and a level places its default car in place of a
/// package car.</summary>
public sealed class NoCarPackages : ICarPackages
{
    public static readonly NoCarPackages Instance = new();
    public bool CanLoadBundles => false;
    public void Initialize() { }
    public void LoadBundle(string carName) { }
    public void LoadDependencies(object request) { }
}

/// <summary>What the core calls in the garage and car-package subsystem.</summary>
public static class GarageHooks
{
    public static IGarage Garage = NoGarage.Instance;
    public static ICarPackages Packages = NoCarPackages.Instance;

    public static bool GarageOpen => Garage.IsOpen;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        Garage = NoGarage.Instance;
        Packages = NoCarPackages.Instance;
    }
}
