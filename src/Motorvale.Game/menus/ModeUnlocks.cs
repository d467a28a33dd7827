using Motorvale.Engine;

using System.Globalization;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The modes the chapter hub keeps locked until the player opens them (missions, night driving, free
/// drive): their prices, video counts and experience levels, and the two ways the hub opens them, by coins and by
/// rewarded videos. Pure rules over the preference store; the hub's popups only show what these say.</summary>
public static class ModeUnlocks
{
    /// <summary>One lockable mode. <see cref="TextWord"/> names its texts ("ChapterLocked." + word + ".Text").</summary>
    public sealed record Lockable(Mode Mode, string Name, string TextWord, string TitleKey, string List,
        Func<bool> IsOpen, Action<bool> SetOpen, Func<int> Price, Func<int> VideosNeeded, Func<int> VideosLeft,
        Action<int> SetVideosLeft, Func<int> ExperienceLevel);

    public static readonly Lockable Missions = new(Mode.CHALLENGES, "challenges", "Challenges", "LevelSelect.Missions.Title", LevelListRules.MissionList,
        () => VyxGameConstants.ChallengesUnlocked, v => VyxGameConstants.ChallengesUnlocked = v,
        () => VyxGameConstants.UnlockChallenges_Coins, () => VyxGameConstants.chapterUnlockChallengesByAdsCount,
        () => VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent, v => VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent = v,
        () => VyxGameConstants.unlockXPChallenges);

    public static readonly Lockable Night = new(Mode.NIGHT, "night_driving", "Night", "LevelSelect.Night.Title", LevelListRules.NightList,
        () => VyxGameConstants.NightUnlocked, v => VyxGameConstants.NightUnlocked = v,
        () => VyxGameConstants.UnlockNight_Coins, () => VyxGameConstants.chapterUnlockNightDrivingByAdsCount,
        () => VyxGameConstants.chapterUnlockNightDrivingByAdsCountCurrent, v => VyxGameConstants.chapterUnlockNightDrivingByAdsCountCurrent = v,
        () => VyxGameConstants.unlockXPNightDrive);

    public static readonly Lockable FreeDrive = new(Mode.FREE, "free_drive", "OpenWorld", "LevelSelect.FreeDrive.Title", LevelListRules.FreeDriveList,
        () => VyxGameConstants.FreeDriveUnlocked, v => VyxGameConstants.FreeDriveUnlocked = v,
        () => VyxGameConstants.UnlockFreeDrive_Coins, () => VyxGameConstants.chapterUnlockFreeDriveByAdsCount,
        () => VyxGameConstants.chapterUnlockFreeDriveByAdsCountCurrent, v => VyxGameConstants.chapterUnlockFreeDriveByAdsCountCurrent = v,
        () => VyxGameConstants.unlockXPFreeDrive);

    public static readonly IReadOnlyList<Lockable> All = new[] { Missions, Night, FreeDrive };

    /// <summary>The lockable mode, or null for the modes that are always open.</summary>
    public static Lockable Of(Mode mode) => mode switch
    {
        Mode.CHALLENGES => Missions,
        Mode.NIGHT => Night,
        Mode.FREE => FreeDrive,
        _ => null,
    };

    /// <summary>One rule for every mode: the balance pays a price it reaches.</summary>
    public static bool CanPay(int balance, int price) => price >= 0 && balance >= price;

    /// <summary>The analytics name of the mode being played ("chapter_name" of the unlock events).</summary>
    public static string PlayedModeName() => Of(VyxGameConstants.curMode)?.Name ?? "pedagon";

    public enum Payment { Paid, NotEnoughCoins, AlreadyOpen }

    /// <summary>Opens the mode for its price. The balance is read at the moment of paying, so a popup opened when
    /// the player had the coins never takes more than there is.</summary>
    public static Payment PayWithCoins(Lockable mode)
    {
        if (mode.IsOpen()) return Payment.AlreadyOpen;
        int price = mode.Price();
        int balance = ScoreManager.GetCoinBalance();
        if (!CanPay(balance, price)) return Payment.NotEnoughCoins;

        using (Pref.DeferSaves())
        {
            Prefs.SetInt(VyxGameConstants.KEY_COINBALANCE, balance - price);
            mode.SetOpen(true);
            VyxGameConstants.LastUnlockedChapter = mode.Name;
            VyxGameConstants.fb_total_coins_spent = VyxGameConstants.fb_total_coins_spent + price;
        }
        Prefs.Save();
        VyxFirebaseHelper.UserProperty("total_coins_spent", VyxGameConstants.fb_total_coins_spent.ToString(CultureInfo.InvariantCulture));
        string source = VyxGameConstants.IsCoinsBought(price);
        string played = PlayedModeName();
        VyxFirebaseHelper.LogFireBaseEvent("spend_virtual_currency", "item_name", "unlock_chapter", false);
        VyxFirebaseHelper.LogFireBaseEvent("spend_virtual_currency", "virtual_currency_name", "coins", false);
        VyxFirebaseHelper.LogFireBaseEvent("spend_virtual_currency", "coins", price, false);
        VyxFirebaseHelper.LogFireBaseEvent("spend_virtual_currency", "coin_source", source, false);
        VyxFirebaseHelper.LogFireBaseEvent("spend_virtual_currency", "chapter_name", played, false);
        VyxFirebaseHelper.LogFireBaseEvent("spend_virtual_currency", "current_level_played", VyxGameConstants.lastPlayedLevel, true);
        LogUnlock(mode, "coins");
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "coins_used", price, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "coin_source", source, true);
        return Payment.Paid;
    }

    public enum Video { Counted, Unlocked, NothingLeft }

    /// <summary>Counts one watched video towards the mode; the last one opens it. The mode is the one the video was
    /// asked for, whatever screen is open when its reward arrives.</summary>
    public static Video CountVideo(Lockable mode)
    {
        int left = mode.VideosLeft();
        if (left < 1) return Video.NothingLeft;
        left--;
        mode.SetVideosLeft(left);
        int needed = mode.VideosNeeded();
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock_video_watched", "chapter_name", PlayedModeName(), false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock_video_watched", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock_video_watched", "chapter_unlocked", mode.Name, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock_video_watched", "video_watched_count", needed - left, true);
        if (left > 0) return Video.Counted;
        if (mode.IsOpen()) return Video.Counted;
        VyxGameConstants.DebugLog("Unlock Chapter by video " + mode.Mode);
        mode.SetOpen(true);
        VyxGameConstants.LastUnlockedChapter = mode.Name;
        LogUnlock(mode, "video");
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "video_watched_cumulative", needed, true);
        Prefs.Save();
        return Video.Unlocked;
    }

    static void LogUnlock(Lockable mode, string type)
    {
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "chapter_name", PlayedModeName(), false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "chapter_unlocked", mode.Name, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "source", "chapter_select_screen", false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "type", type, false);
    }

    /// <summary>Sets the purpose flag of a mode's unlock video (false for a mode that has none).</summary>
    public static bool AskForVideo(Mode mode)
    {
        switch (mode)
        {
            case Mode.CHALLENGES: VyxGameConstants.isWatchVideoForChapterUnlockChallenge = true; return true;
            case Mode.NIGHT: VyxGameConstants.isWatchVideoForChapterUnlockNightDrive = true; return true;
            case Mode.FREE: VyxGameConstants.isWatchVideoForChapterUnlockFreeDrive = true; return true;
            default: return false;
        }
    }

    // ---- texts ----

    /// <summary>"3 Videos", "1 Video", "0 Video".</summary>
    public static string VideosText(int left)
        => Localization.Format(left > 1 ? "Text.Videos.CapitalizedCase" : "Text.Video.CapitalizedCase", left);

    /// <summary>The need text of the popups: with the coins ("Unlock for {price} coins or reach level {level}") or
    /// by level only.</summary>
    public static string NeedText(Lockable mode, bool enoughCoins) => enoughCoins
        ? Localization.Format("ChapterLocked." + mode.TextWord + ".Text", ScreenKit.Num(mode.Price()), mode.ExperienceLevel())
        : Localization.Format("ChapterLocked." + mode.TextWord + ".XPOnlyText", mode.ExperienceLevel());
}
