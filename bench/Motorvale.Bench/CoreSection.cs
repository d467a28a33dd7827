/*
 * Times three start-up jobs in a temporary folder with a file-backed preference store: parsing the
 * catalogue, building the car list and copying the remote keys. The steps share one engine and the
 * process-wide Prefs.Store, and the catalogue has to be populated before its build from cache is
 * timed.
 */
using Motorvale.Engine;
using Motorvale.Game;

namespace Motorvale.Bench;

/// <summary>The core services' start-up work: reading the car catalogue, building it from the stored arrays, and
/// the remote configuration's copy of every key into the preference file.</summary>
public sealed class CoreSection : BenchSection
{
    public override string Name => "core";
    public override string Description => "catalogue parse and build, remote-configuration copy into the preference file";

    public override void Run(BenchSettings settings)
    {
        // The process id keeps benchmark processes running at the same time out of each other's
        // folder.
        string dir = Path.Combine(Path.GetTempPath(), "motorvale-bench-core-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var engine = new Motorvale.Engine.Engine(new EngineOptions { DataPath = dir, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        var store = PreferenceStore.OpenFile(Path.Combine(dir, "prefs.db"));
        Prefs.Store = store;
        try
        {
            // The file is read once here, so the parse row excludes disk time.
            string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Android", "Car_Data_QZ_Android_2_1.json"));
            int runs = settings.Quick ? 20 : 200;
            Measure.Row("catalogue parse (49 cars)", Measure.Time(() => CarCatalogueDocument.TryParse(json, out _, out _), 5, runs));

            var catalogue = new GameObject("catalogue").AddComponent<CarDynamicData>();
            catalogue.json_carDynamic_Data_string = json;
            catalogue.PopulateValues(false); // caches the arrays once
            Measure.Row("catalogue build from cache", Measure.Time(() => catalogue.GenerateDynamicCarList(false), 5, runs));

            void CopyAll()
            {
                // The scope closes inside the timed method, so the work done when it is disposed
                // counts in each sample.
                using (Pref.DeferSaves())
                    foreach (var e in RemoteConfigKeys.Game) e.Store(e.Current());
            }
            Measure.Row($"remote copy ({RemoteConfigKeys.Game.Count} keys)", Measure.Time(CopyAll, 2, settings.Quick ? 5 : 30));
        }
        finally
        {
            engine.Dispose();
            // The store is detached before it is disposed, and disposed before its folder is
            // deleted, since an open file can block deletion. An IOException there merely leaves
            // the folder behind.
            Prefs.Store = null;
            store.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
