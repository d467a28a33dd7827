/*
 * Reports a driving-aid switch as two analytics calls under one event name, first the aid's "on"
 * or "off" and then the source, which alone is passed with true. A screen other than "Pause" or
 * "Settings" reports nothing.
 */
namespace Motorvale.Game.Level;

/// <summary>The analytics of the driving-aid switches.</summary>
public static class DrivingAidEvents
{
    /// <param name="parameter">"abs" or "auto_parking".</param>
    public static void Report(string parameter, bool on, string screen)
    {
        string value = on ? "on" : "off";
        if (screen == "Pause")
        {
            VyxFirebaseHelper.LogFireBaseEvent("pause_screen", parameter, value, false);
            VyxFirebaseHelper.LogFireBaseEvent("pause_screen", "source", "paused", true);
        }
        else if (screen == "Settings")
        {
            VyxFirebaseHelper.LogFireBaseEvent("settings", parameter, value, false);
            VyxFirebaseHelper.LogFireBaseEvent("settings", "source", VyxGameConstants.settingClickedFrom ?? "", true);
        }
    }
}
