/*
 * Finds the words shown during a level and fills in their numbers. Get takes a key or a finished
 * sentence, asks the localisation service, and only then looks in the English table held in
 * memory. Format builds on Get and puts values into placeholders such as {0}. Neither method
 * changes any state, so callers may use them in any order.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>The texts of the level play: the localisation service's text of a key, or the built-in English text of
/// the level play while the language files do not carry it yet.</summary>
public static class LevelText
{
    /// <summary>
    /// Keys are compared ordinally, so a different letter case is a different key. A key must hold
    /// no space or line break, because Get would take it for a finished text. Entries with {0} need
    /// Format to fill them.
    /// </summary>
    static readonly Dictionary<string, string> BuiltIn = new(StringComparer.Ordinal)
    {
        ["GameManager.Retry.Text"] = "Try again!",
        ["GameManager.FollowRules.Text"] = "Follow the traffic rules to pass the lesson.",
        ["GameManager.Crashed.Text"] = "You crashed!",
        ["GameManager.TooManyAccidents.Text"] = "Too many accidents.",
        ["EngineStarted.Text"] = "Engine started!",
        ["SeatBelt.Text"] = "Seat belt fastened. Safety first!",
        ["Addition.Text"] = "+{0} coins",
        ["Seatbelt1.Notification.Text"] = "Always fasten your seat belt before you drive!",
        ["SeatBeltHint.Text"] = "Fasten your seat belt first!",
        ["FirstHealthDamage.Text"] = "Careful! You damaged the car.",
        ["LastHealthDamage.Text"] = "One more hit and the lesson is over!",
        ["HealthDamage.Text"] = "Ouch! Drive carefully.",
        ["Night.Tutorial1.Text"] = "It's dark! Tap the headlight button to switch on your lights.",
        ["Night.Tutorial2.Text"] = "Tap it again for high beam: use it on empty roads.",
        ["Night.Tutorial3.Text"] = "Dip your lights when other cars come towards you.",
        ["Revive.Title.Text"] = "CONTINUE?",
        ["Revive.Message.Text"] = "Your car is wrecked. Fix it up and keep driving!",
        ["Revive.Coins.Text"] = "REPAIR",
        ["Revive.Video.Text"] = "FREE",
        ["Revive.NoThanks.Text"] = "No thanks",
        ["Revive.NotEnoughCoins.Text"] = "Not enough coins",
        ["Revive.NoVideo.Text"] = "No video available right now.",
        ["Pause.Title.Text"] = "PAUSED",
        ["Pause.Resume.Text"] = "RESUME",
        ["Pause.Restart.Text"] = "RESTART",
        ["Pause.Home.Text"] = "HOME",
        ["Pause.Levels.Text"] = "LEVELS",
        ["Pause.Garage.Text"] = "GARAGE",
        ["Pause.Settings.Text"] = "SETTINGS",
        ["Pause.Controls.Text"] = "Steering side",
        ["Pause.Left.Text"] = "LEFT",
        ["Pause.Right.Text"] = "RIGHT",
        ["Pause.Sensitivity.Text"] = "Steering",
        ["Pause.Sfx.Text"] = "Sound",
        ["Pause.Music.Text"] = "Music",
        ["Pause.QuitQuestion.Text"] = "Leave this lesson? Your progress in it is lost.",
        ["Pause.RestartQuestion.Text"] = "Start this lesson again?",
        ["Pause.GarageQuestion.Text"] = "Go to the garage? This lesson ends.",
        ["Button.Yes"] = "YES",
        ["Button.No"] = "NO",
        ["Intro.Start.Text"] = "START",
        ["Intro.Next.Text"] = "NEXT",
        ["Intro.ChooseHand.Text"] = "Where do you want the steering wheel?",
        ["Intro.Continue.Text"] = "CONTINUE",
        ["Hud.Lesson.Text"] = "LESSON {0}",
        ["Hud.Park.Text"] = "Park in the marked bay",
        ["Hud.Parked.Text"] = "Well parked!",
        ["Hud.Blinkers.Text"] = "Use your indicator before you turn!",
        ["Hud.Tutorial.Text"] = "Hold the pedal to drive, turn the wheel to steer.",
        ["Level.Start.1"] = "Welcome to your first lesson! Drive forward slowly and park in the yellow bay.",
        ["Level.Start.Street"] = "Follow the road and park in the yellow bay.",
    };

    /// <summary>
    /// Checks run from cheapest to last resort: empty key, finished text, language files, then the
    /// built-in table. The order lets a translation replace the English entry as soon as the
    /// service has the key.
    /// </summary>
    public static string Get(string key)
    {
        // Must come first, since the Contains calls below would throw on null.
        if (string.IsNullOrEmpty(key)) return "";
        // A finished text (not a key) is shown as it is.
        if (key.Contains(' ') || key.Contains('\n')) return key;
        if (Localization.HasKey(key)) return Localization.Get(key);
        // A key that neither source knows ends at the localisation service again, so its answer
        // for an unknown key is what the player sees.
        return BuiltIn.TryGetValue(key, out var t) ? t : Localization.Get(key);
    }

    /// <summary>
    /// With the built-in text, Format("Addition.Text", 50) gives "+50 coins".
    /// </summary>
    public static string Format(string key, params object[] args)
    {
        string text = Get(key);
        // Without arguments the text skips formatting, so braces stay as written: "LESSON {0}"
        // comes back unchanged.
        if (args == null || args.Length == 0) return text;
        // The invariant culture keeps numbers alike on every device. A translation asking for {1}
        // when one argument is passed throws FormatException, and the unfilled text is returned
        // instead of stopping the level.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }
}
