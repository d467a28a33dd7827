using Motorvale.Engine;

namespace Motorvale.Game.Level.Weather;

/// <summary>The weather a level is driven in.</summary>
public enum WeatherKind { None, Rain, Fog, Snow }

/// <summary>
/// How each weather looks at each time of day: the fog that closes the view (a thick fog sees a street or two, rain
/// and snow a little less than clear air), the sky behind it, the veil laid over the picture, and whether rain or
/// snow falls around the car. Clear weather keeps the town's own look (null fog).
/// </summary>
public static class WeatherLook
{
    public readonly record struct Look(Color Fog, float FogStart, float FogEnd, Color Veil, bool Rain, bool Snow);

    /// <summary>The look of <paramref name="kind"/> at <paramref name="time"/>; null for clear weather.</summary>
    public static Look? For(WeatherKind kind, TimeOfDay time) => (kind, time) switch
    {
        (WeatherKind.Fog, TimeOfDay.Day) => new Look(new Color(0.78f, 0.80f, 0.82f), 2f, 70f, new Color(0.80f, 0.82f, 0.84f, 0.22f), false, false),
        (WeatherKind.Fog, TimeOfDay.Dusk) => new Look(new Color(0.62f, 0.52f, 0.52f), 2f, 60f, new Color(0.64f, 0.54f, 0.54f, 0.2f), false, false),
        (WeatherKind.Fog, TimeOfDay.Night) => new Look(new Color(0.13f, 0.14f, 0.17f), 1f, 45f, new Color(0.16f, 0.17f, 0.2f, 0.2f), false, false),
        (WeatherKind.Rain, TimeOfDay.Day) => new Look(new Color(0.55f, 0.60f, 0.66f), 20f, 190f, new Color(0.35f, 0.40f, 0.48f, 0.12f), true, false),
        (WeatherKind.Rain, TimeOfDay.Dusk) => new Look(new Color(0.48f, 0.42f, 0.46f), 15f, 170f, new Color(0.30f, 0.28f, 0.34f, 0.14f), true, false),
        (WeatherKind.Rain, TimeOfDay.Night) => new Look(new Color(0.05f, 0.06f, 0.09f), 12f, 150f, new Color(0.05f, 0.06f, 0.1f, 0.12f), true, false),
        (WeatherKind.Snow, TimeOfDay.Day) => new Look(new Color(0.84f, 0.87f, 0.91f), 10f, 120f, new Color(0.9f, 0.93f, 0.97f, 0.12f), false, true),
        (WeatherKind.Snow, TimeOfDay.Dusk) => new Look(new Color(0.70f, 0.64f, 0.70f), 8f, 110f, new Color(0.78f, 0.74f, 0.8f, 0.1f), false, true),
        (WeatherKind.Snow, TimeOfDay.Night) => new Look(new Color(0.16f, 0.18f, 0.24f), 6f, 105f, new Color(0.6f, 0.65f, 0.75f, 0.06f), false, true),
        _ => null,
    };

    /// <summary>The weather a level carries: its rain, fog or snow flag (a snow season's levels snow).</summary>
    public static WeatherKind Of(bool rain, bool fog, bool snow) =>
        snow ? WeatherKind.Snow : fog ? WeatherKind.Fog : rain ? WeatherKind.Rain : WeatherKind.None;
}
