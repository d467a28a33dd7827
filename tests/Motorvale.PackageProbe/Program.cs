using Motorvale.Engine;
using Motorvale.Game.Core;
using Motorvale.Game.Garage;
using Motorvale.Game.Platform;

// Usage: Motorvale.PackageProbe <data folder> <content server> <car>
// Runs the game's car package manager headless on the data folder, starts the car's download, prints "downloading"
// once bytes of the car have arrived, and keeps stepping until it is killed.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Motorvale.PackageProbe <data folder> <content server> <car>");
    return 2;
}
string data = args[0], server = args[1], car = args[2];
Directory.CreateDirectory(data);
var clock = new ManualClock();
using var engine = new Engine(new EngineOptions { DataPath = data, Clock = clock });
Prefs.Store = PreferenceStore.OpenFile(Path.Combine(data, "prefs.db"));
ContentEndpoints.Start(server, offline: false);
new GameObject("catalogue").AddComponent<CarDynamicData>();
var packs = LevelPackManager.Create();
bool asked = false, said = false;
while (true)
{
    clock.Advance(1f / 30f);
    engine.Step(1f / 30f);
    if (!asked && packs.isCarManifestLoaded)
    {
        packs.DownloadLoadBundleFromCacheInv(car);
        asked = true;
    }
    if (!said && packs.IsFetching(car, out long received, out _) && received > 0)
    {
        Console.Out.WriteLine("downloading");
        Console.Out.Flush();
        said = true;
    }
    Thread.Sleep(2);
}
