using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Results;

/// <summary>Experience follows from the total star count: ten stars make one level.</summary>
public static class Experience
{
    /// <summary>Experience as a float: the multiplier (0.1) times the stars, in single precision.</summary>
    public static float XpLevel(int totalStars) => VyxGameConstants.XPMultiplier * totalStars;

    /// <summary>The player's level: the whole part of the experience + 1 (0 to 9 stars: level 1).</summary>
    public static int LevelNumber(int totalStars) => (int)XpLevel(totalStars) + 1;

    /// <summary>The whole part and the bar fraction of the experience, read from its "0.00" text.</summary>
    public static (int whole, float fraction) Split(float xpLevel)
    {
        string text = xpLevel.ToString("0.00", CultureInfo.InvariantCulture);
        int dot = text.IndexOf('.');
        string a = dot >= 0 ? text[..dot] : text;
        string b = dot >= 0 ? text[(dot + 1)..] : "0";
        int whole = int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 0;
        float fraction = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f / 100f : 0f;
        return (whole, fraction);
    }

    /// <summary>The level-up bonus: the multiplier times the level's coins and bonus, truncated, then raised to the
    /// next multiple of 10 (225 gives 230; 240 stays 240).</summary>
    public static int LevelUpBonus(int levelCoins, int bonusCoins, float multiplier)
    {
        int coins = (int)(multiplier * (levelCoins + bonusCoins));
        if (coins % 10 != 0) coins = coins - coins % 10 + 10;
        return coins;
    }

    /// <summary>The modes that open by experience, in their order: flag, threshold, chapter name.</summary>
    public static IEnumerable<(string mode, Func<bool> unlocked, Action unlock, int threshold)> ModeUnlocks()
    {
        yield return ("challenges", () => VyxGameConstants.ChallengesUnlocked, () => VyxGameConstants.ChallengesUnlocked = true, VyxGameConstants.unlockXPChallenges);
        yield return ("night_driving", () => VyxGameConstants.NightUnlocked, () => VyxGameConstants.NightUnlocked = true, VyxGameConstants.unlockXPNightDrive);
        yield return ("free_drive", () => VyxGameConstants.FreeDriveUnlocked, () => VyxGameConstants.FreeDriveUnlocked = true, VyxGameConstants.unlockXPFreeDrive);
    }

    /// <summary>Opens every locked mode whose experience threshold the stored level reaches; returns the modes opened.</summary>
    public static List<string> CheckForChapterUnlock()
    {
        var opened = new List<string>();
        int level = VyxGameConstants.totalXPCount;
        foreach (var (mode, unlocked, unlock, threshold) in ModeUnlocks())
        {
            if (level < threshold || unlocked()) continue;
            unlock();
            VyxGameConstants.LastUnlockedChapter = mode;
            opened.Add(mode);
            VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "chapter_name", PlayedModeName(), false);
            VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
            VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "chapter_unlocked", mode, false);
            VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "source", "chapter_select_screen", false);
            VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "type", "xp", false);
            VyxFirebaseHelper.LogFireBaseEvent("chapter_unlock", "xp_count", level.ToString(CultureInfo.InvariantCulture), true);
        }
        return opened;
    }

    static string PlayedModeName() => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.CHALLENGES => "challenges",
        VyxGameConstants.ChapterMode.NIGHT => "night_driving",
        VyxGameConstants.ChapterMode.FREE => "free_drive",
        _ => "pedagon",
    };

    /// <summary>The chapter label of the results analytics; null in modes without one.</summary>
    public static string ChapterLabel() => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.PEDAGON => "pedagon",
        VyxGameConstants.ChapterMode.CHALLENGES => "challenges",
        VyxGameConstants.ChapterMode.NIGHT => "night_driving",
        VyxGameConstants.ChapterMode.FREE => VyxGameConstants.levelNo switch
        {
            "day" => "free_drive_day",
            "dusk" => "free_drive_dusk",
            "night" => "free_drive_night",
            _ => null,
        },
        _ => null,
    };
}

/// <summary>The double-coins offer of one win. A win may be doubled once, on the win screen or on the end screen,
/// never on both: the offer is closed as soon as a double-coins video has paid, and a payment the ad helper makes
/// when the offer is already taken is taken back.</summary>
public static class DoubleCoinsOffer
{
    static int _win;
    static int _claimedWin = -1;
    static bool _pending;
    static int _balanceBeforeVideo;

    /// <summary>The number of the win the offer belongs to (raised by each win screen).</summary>
    public static int CurrentWin => _win;

    /// <summary>True while the current win has not been doubled yet.</summary>
    public static bool Available => VyxGameConstants.Level_win_lose && _claimedWin != _win;

    /// <summary>True while a double-coins video asked for by a results screen is under way.</summary>
    public static bool Pending => _pending;

    /// <summary>A new win opens a new offer for <paramref name="coins"/> (what the video adds).</summary>
    public static void BeginWin(int coins)
    {
        _win++;
        _pending = false;
        VyxGameConstants.totalCoinsRewarded = Math.Max(0, coins);
    }

    /// <summary>Marks the video as asked for; false when the win was already doubled.</summary>
    public static bool Request()
    {
        if (!Available) return false;
        _pending = true;
        _balanceBeforeVideo = ScoreManager.GetCoinBalance();
        return true;
    }

    /// <summary>Called when a rewarded video paid out while a results screen is open: the pending double coins
    /// are now taken for this win.</summary>
    public static void OnRewardPaid()
    {
        if (!_pending) return;
        if (VyxGameConstants.doubleCoins) return; // the payment was for another purpose
        _pending = false;
        _claimedWin = _win;
        VyxGameConstants.totalCoinsRewarded = 0;
    }

    /// <summary>Each frame of a results screen: a video that ended without paying leaves the offer open.</summary>
    public static void Poll()
    {
        if (_pending && !VyxGameConstants.doubleCoins) _pending = false;
    }

    /// <summary>The coins the double-coins video of the current win would add (0 once it was taken).</summary>
    public static int Coins => Available ? VyxGameConstants.totalCoinsRewarded : 0;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        _win = 0;
        _claimedWin = -1;
        _pending = false;
        _balanceBeforeVideo = 0;
    }
}
