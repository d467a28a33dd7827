using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>What must happen to the stored state once per launch, before the title screen: the running version,
/// the launch counter, the extra-wide screen flag, two repairs of older level unlocks, the launch analytics, the
/// consecutive-day counter, the set-up of a new player (with the starting coins, online or not) and the star total.
/// Runs at most once per run; the start-up scene's controller calls it too (a second call does nothing).</summary>
public static class LaunchBookkeeping
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_YOUAREOLD = "YouAreOld";
    const string KEY_TOTALSTARCOUNT = "totalStarCount";

    static Engine.Engine _ranFor;

    public static bool HasRun => _ranFor != null && ReferenceEquals(_ranFor, Engine.Engine.Current);

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _ranFor = null;

    public static void Run()
    {
        if (HasRun) return;
        _ranFor = Engine.Engine.Current;

        VyxGameConstants.ApplicationVersion = ParseVersion(Application.version);

        VyxGameConstants.SessionCounter = VyxGameConstants.SessionCounter + 1;
        if (Screen.height > 0 && (float)Screen.width / Screen.height >= 2f) VyxGameConstants.isPhoneX = true;
        DeviceSize.detectAspectRatio();

        // Make both keys exist with their current values.
        Prefs.SetInt(VyxGameConstants.KEY_COINBALANCE, ScoreManager.GetCoinBalance());
        VyxGameConstants.FreeDriveUnlocked = VyxGameConstants.FreeDriveUnlocked;

        // Repairs of two level unlocks lost by older versions.
        if (Prefs.HasKey(VyxGameConstants.KEY_LEVELSTARS + "Level_1_50")) Prefs.SetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Level_1_51", 1);
        if (Prefs.HasKey(VyxGameConstants.KEY_LEVELSTARS + "Level_1_80")) Prefs.SetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Level_1_81", 1);

        bool online = VyxGameConstants.IsInternetAvailable;
        VyxFirebaseHelper.LogFireBaseEvent("app_open", "show", "show", false);
        VyxFirebaseHelper.LogFireBaseEvent("internet", "status", online ? "1" : "0", false);
        VyxFirebaseHelper.LogFireBaseEvent("session_count", "Count", VyxGameConstants.SessionCounter, false);
        VyxFirebaseHelper.UserProperty("unlock_challenges", "0");
        VyxFirebaseHelper.UserProperty("unlock_night_drive", "0");
        VyxFirebaseHelper.UserProperty("unlock_free_drive", "0");
        VyxFirebaseHelper.UserProperty("session_count", VyxGameConstants.SessionCounter.ToString(CultureInfo.InvariantCulture));
        VyxFirebaseHelper.UserProperty("total_coins_balance", ScoreManager.GetCoinBalance().ToString(CultureInfo.InvariantCulture));

        if (DateMaster.instance != null) DateMaster.instance.CountLaunchDay();

        if (Pref.Bool(KEY_YOUAREOLD, false))
        {
            VyxGameConstants.isNewUser = false;
        }
        else
        {
            Pref.SetBool(KEY_YOUAREOLD, true);
            VyxGameConstants.AutoParkingOn = true;
            VyxGameConstants.isNewUser = true;
            // The starting coins, whether online or not: the remote configuration's grant only ever adds to a
            // balance of 0, and it may never run (no analytics, no server).
            if (ScoreManager.GetCoinBalance() <= 0) ScoreManager.SetCoinBalance(VyxGameConstants.DefaultCoinBalance);
        }

        // The total counts replays too, so it is never below the sum of the stored stars; when it is (absent, or
        // written by something else), it is rebuilt from them.
        int stored = StoredStarSum();
        if (!Prefs.HasKey(KEY_TOTALSTARCOUNT) || VyxGameConstants.totalStarCount < stored)
        {
            if (Prefs.HasKey(KEY_TOTALSTARCOUNT))
                VyxGameConstants.DebugLogWarning("totalStarCount " + VyxGameConstants.totalStarCount + " is below the stored stars " + stored + "; rebuilt");
            VyxGameConstants.totalStarCount = stored;
        }
        Prefs.Save();
    }

    /// <summary>The stars stored for every lesson, night and mission level.</summary>
    public static int StoredStarSum()
    {
        int total = 0;
        for (int i = 1; i <= VyxGameConstants.noOfLevelsInPedagon; i++) total += ScoreManager.StoredStars(VyxGameConstants.KEY_LEVELSTARS + "Level_1_" + i);
        for (int i = 1; i <= VyxGameConstants.noOfLevelsInNighDriving; i++) total += ScoreManager.StoredStars(VyxGameConstants.KEY_LEVELSTARS + "Night_1_" + i);
        for (int i = 1; i <= VyxGameConstants.noOfLevelsInChallenges; i++) total += ScoreManager.StoredStars(VyxGameConstants.KEY_LEVELSTARS + "Mission_1_" + i);
        return total;
    }

    /// <summary>The version text read as a decimal number ("2.1" is 2.1); for a text like "2.1.3" the leading
    /// "major.minor" is used; anything else gives 0.</summary>
    public static float ParseVersion(string version)
    {
        if (string.IsNullOrWhiteSpace(version)) return 0f;
        string v = version.Trim();
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        var parts = v.Split('.');
        if (parts.Length >= 2 && float.TryParse(parts[0] + "." + parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        VyxGameConstants.DebugLogWarning("Unreadable application version '" + version + "'");
        return 0f;
    }
}
