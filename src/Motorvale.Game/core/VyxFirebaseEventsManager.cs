using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The two test-drive analytics events.</summary>
public static class VyxFirebaseEventsManager
{
    /// <summary>Logs "start_level_test_drive" when the current car is being test-driven: marked for test drives,
    /// not owned, and no test-drive videos left to watch.</summary>
    public static void FireStartLevelTestDriveEventIfPossible()
    {
        string name = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, "");
        var cat = CarDynamicData.carDynamicData;
        if (cat == null) return;
        try
        {
            var list = cat.SortedDynamicCars;
            for (int i = 0; i < cat.DynamicCars.Length && i < list.Count; i++)
            {
                var car = list[i];
                if (car._CarName != name) continue;
                bool owned = Pref.Bool(VyxGameConstants.KEY_ISCARUNLOCKED + name, false);
                int videosLeft = Prefs.GetInt(name + VyxGameConstants.KEY_TESTDRIVEUNLOCKWATCHADSCOUNT, car._TestDriveByAdsValue);
                if (car._TestDriveByAds && !owned && videosLeft <= 0)
                {
                    const string ev = "start_level_test_drive";
                    VyxFirebaseHelper.LogFireBaseEvent(ev, "chapter_name", VyxGameConstants.GetTheCurrentModeStringForFirebaseEvents(), false);
                    VyxFirebaseHelper.LogFireBaseEvent(ev, "current_level_played", CurrentLevelPlayed(), false);
                    VyxFirebaseHelper.LogFireBaseEvent(ev, "opening_coin_balance", ScoreManager.GetCoinBalance(), false);
                    VyxFirebaseHelper.LogFireBaseEvent(ev, "car_name", name, false);
                    VyxFirebaseHelper.LogFireBaseEvent(ev, "car_no", VyxGameConstants.Last_Current_Index + 1, false);
                    VyxFirebaseHelper.LogFireBaseEvent(ev, "car_category", VyxGameConstants.CurrentCarCategory, true);
                }
                return;
            }
        }
        catch (Exception e)
        {
            VyxGameConstants.DebugLogError("ex : " + e.Message);
        }
    }

    public static void FireEndLevelTestDriveEvent()
    {
        const string ev = "end_level_test_drive";
        if (VyxGameConstants.curMode != VyxGameConstants.ChapterMode.FREE)
        {
            float seconds = VyxGameConstants.levelStartTime == default
                ? 0f
                : (float)(Platform.GameClock.Now - VyxGameConstants.levelStartTime).TotalSeconds;
            VyxFirebaseHelper.LogFireBaseEvent(ev, "level_time", seconds, false);
        }
        VyxFirebaseHelper.LogFireBaseEvent(ev, "chapter_name", VyxGameConstants.GetTheCurrentModeStringForFirebaseEvents(), false);
        VyxFirebaseHelper.LogFireBaseEvent(ev, "current_level_played", CurrentLevelPlayed(), false);
        VyxFirebaseHelper.LogFireBaseEvent(ev, "closing_coin_balance", ScoreManager.GetCoinBalance(), false);
        VyxFirebaseHelper.LogFireBaseEvent(ev, "car_name", Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""), false);
        VyxFirebaseHelper.LogFireBaseEvent(ev, "car_no", VyxGameConstants.Last_Current_Index + 1, false);
        VyxFirebaseHelper.LogFireBaseEvent(ev, "car_category", VyxGameConstants.CurrentCarCategory, false);
        VyxFirebaseHelper.LogFireBaseEvent(ev, "end_reason", "win", true);
    }

    static string CurrentLevelPlayed() => VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE
        ? VyxGameConstants.GetTheCurrentModeDetailedFreeDriveStringForFirebaseEvents()
        : VyxGameConstants.lastPlayedLevel;
}
