/*
 * Checks the car packages both as a client receives them over HTTP and as files on disk. The first
 * test downloads what the manifest lists and compares it with the folder and the car catalogue;
 * the second parses package files and builds cars from them; the third gives
 * PackageManifest.TryParse broken JSON. The server and PackageFolder both start from
 * ContentEndpoints.DefaultContentFolder, so both views show the same files. The catalogue needs a
 * running CoreWorld, which is why the tests that use it create one and set it offline.
 */
using System.Net;
using System.Net.Http;
using Motorvale.ContentServer;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Tests.Core;

namespace Motorvale.Game.Tests.Garage;

/// <summary>The car packages the content server ships: the manifest it serves matches the files byte for byte, it
/// covers every package car of the catalogue, and each package builds its car.</summary>
[Collection("Game")]
public sealed class CarPackageContentTests
{
    /// <summary>
    /// PackagesPath is a URL path. Its outer slashes are trimmed because Path.Combine drops the
    /// first part when the second one is rooted.
    /// </summary>
    static string PackageFolder => Path.Combine(ContentEndpoints.DefaultContentFolder,
        ContentEndpoints.PackagesPath.Trim('/').Replace('/', Path.DirectorySeparatorChar));

    static IEnumerable<_DynamicCarProperties> PackageCars(CoreWorld w)
    {
        var c = new GameObject("catalogue").AddComponent<CarDynamicData>();
        // The component gets a frame to run before its list is read.
        w.Frames(1);
        return c.SortedDynamicCars.Where(x => x._IsAssetBundle).ToList();
    }

    [Fact]
    public async Task The_served_manifest_matches_the_served_files_and_the_catalogue()
    {
        using var server = ContentServerHost.Start(ContentEndpoints.DefaultContentFolder);
        // Without a proxy the requests go straight to the local server, whatever the machine's
        // settings are.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        // The name is appended directly, so PackagesPath has to end with a slash.
        string Url(string name) => server.BaseUrl + ContentEndpoints.PackagesPath + name;

        var reply = await http.GetAsync(Url(CarPackageSource.ManifestName));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.True(PackageManifest.TryParse(await reply.Content.ReadAsStringAsync(), out var manifest, out var error), error);

        foreach (var p in manifest.Packages)
        {
            // Size and hash are taken from the bytes received, so a change made on the way would
            // show as well as a stale manifest.
            byte[] body = await http.GetByteArrayAsync(Url(p.Name));
            Assert.Equal(p.Size, body.Length);
            Assert.Equal(p.Sha256, PackageManifest.Sha256Hex(body));
        }
        // Every file of the folder is in the manifest (nothing stale is served), the manifest aside.
        var files = Directory.GetFiles(PackageFolder).Select(Path.GetFileName).Where(n => n != CarPackageSource.ManifestName);
        // Both lists are sorted the same way because a directory listing has no promised order.
        // Equality works both ways: a file missing from the manifest fails, and so does an entry
        // without a file.
        Assert.Equal(files.OrderBy(n => n, StringComparer.Ordinal), manifest.Packages.Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));

