using Motorvale.Engine;

namespace Motorvale.Game.Level.Weather;

/// <summary>Scenes added over a level to see its weather: "RainDemo" makes it rain (the windscreen and its wipers
/// come with the display), "SnowDemo" snow, "FogDemo" a thick fog, each at the time of day of the town loaded.</summary>
public static class WeatherScenes
{
    public const string RainDemo = "RainDemo", SnowDemo = "SnowDemo", FogDemo = "FogDemo";

    public static void Register()
    {
        SceneRegistry.Register(RainDemo, _ => Set(WeatherKind.Rain));
        SceneRegistry.Register(SnowDemo, _ => Set(WeatherKind.Snow));
        SceneRegistry.Register(FogDemo, _ => Set(WeatherKind.Fog));
    }

    static void Set(WeatherKind kind)
    {
        var gm = GameManager.gameManager;
        if (gm == null) return;
        gm.isRainOn = kind == WeatherKind.Rain;
        gm.isSnowOn = kind == WeatherKind.Snow;
        gm.isFogOn = kind == WeatherKind.Fog;
        LevelWeather.Begin(gm);
    }
}
