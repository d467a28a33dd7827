/*
 * Prints two ratios, one for loading a car and one for a menu frame. Each measurement runs inside
 * WithEngine, which supplies a headless engine with in-memory preferences and a catalogue object,
 * then disposes it and resets the run state. Measure.Ratio labels its columns engine and bare;
 * here bare means the built-in car or the lesson list, both of which also run on the engine.
 */
using Motorvale.Engine;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// The garage: loading a package car (read the files, parse the glTF packages, build the drivable car) against
/// building the same car from the built-in model factory; and a garage frame (the turntable turning, the scroller,
/// the car on show) against a frame of the lesson list.
/// </summary>
public sealed class GarageSection : BenchSection
{
    const string PackageCar = "Pellegrin_Coupe_1962";

    public override string Name => "garage";
    public override string Description => "package car load (open, parse, build) vs built-in build of the same car; garage frame vs lesson list frame";

    public override void Run(BenchSettings settings)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "content", "motorvale", "android", "1_9", "cars", "Android");
        WithEngine(() =>
        {
            Measure.Prime("garage", () => { LoadPackage(folder); BuiltIn(); });
            // With 5 quick samples the p95 index is (int)(5 * 0.95) = 4, the slowest one; with 40
            // it is 38, the second slowest.
            var ours = Measure.Time(() => LoadPackage(folder), settings.Quick ? 2 : 5, settings.Quick ? 5 : 40);
            var bare = Measure.Time(BuiltIn, settings.Quick ? 2 : 5, settings.Quick ? 5 : 40);
            Measure.Ratio("package car load", ours, bare);
        });
        var garage = Frame(GarageScene.Name, settings);
        var list = Frame(LevelListRules.LessonList, settings);
        Measure.Ratio("garage frame", garage, list);
    }

    static void LoadPackage(string folder)
    {
        // All three files are read and parsed again on each call, so the sample includes the
        // shared packages and not just the car's own.
        var common = CarPackageFile.Parse(File.ReadAllBytes(Path.Combine(folder, CarPackages.CommonPackage)));
        var vintage = CarPackageFile.Parse(File.ReadAllBytes(Path.Combine(folder, CarPackages.VintagePackage)));
        var car = CarPackageFile.Parse(File.ReadAllBytes(Path.Combine(folder, PackageCar)));
        // Destroying the car at once keeps cars from piling up between samples. BuiltIn does the
        // same, so both sides carry that cost.
        SceneObject.DestroyImmediate(CarPackages.BuildCar(PackageCar, car, new[] { common, vintage }));
    }

    static void BuiltIn() => SceneObject.DestroyImmediate(BuiltInCars.Build(PackageCar));

    static void WithEngine(Action run)
    {
        var engine = new Engine(new EngineOptions { Backend = new NullBackend(), DataPath = Path.Combine(Path.GetTempPath(), "motorvale-bench") });
        try
        {
            Prefs.Store = PreferenceStore.InMemory();
            new GameObject("catalogue").AddComponent<CarDynamicData>();
            engine.Step(0f);
            run();
        }
        finally
        {
            engine.Dispose();
            RunState.ResetAll();
        }
    }

    static Timing Frame(string scene, BenchSettings settings)
    {
        // WithEngine runs its callback before returning, so t is set by the time it is returned.
        Timing t = default;
        WithEngine(() =>
        {
            SceneRegistry.Clear();
            MenuScenes.Register();
            GarageScene.Register();
            SceneManager.LoadScene(scene);
            // Two frames run before timing so that the scene's first frames stay out even when the
            // warm-up is short. The callback receives no engine and reaches the one WithEngine
            // made through Engine.Current.
            Engine.Current.Step(1f / 30f);
            Engine.Current.Step(1f / 30f);
            t = Measure.Time(() => Engine.Current.Step(1f / 30f), settings.WarmupFrames, settings.MeasuredFrames);
        });
        return t;
    }
}
