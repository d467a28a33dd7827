using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>What the garage hears from the car package manager while it is open: downloads starting, moving, stored
/// or failed (with the reason the player reads), and cars loaded from their packages or found unusable.</summary>
public interface IPackageEvents
{
    void DownloadStarted(string carName);
    void DownloadStored(string carName);
    void DownloadFailed(string carName, PackageFailure failure);
    /// <summary>A car loaded for the garage: an inactive car the garage places (and destroys when done).</summary>
    void CarLoaded(string carName, GameObject car);
    /// <summary>A stored car could not be used (missing, damaged): its status is back to not downloaded.</summary>
    void CarUnusable(string carName, PackageFailure failure);
}

/// <summary>No garage is listening.</summary>
public sealed class NoPackageEvents : IPackageEvents
{
    public static readonly NoPackageEvents Instance = new();
    public void DownloadStarted(string carName) { }
    public void DownloadStored(string carName) { }
    public void DownloadFailed(string carName, PackageFailure failure) { }
    public void CarLoaded(string carName, GameObject car) { if (car != null) SceneObject.DestroyImmediate(car); }
    public void CarUnusable(string carName, PackageFailure failure) { }
}
