namespace Motorvale.Game.Platform;

/// <summary>The platform's runtime-permission request. A desktop grants what a game may use without asking, so
/// the request is only written to the developer log.</summary>
public static class PermissionRequests
{
    public static void Request(string permission, int requestCode)
        => VyxGameConstants.DebugLog("Permission " + permission + " (request " + requestCode + ") is not asked for on this platform");
}
