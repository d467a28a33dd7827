using System.Collections;
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Menus.Startup;

/// <summary>
/// The second scene: when it wakes it clears the stale car-package manifest (online), makes sure the per-launch
/// bookkeeping of <see cref="LaunchBookkeeping"/> has run, and opens the title scene "Intro".
/// </summary>
public class MainController : Component
{
    /// <summary>The platform name of the car-package mechanism (its cached manifest is this plus ".bytes").</summary>
    public const string PackagePlatformName = "Android";

    public static bool oldUserDefaultCar;

    public override void Awake()
    {
        Time.timeScale = 1f;
        if (VyxGameConstants.IsInternetAvailable) DeleteCachedManifest();
        // Version, launch counter, wide screen, level repairs, launch analytics, consecutive days, new player and
        // star total: done once per run (the boot may have done it already).
        LaunchBookkeeping.Run();
        VyxGameConstants.gameState = GameStates.INTRO;
        SceneManager.LoadScene(StartupScenes.Intro);
    }

    /// <summary>Deletes the cached manifest of the car packages so that it is fetched again (a missing file is fine).</summary>
    public static void DeleteCachedManifest()
    {
        string dir = Application.persistentDataPath;
        if (string.IsNullOrEmpty(dir)) return;
        string manifest = Path.Combine(dir, PackagePlatformName + ".bytes");
        try { if (File.Exists(manifest)) File.Delete(manifest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VyxGameConstants.DebugLogWarning("MainController: cannot delete " + manifest + ": " + e.Message);
        }
    }

    // Push-message handlers: they only call the older event hook, which does nothing.
    public void OnRemoteNotificationReceived(string message) => GAHelper.LogEvent("push", "remote");
    public void OnLocalNotificationReceived(string message) => GAHelper.LogEvent("push", "local");

    /// <summary>Waits 5 s and opens the title scene (nothing starts it).</summary>
    public IEnumerator LoadIntroLater()
    {
        yield return new WaitForSeconds(5f);
        VyxGameConstants.gameState = GameStates.INTRO;
        SceneManager.LoadScene(StartupScenes.Intro);
    }
}
