using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the core calls in the garage and car-package subsystem. Each hook is null (nothing happens) until
/// that subsystem sets it: the garage screen sets the screen hooks while it is open and clears them when it closes;
/// the package manager sets <see cref="InitializePackages"/> for the whole run.</summary>
public static class GarageHooks
{
    /// <summary>True while a garage screen is open (BaseGarage._inst is set).</summary>
    public static Func<bool> IsGarageOpen;
    /// <summary>Hides the garage's catalogue loading popup.</summary>
    public static Action HideLoadingPopup;
    /// <summary>BaseGarage.StartBackgroundDownload.</summary>
    public static Action StartBackgroundDownload;
    /// <summary>BaseGarage.ReLoadLocalGarage.</summary>
    public static Action ReLoadLocalGarage;
    /// <summary>Rewarded-video targets of the open garage.</summary>
    public static Action UnlockCarbyAds, UnlockCarColor, UnlockTestDriveByAds;
    /// <summary>LevelPackManager.Instance.Initialize: rebuilds the package list from the catalogue.</summary>
    public static Action InitializePackages;

    public static bool GarageOpen => IsGarageOpen?.Invoke() ?? false;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        IsGarageOpen = null;
        HideLoadingPopup = StartBackgroundDownload = ReLoadLocalGarage = null;
        UnlockCarbyAds = UnlockCarColor = UnlockTestDriveByAds = null;
        InitializePackages = null;
    }
}
