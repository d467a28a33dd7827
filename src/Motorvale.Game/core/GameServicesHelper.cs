/*
 * Walks through sign-in and sign-out with log lines and alerts, without contacting a game service
 * itself. SignIn and SignOut show an alert when offline, and the alert's handler calls them again
 * on Retry. AuthHandle routes a sign-in result to the success or failure event. The shared flag
 * shouldShowAchievement carries the wish to open the achievements from SignIn to the success
 * event.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The game's entry point to the platform's game services: a shell that reports achievements to the
/// developer log and tells an offline player that sign-in needs a connection.</summary>
public static class GameServicesHelper
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_STOPAUTOSIGNIN = "StopAutoSignIn";

    public static bool shouldShowAchievement;

    public static string OfflineTitle => Localization.Get("GameServices.Offline.Title");
    public static string OfflineMessage => Localization.Get("GameServices.Offline.Text");

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => shouldShowAchievement = false;

    public static void UnlockAchievements(string id) => Debug.Log("GPGS  - Unlock achievement");

    public static void AchievementUnlockHandler(bool success)
        => Debug.Log(success ? "GPGS -  Achievement unlocked successfully" : "GPGS -  Achievement unlock failed");

    public static void showAchievements() => Debug.Log("GPGS  - Open achievemetn UI");
    public static void showLeaderboard(string id) { }
    public static void authenticate() { }
    public static bool isAuthenticated() => false;

    /// <summary>
    /// Online, it only remembers whether achievements should open after authentication; the success
    /// event acts on that later. The two unused parameters have no effect.
    /// </summary>
    public static void SignIn(bool achSignal, object unused1 = null, object unused2 = null)
    {
        Debug.Log("GPGS SignIN");
        if (!VyxGameConstants.IsInternetAvailable)
            NativeAlert.ShowAlert(OfflineTitle, OfflineMessage, new[] { Localization.Get("GameServices.Ok"), Localization.Get("Button.Retry") }, SignInHandler);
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
        // Cleared before the achievements open, so one request opens them once and a later success
        // does not repeat it.
        if (shouldShowAchievement)
        {
            shouldShowAchievement = false;
            showAchievements();
        }
    }

    public static void authenticationFailedEvent(string error)
    {
        // Needs an exact match and stores the choice to stop automatic sign-in; the update check
        // below accepts its code anywhere in the text, and a null error passes through both
        // without effect.
        if (error == "Canceled")
        {
            Debug.Log("Canceled by User");
            Prefs.SetInt(KEY_STOPAUTOSIGNIN, 1);
        }
        if (error != null && error.Contains("SERVICE_VERSION_UPDATE_REQUIRED"))
            NativeAlert.ShowAlert(Localization.Get("GameServices.Update.Title"),
                Localization.Get("GameServices.Update.Text"),
                new[] { Localization.Get("GameServices.Update.Button") }, SignInHandler);
    }

    /// <summary>
    /// Recognises the pressed button by its displayed text, so the labels here must use the same
    /// localization keys as the alerts that pass this handler. Ok matches neither branch and simply
    /// closes the matter.
    /// </summary>
    public static void SignInHandler(string text)
    {
        if (text == Localization.Get("Button.Retry")) SignIn(shouldShowAchievement);
        else if (text == Localization.Get("GameServices.Update.Button")) Application.OpenURL("market://details?id=com.google.android.gms");
    }

    public static void SignOut()
    {
        Debug.Log("SignOut");
        if (VyxGameConstants.IsInternetAvailable) Debug.Log("SignOut");
        else NativeAlert.ShowAlert(OfflineTitle, OfflineMessage, new[] { Localization.Get("GameServices.Ok"), Localization.Get("Button.Retry") }, SignOutHandler);
    }

    /// <summary>
    /// Drops a pending achievements request whichever button was pressed. Retry then checks the
    /// connection again and, while still offline, brings the same alert back.
    /// </summary>
    public static void SignOutHandler(string text)
    {
        shouldShowAchievement = false;
        if (text == Localization.Get("Button.Retry")) SignOut();
    }
}
