using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>The garage's analytics events, each with its parameters in a fixed order and sent with the last one.
/// The actions that log them (viewing, buying, videos, colours) call these and build no event of their own.</summary>
public static class GarageEvents
{
    /// <summary>The "chapter_name" of the current mode (null where the mode has none). The car-unlock-by-videos event
    /// names night and free drive by their short words.</summary>
    public static string ChapterName(bool shortWords = false) => VyxGameConstants.curMode switch
    {
        VyxGameConstants.ChapterMode.PEDAGON => "pedagon",
        VyxGameConstants.ChapterMode.CHALLENGES => "challenges",
        VyxGameConstants.ChapterMode.NIGHT => shortWords ? "night" : "night_driving",
        VyxGameConstants.ChapterMode.FREE => shortWords ? "free" : "free_drive",
        _ => null,
    };

    static string Days() => (DateMaster.instance?.returnDays() ?? 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends one event; a parameter whose value is null is left out.</summary>
    public static void Send(string eventName, params (string name, object value)[] ps)
    {
        var kept = ps.Where(p => p.value != null).ToArray();
        for (int i = 0; i < kept.Length; i++)
        {
            bool last = i == kept.Length - 1;
            switch (kept[i].value)
            {
                case int n: VyxFirebaseHelper.LogFireBaseEvent(eventName, kept[i].name, n, last); break;
                case long n: VyxFirebaseHelper.LogFireBaseEvent(eventName, kept[i].name, n, last); break;
                case double d: VyxFirebaseHelper.LogFireBaseEvent(eventName, kept[i].name, d, last); break;
                default: VyxFirebaseHelper.LogFireBaseEvent(eventName, kept[i].name, Convert.ToString(kept[i].value, CultureInfo.InvariantCulture), last); break;
            }
        }
    }

    public static void CarView(_DynamicCarProperties car, int carNo, string category) => Send("car_view",
        ("car_name", car._CarName), ("car_no", carNo), ("chapter_name", ChapterName()),
        ("current_level_played", VyxGameConstants.lastPlayedLevel), ("source", "garage"),
        ("session", VyxGameConstants.SessionCounter), ("days_since_install", Days()),
        ("gameplays", VyxGameConstants.GamePlayCounter), ("car_category", category ?? ""));

    public static void NotEnoughCoins(string action, string carName, int carNo) => Send("not_enough_coins_popup_car",
        ("action", action), ("car_category", VyxGameConstants.CurrentCarCategory ?? ""), ("car_no", carNo), ("car_name", carName ?? ""));

    /// <summary>A car bought with coins: the spend, then the unlock.</summary>
    public static void CarBoughtWithCoins(_DynamicCarProperties car, int carNo, string coinSource)
    {
        Send("spend_virtual_currency", ("item_name", "cars"), ("virtual_currency_name", "coins"), ("coins", car._CoinValue),
            ("coin_source", coinSource), ("chapter_name", ChapterName()), ("current_level_played", VyxGameConstants.lastPlayedLevel));
        Send("car_unlock", ("car_name", car._CarName), ("car_no", carNo), ("chapter_name", ChapterName()),
            ("current_level_played", VyxGameConstants.lastPlayedLevel), ("source", "garage"),
            ("session", VyxGameConstants.SessionCounter), ("days_since_install", Days()),
            ("gameplays", VyxGameConstants.GamePlayCounter), ("coins", car._CoinValue), ("coin_used", coinSource),
            ("car_category", car._CarCategory ?? ""));
    }

    /// <summary>One video counted toward a car's unlock; <paramref name="left"/> videos remain. The last one also
    /// logs the unlock (with the colour of the model on show, when there is one).</summary>
    public static void CarVideoCounted(_DynamicCarProperties car, int carNo, int left, int? shownColourSlot)
    {
        Send("car_unlocked_by_video", ("car_name", car._CarName), ("car_no", carNo), ("car_category", car._CarCategory ?? ""),
            ("video_count", (car._AdsValue - left).ToString(CultureInfo.InvariantCulture)));
        if (left > 0) return;
        Send("car_unlock", ("car_name", car._CarName), ("car_no", carNo), ("chapter_name", ChapterName(shortWords: true)),
            ("current_level_played", VyxGameConstants.lastPlayedLevel), ("source", "garage"),
            ("session", VyxGameConstants.SessionCounter), ("days_since_install", Days()),
            ("gameplays", VyxGameConstants.GamePlayCounter), ("videos", car._AdsValue),
            ("color", shownColourSlot is int s ? s + 1 : null), ("vehicle_category", VyxGameConstants.CurrentCarCategory ?? ""));
        Send("car_unlocked_by_video_cumulative", ("car_name", car._CarName), ("car_no", carNo), ("video_count", car._AdsValue));
    }

    public static void TestDriveVideo(_DynamicCarProperties car, int carNo, int left)
    {
        Send("test_drive_video_attempt", ("car_name", car._CarName), ("car_no", carNo), ("car_category", car._CarCategory ?? ""),
            ("video_count", (car._TestDriveByAdsValue - left).ToString(CultureInfo.InvariantCulture)));
        if (left > 0) return;
        Send("test_drive_video", ("car_name", car._CarName), ("car_no", carNo), ("car_category", car._CarCategory ?? ""),
            ("video_count", car._TestDriveByAdsValue.ToString(CultureInfo.InvariantCulture)));
    }

    public static void SelectColour(string carName, int carNo, int slot) =>
        Send("select_color", ("car_name", carName ?? ""), ("car_no", carNo), ("color", slot + 1));

    /// <summary>A colour video paid; <paramref name="videoCount"/> is the number of videos watched for that slot.</summary>
    public static void ColourVideo(string carName, int carNo, int slot, int videoCount, bool opened)
    {
        Send("color_unlock_by_video", ("car_name", carName), ("car_no", carNo), ("color", slot + 1), ("video_count", videoCount));
        if (opened)
            Send("color_unlock_by_video_cumulative", ("car_name", carName), ("car_no", carNo), ("color", slot + 1), ("video_count", videoCount));
    }

    /// <summary>The free colour bought for coins.</summary>
    public static void ColourPanelBought(int price, string coinSource)
    {
        Send("spend_virtual_currency", ("item_name", "color"), ("virtual_currency_name", "coins"), ("coins", price),
            ("coin_source", coinSource), ("chapter_name", ChapterName()), ("current_level_played", VyxGameConstants.lastPlayedLevel));
        Send("unlock_color_infinite", ("coins", price), ("coin_source", coinSource));
    }

    public static void OpenStore() => Send("open_store", ("source", "garage"));
}
