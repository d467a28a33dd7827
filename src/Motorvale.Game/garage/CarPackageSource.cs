namespace Motorvale.Game.Garage;

/// <summary>Where the car packages live: on the content server and in the packages folder of the data folder.</summary>
public static class CarPackageSource
{
    /// <summary>The manifest's name on the server (the platform's name).</summary>
    public const string ManifestName = "Android";
    /// <summary>The stored manifest's file name in the packages folder.</summary>
    public const string StoredManifestName = "Android.bytes";
    /// <summary>The folder of the data folder that holds every package file, and nothing else.</summary>
    public const string FolderName = "packages";

    public static string Url(string fileName) => ContentEndpoints.PackageUrl(fileName);
}
