using Motorvale.Engine;
using Motorvale.Game.Level.Guidance;
using Motorvale.Game.Level.Weather;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// The lesson "Level_1_1" on its town drawn uncapped through our backend with rain and snow falling around the car
/// and the map on the display, against the very same frame with the three switched off: one lesson, one window,
/// the effects switched on and off in alternating blocks so a change of machine load hits both sides alike. Also the
/// managed bytes per frame of the rain and snow.
/// </summary>
public sealed class WeatherSection : BenchSection
{
    const int Blocks = 3;

    public override string Name => "weather";
    public override string Description => "Level_1_1 window frame with rain, snow and the map on vs the same frame with them off; particle bytes per frame";

    public override void Run(BenchSettings settings)
    {
        var backend = TownSection.OpenWindow("weather");
        if (backend == null) return;
        var keys = new ScriptedInput();
        var engine = LevelSection.StartLesson(backend, keys, "motorvale-bench-weather");
        try
        {
            var car = GameManager.gameManager.myCar.transform;
            var rain = WeatherParticles.Make(WeatherParticles.particlesTypes.rain, TimeOfDay.Day);
            var snow = WeatherParticles.Make(WeatherParticles.particlesTypes.snow, TimeOfDay.Day);
            rain.target = snow.target = car;
            // The lesson's display has no map of its own: it gets the one the later lessons show.
            var map = SceneObject.FindObjectOfType<Map>()?.gameObject
                ?? Map.Build(UIManager.ui.GetComponent<Motorvale.Engine.UI.Canvas>(), CityMap.Default).gameObject;
            void Switch(bool on)
            {
                rain.gameObject.SetActive(on);
                snow.gameObject.SetActive(on);
                map?.SetActive(on);
            }

            var step = LevelSection.DriveStep(engine, keys);
            // Full clouds before anything is measured: every particle buffer at its size.
            for (int i = 0; i < Math.Max(settings.WarmupFrames, 150); i++) step();
            if (settings.ShotsDir != null) backend.SaveScreenshot(settings.Shot("weather-on.png"));
            int particles = rain.particles.particleCount + snow.particles.particleCount;

            int perBlock = Math.Max(20, (settings.Quick ? 60 : 300) / Blocks);
            var onMs = new List<double>();
            var offMs = new List<double>();
            for (int b = 0; b < Blocks; b++)
            {
                Switch(false);
                for (int i = 0; i < 5; i++) step();
                for (int i = 0; i < perBlock; i++) offMs.Add(TownSection.Ms(step));
                if (b == 0 && settings.ShotsDir != null) backend.SaveScreenshot(settings.Shot("weather-off.png"));
                Switch(true);
                // Switched back on, the clouds pick up where they were (their particles live on while off).
                for (int i = 0; i < 5; i++) step();
                for (int i = 0; i < perBlock; i++) onMs.Add(TownSection.Ms(step));
            }
            var on = TownSection.Summary(onMs);
            var off = TownSection.Summary(offMs);
            Console.WriteLine($"   {"rain, snow and map on",-26} {on.MinMedianMax}   ({on.Samples} frames, {particles} particles)");
            Console.WriteLine($"   {"the same frame, all off",-26} {off.MinMedianMax}   ({off.Samples} frames)");
            Console.WriteLine($"   {"ratio of medians",-26} {on.MedianMs / off.MedianMs:0.00}x");

            double frameBytes = Measure.BytesPerFrame(step, 10, BenchSettings.AllocFrames);
            double particleBytes = Measure.BytesPerFrame(() =>
            {
                rain.particles.Simulate(1f / 30f);
                snow.particles.Simulate(1f / 30f);
            }, 10, BenchSettings.AllocFrames);
            Console.WriteLine($"   {"managed bytes/frame",-26} particles {particleBytes:0} (target 0), whole frame {frameBytes:0}");
        }
        finally
        {
            LevelSection.StopLesson(engine);
            Console.WriteLine($"   load average after: {TownSection.LoadAverage()}");
        }
    }
}
