using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The game's entry point to the platform's game services: a shell that reports achievements to the
/// developer log and tells an offline player that sign-in needs a connection.</summary>
public static class GameServicesHelper
{
    public static bool shouldShowAchievement;

    public const string OfflineTitle = "Google+ sign in";
    public const string OfflineMessage = "Unable to Connect to the Internet";

    public static void ResetForTests() => shouldShowAchievement = false;

    public static void UnlockAchievements(string id) => Debug.Log("GPGS  - Unlock achievement");

    public static void AchievementUnlockHandler(bool success)
        => Debug.Log(success ? "GPGS -  Achievement unlocked successfully" : "GPGS -  Achievement unlock failed");

    public static void showAchievements() => Debug.Log("GPGS  - Open achievemetn UI");
    public static void showLeaderboard(string id) { }
    public static void authenticate() { }
    public static bool isAuthenticated() => false;

    public static void SignIn(bool achSignal, object unused1 = null, object unused2 = null)
    {
        Debug.Log("GPGS SignIN");
        if (!VyxGameConstants.IsInternetAvailable)
            NativeAlert.ShowAlert(OfflineTitle, OfflineMessage, new[] { "OK!", "Retry" }, SignInHandler);
        else
            shouldShowAchievement = achSignal;
    }

    public static void AuthHandle(bool success, string message)
    {
        if (success) authenticationSucceededEvent("");
        else authenticationFailedEvent("error");
    }

    public static void authenticationSucceededEvent(string param)
    {
        Debug.Log("GPGS authentication succeeded");
        Debug.Log("GPGS authentication param " + param);
        if (shouldShowAchievement)
        {
            shouldShowAchievement = false;
            showAchievements();
        }
    }

    public static void authenticationFailedEvent(string error)
    {
        if (error == "Canceled")
        {
            Debug.Log("Canceled by User");
            Prefs.SetInt("StopAutoSignIn", 1);
        }
        if (error != null && error.Contains("SERVICE_VERSION_UPDATE_REQUIRED"))
            NativeAlert.ShowAlert("Update Google Play Services",
                "Unfortunately your Google Play Services App is not updated. Please update it with the latest version and restart the game.",
                new[] { "Update Now" }, SignInHandler);
    }

    public static void SignInHandler(string text)
    {
        if (text == "Retry") SignIn(shouldShowAchievement);
        else if (text == "Update Now") Application.OpenURL("market://details?id=com.google.android.gms");
    }

    public static void SignOut()
    {
        Debug.Log("SignOut");
        if (VyxGameConstants.IsInternetAvailable) Debug.Log("SignOut");
        else NativeAlert.ShowAlert(OfflineTitle, OfflineMessage, new[] { "OK!", "Retry" }, SignOutHandler);
    }

    public static void SignOutHandler(string text)
    {
        shouldShowAchievement = false;
        if (text == "Retry") SignOut();
    }
}
