using Motorvale.Engine;

namespace Motorvale.Game.Level.Weather;

/// <summary>"RainDemo": added over a level, it makes the level's weather rain (the windscreen and its wipers come
/// with the display).</summary>
public static class WeatherScenes
{
    public const string RainDemo = "RainDemo";

    public static void Register() => SceneRegistry.Register(RainDemo, _ =>
    {
        if (GameManager.gameManager != null) GameManager.gameManager.isRainOn = true;
    });
}
