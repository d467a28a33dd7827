/*
 * Parses the catalogue before it empties the output folder, so a catalogue that cannot be read or
 * parsed leaves the earlier packages in place. Store then writes each package and records its size
 * and hash in the shared entries list. The manifest is built from that list, so it must come after
 * the last Store call. The exit code is 2 for bad arguments, 1 for a catalogue that does not parse
 * and 0 on success.
 */
using System.Globalization;
using Motorvale.Engine;
using Motorvale.Game.Core;
using Motorvale.Game.Garage;

// Writes the car packages the content server serves: one per package car of the catalogue, the shared
// "car_common" and "car_vintage", and the manifest "Android" (name, size, SHA-256, dependencies of each).
//   dotnet run --project tools/Motorvale.PackageTool -- [--catalogue FILE] [--out FOLDER]
string repo = FindRepo();
string catalogue = Path.Combine(repo, "src/Motorvale.Game/assets/Android/Car_Data_QZ_Android_2_1.json");
string outDir = Path.Combine(repo, "src/Motorvale.ContentServer/content/content/motorvale/android/1_9/cars/Android");
for (int i = 0; i < args.Length; i++)
{
    // A flag given last, without a value, fails the bounds check and ends in the usage message.
    if (args[i] == "--catalogue" && i + 1 < args.Length) catalogue = args[++i];
    else if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else { Console.Error.WriteLine("usage: Motorvale.PackageTool [--catalogue FILE] [--out FOLDER]"); return 2; }
}
if (!CarCatalogueDocument.TryParse(File.ReadAllText(catalogue), out var doc, out var error))
{
    Console.Error.WriteLine(catalogue + ": " + error);
    return 1;
}
Directory.CreateDirectory(outDir);
// Clears packages of cars no longer in the catalogue; subfolders stay.
foreach (var old in Directory.GetFiles(outDir)) File.Delete(old);

var entries = new List<PackageEntry>();
void Store(string name, byte[] bytes, IReadOnlyList<string> deps)
{
    File.WriteAllBytes(Path.Combine(outDir, name), bytes);
    entries.Add(new PackageEntry(name, bytes.Length, PackageManifest.Sha256Hex(bytes), deps));
}
Store(CarPackages.CommonPackage, CarPackages.WriteShared(CarPackages.CommonPackage), Array.Empty<string>());
Store(CarPackages.VintagePackage, CarPackages.WriteShared(CarPackages.VintagePackage), new[] { CarPackages.CommonPackage });

// Each i indexes the catalogue's parallel columns; the garage number sets the manifest order.
var cars = Enumerable.Range(0, doc.Count)
    .Where(i => doc.Bools["IsAssetBundle"][i])
    .OrderBy(i => doc.Ints["CarNumbInGarage"][i]);
foreach (int i in cars)
{
    string name = doc.Texts["CarName"][i], category = doc.Texts["CarCategory"][i];
    Store(name, CarPackages.WriteCar(name, category, doc.Texts["CarType"][i], ParseColor(doc.Texts["PalleteColor_1"][i])),
        CarPackages.DependenciesFor(category));
}
File.WriteAllText(Path.Combine(outDir, CarPackageSource.ManifestName), PackageManifest.Write(entries));
Console.WriteLine($"{entries.Count} packages and the manifest written to {outDir}");
return 0;

// "#FF8000" gives 1, 128/255 (about 0.5) and 0; null or a wrong length gives the fallback red.
static Color ParseColor(string hex)
{
    hex = (hex ?? "").TrimStart('#');
    if (hex.Length != 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return new Color(0.8f, 0.1f, 0.1f);
    return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
}

// Climbs from the program's own folder, so the working directory matters only when no parent holds
// the solution file.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Motorvale.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
