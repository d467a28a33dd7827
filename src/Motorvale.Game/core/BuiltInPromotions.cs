/*
 * Supplies two ready-made JSON texts as compile-time constants; nothing is parsed or checked here,
 * so a misplaced quote or comma shows up only when a reader parses the text.
 */
namespace Motorvale.Game.Core;

/// <summary>The built-in promotion lists used until the remote configuration gives others: JSON objects whose
/// members are entries with "campaign", "image_url" and "click_url"; an end-screen entry may add "frames" and "fps"
/// when its picture is a strip of frames (a moving picture).</summary>
public static class BuiltInPromotions
{
    /// <summary>
    /// One JSON object split over several literals: the first piece opens it, each piece but the
    /// last ends in a comma, and the last closes both its entry and the object. An entry added at
    /// the end must take over that double brace. Members are keyed by words, "one" to "six".
    /// </summary>
    public const string MoreGames =
        "{\"one\":{\"campaign\":\"harbour_parking\",\"image_url\":\"/content/motorvale/promo/harbour_parking.png\",\"click_url\":\"market://details?id=com.motorvale.harbourparking\"}," +
        "\"two\":{\"campaign\":\"tow_truck_town\",\"image_url\":\"/content/motorvale/promo/tow_truck_town.png\",\"click_url\":\"market://details?id=com.motorvale.towtrucktown\"}," +
        "\"three\":{\"campaign\":\"bus_route_hero\",\"image_url\":\"/content/motorvale/promo/bus_route_hero.png\",\"click_url\":\"market://details?id=com.motorvale.busroutehero\"}," +
        "\"four\":{\"campaign\":\"snowplough_sim\",\"image_url\":\"/content/motorvale/promo/snowplough_sim.png\",\"click_url\":\"market://details?id=com.motorvale.snowplough\"}," +
        "\"five\":{\"campaign\":\"karting_cup\",\"image_url\":\"/content/motorvale/promo/karting_cup.png\",\"click_url\":\"market://details?id=com.motorvale.kartingcup\"}," +
        "\"six\":{\"campaign\":\"taxi_nights\",\"image_url\":\"/content/motorvale/promo/taxi_nights.png\",\"click_url\":\"market://details?id=com.motorvale.taxinights\"}}";

    /// <summary>
    /// Keyed by digits in quotes, unlike MoreGames. Entries "2" and "4" are strips: 6 frames at 8 a
    /// second make one pass last 6 / 8 = 0.75 seconds. The others leave out both members, so a
    /// reader must accept their absence.
    /// </summary>
    public const string InGameMultiPromo =
        "{\"1\":{\"campaign\":\"harbour_parking\",\"image_url\":\"/content/motorvale/promo/ingame_harbour_parking.png\",\"click_url\":\"market://details?id=com.motorvale.harbourparking\"}," +
        "\"2\":{\"campaign\":\"tow_truck_town_video\",\"image_url\":\"/content/motorvale/promo/ingame_tow_truck_town_anim.png\",\"frames\":6,\"fps\":8,\"click_url\":\"market://details?id=com.motorvale.towtrucktown\"}," +
        "\"3\":{\"campaign\":\"bus_route_hero\",\"image_url\":\"/content/motorvale/promo/ingame_bus_route_hero.png\",\"click_url\":\"market://details?id=com.motorvale.busroutehero\"}," +
        "\"4\":{\"campaign\":\"karting_cup_video\",\"image_url\":\"/content/motorvale/promo/ingame_karting_cup_anim.png\",\"frames\":6,\"fps\":8,\"click_url\":\"market://details?id=com.motorvale.kartingcup\"}}";
}