        using var w = new CoreWorld();
        w.Online = false;
        var cars = PackageCars(w).ToList();
        // A fixed count, to be changed when a package car is added to or removed from the
        // catalogue. It also stops the loop below from passing on an empty list.
        Assert.Equal(36, cars.Count);
        foreach (var car in cars)
        {
            Assert.True(manifest.TryGet(car._CarName, out var entry), car._CarName + " has no package");
            Assert.Contains(CarPackages.CommonPackage, entry.Dependencies);
            // Comparing the two booleans checks both directions: a VINTAGE car must list the
            // vintage package, and another car must not.
            Assert.Equal(car._CarCategory == "VINTAGE", entry.Dependencies.Contains(CarPackages.VintagePackage));
        }
        // The two extra packages are the common and the vintage one: 36 cars make 38 entries. An
        // entry for a car outside the catalogue would break the count.
        Assert.Equal(cars.Count + 2, manifest.Packages.Count);
    }

    [Fact]
    public void Each_package_builds_its_car_with_the_package_parts_and_wheels_from_the_shared_packages()
    {
        using var w = new CoreWorld();
        w.Online = false;
        var common = CarPackageFile.Parse(File.ReadAllBytes(Path.Combine(PackageFolder, CarPackages.CommonPackage)));
        var vintage = CarPackageFile.Parse(File.ReadAllBytes(Path.Combine(PackageFolder, CarPackages.VintagePackage)));
        // One car per category is built, the first of each in catalogue order.
        foreach (var car in PackageCars(w).GroupBy(c => c._CarCategory).Select(g => g.First()))
        {
            var model = CarPackageFile.Parse(File.ReadAllBytes(Path.Combine(PackageFolder, car._CarName)));
            // Both shared packages are passed for each car, so the wheel mesh name below shows
            // that the category picked the right one.
            var go = CarPackages.BuildCar(car._CarName, model, new[] { common, vintage });
            Assert.NotNull(go.GetComponent<VehicleControl>());
            var wheel = go.transform.Find("Wheels/FrontLeft/FrontLeft mesh").gameObject.GetComponent<MeshFilter>().sharedMesh;
            Assert.Equal(car._CarCategory == "VINTAGE" ? CarPackages.VintageWheelMesh : CarPackages.WheelMesh, wheel.name);
            // The package's own shape: not the category's stock body.
            var stock = CarShape.For(car._CarCategory, car._CarType);
            // The length serves as the sign: had the build data fallen back to the category's
            // stock shape, the two would be equal.
            Assert.NotEqual(stock.length, CarPackageFile.ReadShape(model).length);
            SceneObject.DestroyImmediate(go);

            // A car's package needs its shared packages: without them it does not build.
            Assert.Throws<InvalidDataException>(() => CarPackages.BuildCar(car._CarName, model, Array.Empty<SharpGLTF.Schema2.ModelRoot>()));
            // And a package is only ever its own car's.
            Assert.Throws<InvalidDataException>(() => CarPackages.BuildCar("Ford_Mustang", model, new[] { common, vintage }));
        }
    }

    /// <summary>
    /// Each row spoils one thing, and the second argument is the part of the error that must name
    /// it. "a..b" is refused although it has no slash, and "car_common" is a well-formed dependency
    /// that fails because the list has no such package.
    /// </summary>
    [Theory]
    [InlineData("""{"Packages":[{"Name":"../x","Size":3,"Sha256":"0000000000000000000000000000000000000000000000000000000000000000","Dependencies":[]}]}""", "plain file name")]
    [InlineData("""{"Packages":[{"Name":"/etc/passwd","Size":3,"Sha256":"0000000000000000000000000000000000000000000000000000000000000000","Dependencies":[]}]}""", "plain file name")]
    [InlineData("""{"Packages":[{"Name":"a..b","Size":3,"Sha256":"0000000000000000000000000000000000000000000000000000000000000000","Dependencies":[]}]}""", "plain file name")]
    [InlineData("""{"Packages":[{"Name":"car","Size":3,"Sha256":"00","Dependencies":[]}]}""", "64 hex")]
    [InlineData("""{"Packages":[{"Name":"car","Size":999999999999,"Sha256":"0000000000000000000000000000000000000000000000000000000000000000","Dependencies":[]}]}""", "out of range")]
    [InlineData("""{"Packages":[{"Name":"car","Size":3,"Sha256":"0000000000000000000000000000000000000000000000000000000000000000","Dependencies":["..\\x"]}]}""", "dependency")]
    [InlineData("""{"Packages":[{"Name":"car","Size":3,"Sha256":"0000000000000000000000000000000000000000000000000000000000000000","Dependencies":["car_common"]}]}""", "not a package")]
    [InlineData("""{"Packages":[],"Extra":1}""", "unknown field")]
    public void A_manifest_with_a_bad_entry_is_refused_whole(string json, string message)
    {
        Assert.False(PackageManifest.TryParse(json, out var m, out var error));
        // Nothing is handed out on failure, so a caller cannot go on with a partly read manifest.
        Assert.Null(m);
        Assert.Contains(message, error);
    }
}
