/*
 * Checks how CarDynamicData chooses, validates, stores and sorts the car catalogue, and how
 * CarCatalogueDocument parses it. Candidates come from the built-in asset, the copy kept in Prefs
 * and the fake server of CoreWorld, and a higher version wins only if its content passes the
 * checks. A typical test prepares the server document or the stored values, calls StartCatalogue,
 * steps frames until isCarsDynamicDataLoaded is set, then looks at the version and the cars. That
 * flag marks the end of the online refresh, whether or not it brought anything new. Restart keeps
 * the store, which is how the tests reach the cached copy.
 */
using System.Text.Json.Nodes;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// The server path of the catalogue. CoreWorld already serves the built-in document there, so a
    /// test that does not replace it gets an online answer with the same version.
    /// </summary>
    const string CarsPath = VyxGameConstants.DefaultCarsDynamicDataPath;
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The tests below rely on this document being version 8 with 49 cars, among them Ford_Mustang
    /// and Pipit_City_3.
    /// </summary>
    static string BuiltIn => CoreWorld.ReadAsset("Android/Car_Data_QZ_Android_2_1.json");

    /// <summary>The built-in document with another version and one car renamed (to see which copy is in use).</summary>
    static string Edition(float version, string renameFordTo = null)
    {
        var doc = JsonNode.Parse(BuiltIn)!.AsObject();
        doc["Version"] = version;
        // Only the record whose CarName is Pipit_City_3 changes, so finding the new or the old
        // name tells which copy is in use. Members that are not objects, such as Version, are
        // skipped.
        if (renameFordTo != null)
            foreach (var kv in doc)
                if (kv.Value is JsonObject rec && (string)rec["CarName"] == "Pipit_City_3") rec["CarName"] = renameFordTo;
        // ToJsonString writes compact JSON by default. The text replacements in HostileDocuments
        // depend on that, since they look for "Version":99 without a space.
        return doc.ToJsonString();
    }

    /// <summary>The document with only its first <paramref name="count"/> records.</summary>
    static string OnlyRecords(string json, int count)
    {
        var doc = JsonNode.Parse(json)!.AsObject();
        // The keys are copied to a list first, because removing members while enumerating the
        // object would throw. Keys that are not numbers, such as Version, stay.
        foreach (var key in doc.Select(kv => kv.Key).ToList())
            if (int.TryParse(key, out int n) && n > count) doc.Remove(key);
        return doc.ToJsonString();
    }

    [Fact]
    public void AStoredCatalogueThatFailsTheChecksIsDroppedForTheBuiltInOneAndAGoodEditionStillComesIn()
    {
        _w.Online = false;
        // This first offline run fills the stored copy, which is then damaged directly in Prefs.
        StartCatalogue();
        // As an older build kept a hostile reply: version 99, one nonsense car.
        Prefs.SetFloat("dynamicVersionDynamicCars", 99f);
        // The stored catalogue is kept as parallel arrays, one per member. Index 3 is changed in
        // both Health and CoinValue, so the bad values belong to the same car.
        Prefs.SetIntArray("Health", Prefs.GetIntArray("Health").Select((h, i) => i == 3 ? -5 : h).ToArray());
        Prefs.SetIntArray("CoinValue", Prefs.GetIntArray("CoinValue").Select((v, i) => i == 3 ? -100 : v).ToArray());
        _w.Restart();
        _w.Online = false;
        var c = StartCatalogue();
        // The stored 99 is higher than the built-in 8, so a comparison of versions alone would
        // have kept the damaged copy.
        Assert.Equal(8f, VyxGameConstants.dynamicVersionDynamicCars);
        Assert.All(c.DynamicCars, car => Assert.True(car._Health > 0 && car._CoinValue >= 0, car._CarName));

        _w.Restart();
        _w.Online = true;
        // Version 9 is above the built-in 8 but below the dropped 99, so it is accepted only if
        // the old 99 no longer counts.
        _w.Documents[CarsPath] = Edition(9f, "Pipit_City_3X");
        var online = StartCatalogue();
        Assert.True(_w.RunUntil(() => VyxGameConstants.isCarsDynamicDataLoaded));
        Assert.Equal(9f, VyxGameConstants.dynamicVersionDynamicCars);
        Assert.True(online.TryGetCar("Pipit_City_3X", out _));
    }

    /// <summary>
    /// Sets the remote configuration flag before the component exists, then runs one frame so that
    /// the local build is done on return. The online refresh may still be under way, so tests that
    /// need it go on stepping.
    /// </summary>
    CarDynamicData StartCatalogue(bool remoteReady = true)
    {
        VyxGameConstants.isRemoteConfigDataReady = remoteReady;
        var c = new GameObject("catalogue").AddComponent<CarDynamicData>();
        _w.Frames(1);
        return c;
    }

    [Fact]
    public void TheBuiltInCatalogueHoldsFortyNineCarsInTwelveCategories()
    {
        _w.Online = false;
        var c = StartCatalogue();
        Assert.Equal(49, c.DynamicCars.Length);
        Assert.Equal(49, c.SortedDynamicCars.Count);
        Assert.Equal(49, c.SortedDynamicCars.Select(x => x._CarName).Distinct().Count());
        // Sorting the list again by garage number must leave it unchanged, which proves that it
        // was already in garage order.
        Assert.Equal(c.SortedDynamicCars.OrderBy(x => x._CarNumbInGarage).Select(x => x._CarName), c.SortedDynamicCars.Select(x => x._CarName));
        // The lists must add up to 49. Since a list holds only cars of its own category, a lower
        // sum would mean that a car has a category outside the twelve.
        int total = 0;
        foreach (var word in CarDynamicData.Categories)
        {
            var list = c.CategoryList(word);
            Assert.NotEmpty(list);
            Assert.All(list, x => Assert.Equal(word, x._CarCategory));
            Assert.Equal(list.OrderBy(x => x._CarNumbInGarage).Select(x => x._CarName), list.Select(x => x._CarName));
            total += list.Count;
        }
        Assert.Equal(49, total);
        // Garage order follows the category order.
        var firstOfEach = CarDynamicData.Categories.Select(w => c.CategoryList(w)[0]._CarNumbInGarage).ToArray();
        // The lowest garage number of a category must rise from one category to the next, in the
        // order of Categories.
        Assert.Equal(firstOfEach.OrderBy(x => x), firstOfEach);

        Assert.True(c.TryGetCar("Ford_Mustang", out var ford));
        Assert.True(ford._IsCarUnlocked);
        Assert.False(ford._IsAssetBundle);
        Assert.Equal("MUSCLE", ford._CarCategory);
        // A car that is not unlocked from the start needs a way to be obtained, by coins or by
        // videos.
        Assert.All(c.SortedDynamicCars, x => Assert.True(x._IsCarUnlocked || x._UnlockByCoin || x._UnlockByAds));
        Assert.Equal(8f, VyxGameConstants.dynamicVersionDynamicCars);
        Assert.False(VyxGameConstants.isCarsDynamicDataLoaded); // a built-in build alone never sets it
        Assert.Empty(_w.Requests);
    }

    [Fact]
    public void TheReaderTakesEveryNumberedRecordIncludingTheLast()
    {
        var doc = JsonNode.Parse(BuiltIn)!.AsObject();
        var keep = new JsonObject { ["Version"] = 3 };
        // DeepClone is needed because a JsonNode can have only one parent, and adding a node that
        // still belongs to doc would throw.
        for (int i = 1; i <= 3; i++) keep[i.ToString()] = doc[i.ToString()]!.DeepClone();
        Assert.True(CarCatalogueDocument.TryParse(keep.ToJsonString(), out var parsed, out _));
        Assert.Equal(3, parsed.Count);
        // Records are numbered from 1 but the parsed arrays start at 0, so record 3 is found at
        // index 2. A reader that stops one short would miss it.
        Assert.Equal((string)doc["3"]!["CarName"], parsed.Texts["CarName"][2]);

        Assert.True(CarCatalogueDocument.TryParse(BuiltIn, out var all, out _));
        Assert.Equal(49, all.Count);
    }

    [Fact]
    public void ANewerServerEditionReplacesTheCacheAndIsUsedOfflineNextTime()
    {
        // Version 9 beats the built-in 8, and the renamed car shows that the content was replaced
        // along with the number.
        _w.Documents[CarsPath] = Edition(9f, "Pipit_City_3X");
        var c = StartCatalogue();
        Assert.True(_w.RunUntil(() => VyxGameConstants.isCarsDynamicDataLoaded));
        Assert.Equal(9f, VyxGameConstants.dynamicVersionDynamicCars);
        Assert.True(c.TryGetCar("Pipit_City_3X", out _));
        Assert.False(c.TryGetCar("Pipit_City_3", out _));

        _w.Restart();
        // With the server out of reach, the renamed car can come only from the copy stored in the
        // previous run.
        _w.Online = false;
        var again = StartCatalogue();
        Assert.True(again.TryGetCar("Pipit_City_3X", out _)); // the built-in version 8 is not higher
        Assert.Equal(49, again.DynamicCars.Length);
    }

    /// <summary>
    /// Covers the boundary: an equal version (8) is refused just like a lower one (7).
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(7f)]
    public void AnEditionThatIsNotNewerChangesNothing(float version)
    {
        _w.Documents[CarsPath] = Edition(version, "Renamed_Car");
        var c = StartCatalogue();
        // The flag is set although the edition was refused, so code waiting for the refresh does
        // not wait in vain.
        Assert.True(_w.RunUntil(() => VyxGameConstants.isCarsDynamicDataLoaded));
        Assert.Equal(8f, VyxGameConstants.dynamicVersionDynamicCars);
        Assert.False(c.TryGetCar("Renamed_Car", out _));
        Assert.True(c.TryGetCar("Pipit_City_3", out _));
    }

    [Fact]
    public void ABuiltInEditionNewerThanTheCacheReplacesItEvenOffline()
    {
        _w.Online = false;
        StartCatalogue();
        // Makes the stored copy look like version 5 with a differently named car. The built-in 8
        // is higher, so the next start must replace the stored names too, without a server.
        Prefs.SetFloat("dynamicVersionDynamicCars", 5f);
        Prefs.SetStringArray("CarName", Prefs.GetStringArray("CarName").Select(n => n == "Pipit_City_3" ? "Old_Name" : n).ToArray());
        _w.Restart();
        _w.Online = false;
        var c = StartCatalogue();
        Assert.True(c.TryGetCar("Pipit_City_3", out _));
        Assert.False(c.TryGetCar("Old_Name", out _));
    }

    /// <summary>
    /// Pairs of a label and a server reply that must be refused. Most carry version 99, which would
    /// win by number, so the refusal has to come from the content checks.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments()
    {
        // More than two million characters with no car records, so it tests a very long reply as
        // well as a missing catalogue.
        string big = "{\"Version\": 99, \"pad\": \"" + new string('x', 2_000_000) + "\"}";
        // Starts from a valid version 99 document and edits record 7 alone, so a case differs from
        // an acceptable document only by the fault named in its label.
        var withRecord = (Func<Action<JsonObject>, string>)(edit =>
        {
            var doc = JsonNode.Parse(Edition(99f))!.AsObject();
            edit(doc["7"]!.AsObject());
            return doc.ToJsonString();
        });
        // The cases run from replies that are not usable JSON, through wrong types and missing
        // members, to values that parse but make no sense, such as a health of 0. The last two
        // keep well-formed records yet fail as a whole: one lacks Ford_Mustang and the other has
        // 48 cars instead of 49.
        return new TheoryData<string, string>
        {
            { "not json", "<html>502 Bad Gateway</html>" },
            { "truncated", Edition(99f)[..5000] },
            { "empty", "" },
            { "array", "[1,2,3]" },
            { "huge", big },
            { "version as text", Edition(99f).Replace("\"Version\":99", "\"Version\":\"99\"") },
            { "no version", Edition(99f).Replace("\"Version\":99,", "") },
            { "no records", "{\"Version\": 99}" },
            { "record not an object", withRecord(r => r.Clear()).Replace("\"7\":{}", "\"7\":42") },
            { "missing member", withRecord(r => r.Remove("CoinValue")) },
            { "price as text", withRecord(r => r["CoinValue"] = "5000") },
            { "fractional price", withRecord(r => r["CoinValue"] = 12.5) },
            { "flag as number", withRecord(r => r["IsAssetBundle"] = 1) },
            { "name with a path", withRecord(r => r["CarName"] = "../../prefs") },
            { "name with a separator", withRecord(r => r["CarName"] = "cars/evil") },
            { "name with a backslash", withRecord(r => r["CarName"] = "cars\\evil") },
            { "empty name", withRecord(r => r["CarName"] = "") },
            { "bad colour", withRecord(r => r["PalleteColor_2"] = "#GG0000") },
            { "short colour", withRecord(r => r["PalleteColor_1"] = "#FFF") },
            { "deep nesting", "{\"Version\":99,\"1\":" + new string('[', 200) + new string(']', 200) + "}" },
            { "one nonsense car", withRecord(r => { r["CarName"] = "Zz"; r["Health"] = -5; r["Speed"] = 1_000_000; r["CoinValue"] = -100; }) },
            { "negative price", withRecord(r => r["CoinValue"] = -1) },
            { "negative video price", withRecord(r => r["AdsValue"] = -3) },
            { "no health", withRecord(r => r["Health"] = 0) },
            { "speed of a rocket", withRecord(r => r["Speed"] = 1_000_000) },
            { "price of int.MaxValue", withRecord(r => r["CoinValue"] = int.MaxValue) },
            { "the default car missing", Edition(99f).Replace("\"Ford_Mustang\"", "\"Not_The_Default\"") },
            { "fewer cars than built in", OnlyRecords(Edition(99f), 48) },
        };
    }

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void ABadServerDocumentNeverReplacesTheCatalogueAndNeverHangs(string what, string body)
    {
        _w.Documents[CarsPath] = body;
        var c = StartCatalogue();
        // A refused document must still end the refresh within 30 seconds of game time. The label
        // is the failure message, so a failing case can be told apart.
        Assert.True(_w.RunUntil(() => VyxGameConstants.isCarsDynamicDataLoaded), what);
        // Version 8 and 49 cars mean that the catalogue from before the download is untouched,
        // with nothing taken over from the bad reply.
        Assert.Equal(8f, VyxGameConstants.dynamicVersionDynamicCars);
        Assert.Equal(49, c.DynamicCars.Length);
        Assert.True(c.TryGetCar("Ford_Mustang", out _));
        Assert.DoesNotContain(c.SortedDynamicCars, x => x._CarName.Contains('/') || x._CarName.Contains(".."));
    }

    [Fact]
    public void ADeadServerFallsBackToTheBuiltInDocumentAndStillRefreshesAnOpenGarage()
    {
        _w.ServerDown = true;
        // One fake plays both the garage and the package manager, and both hooks are set before
        // the catalogue starts so that the first build is counted.
        var garage = new FakeGarage(open: true);
        GarageHooks.Garage = garage;
        GarageHooks.Packages = garage;

        var c = StartCatalogue();
        // Initialize runs once for the build at start and once more after the online refresh,
        // which gives the count of 2 below.
        Assert.Equal(1, garage.Packages);
        Assert.Empty(garage.Calls); // the built-in build at start is not an online build
        Assert.True(_w.RunUntil(() => VyxGameConstants.isCarsDynamicDataLoaded));
        // The order matters: the loading popup is hidden first, then the background download
        // starts, and the garage reloads last.
        Assert.Equal(new[] { "hide", "download", "reload" }, garage.Calls);
        Assert.Equal(2, garage.Packages);
        Assert.Equal(49, c.DynamicCars.Length);
    }

    /// <summary>
    /// The refresh itself succeeds here, so the missing reload is due only to IsOpen being false.
    /// </summary>
    [Fact]
    public void AClosedGarageIsNotCalledAfterAnOnlineBuild()
    {
        var garage = new FakeGarage(open: false);
        GarageHooks.Garage = garage;
        StartCatalogue();
        Assert.True(_w.RunUntil(() => VyxGameConstants.isCarsDynamicDataLoaded));
        Assert.DoesNotContain("reload", garage.Calls);
    }

    [Fact]
    public void TheRefreshDoesNotWaitForeverForTheRemoteConfiguration()
    {
        // Shortens the wait to half a second. The flag stays false for the whole test, so only
        // this limit can let the refresh go on.
        CarDynamicData.RemoteConfigWaitSeconds = 0.5f;
        _w.Documents[CarsPath] = Edition(9f);
        StartCatalogue(remoteReady: false);
        // Three frames are a tenth of a second of game time, well inside the limit, so no request
        // may have been sent yet.
        _w.Frames(3);
        Assert.Empty(_w.Requests);
        // RunUntilReal steps frames with a short sleep between them, so game time and wall-clock
        // time both move on, and it gives up after 20 real seconds.
        Assert.True(_w.RunUntilReal(() => VyxGameConstants.isCarsDynamicDataLoaded, 20));
        Assert.Equal(9f, VyxGameConstants.dynamicVersionDynamicCars);
    }

    [Fact]
    public void AServerThatNeverAnswersStillEndsTheRefresh()
    {
        // The fake server records the request but never completes it, so neither success nor
        // failure is reported and only the time limits can end the wait.
        _w.Hanging.Add(CarsPath);
        TextDownloader.Timeout = TimeSpan.FromSeconds(0.5);
        CarDynamicData.DownloadSlackSeconds = 0.5;
        var c = StartCatalogue();
        Assert.True(_w.RunUntilReal(() => VyxGameConstants.isCarsDynamicDataLoaded, 20));
        Assert.Equal(49, c.DynamicCars.Length);
    }

    [Fact]
    public void TiesInGarageOrderKeepTheirArrayOrder()
    {
        var c = StartCatalogue();
        // Both cars get garage number 5 and are put in the order B, A. Sorting by name would give
        // A, B, so the expected result shows that ties keep the order of the array.
        var a = c.DynamicCars[0]; a._CarNumbInGarage = 5; a._CarName = "A";
        var b = c.DynamicCars[1]; b._CarNumbInGarage = 5; b._CarName = "B";
        c.DynamicCars = new[] { b, a };
        // The sorted list and the category lists are derived from DynamicCars, so they have to be
        // rebuilt after the array is changed by hand.
        c.UpdateCategoryLists();
        Assert.Equal(new[] { "B", "A" }, c.SortedDynamicCars.Select(x => x._CarName));
    }

    [Fact]
    public void ALowerCaseCategoryBelongsToNoCategoryList()
    {
        var c = StartCatalogue();
        var car = c.DynamicCars[0];
        // Matching a category is case-sensitive. The car stays in the full list of 49 but falls
        // out of the category lists, whose total drops to 48.
        car._CarCategory = "muscle";
        c.DynamicCars[0] = car;
        c.UpdateCategoryLists();
        Assert.Equal(49, c.SortedDynamicCars.Count);
        Assert.Equal(48, CarDynamicData.Categories.Sum(w => c.CategoryList(w).Count));
    }

    [Fact]
    public void OnlyTheFirstCatalogueLivesForTheRun()
    {
        var first = StartCatalogue();
        var second = new GameObject("again").AddComponent<CarDynamicData>();
        // The second component destroys its game object during these frames, and the static
        // reference stays with the first.
        _w.Frames(2);
        Assert.Same(first, CarDynamicData.carDynamicData);
        Assert.True(second.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Six hex digits give red, green and blue with alpha 255, and eight give alpha as well:
    /// FF880080 is 255, 136, 0, 128. A leading # or 0x is optional and case does not matter.
    /// Anything else, null included, gives four zeros. The cases with a space and a plus sign have
    /// the right length, so checking the length alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("#FF8800", 255, 136, 0, 255)]
    [InlineData("0xFF880080", 255, 136, 0, 128)]
    [InlineData("ff8800", 255, 136, 0, 255)]
    [InlineData("FF8800", 255, 136, 0, 255)]
    [InlineData("NULL", 0, 0, 0, 0)]
    [InlineData("#12", 0, 0, 0, 0)]
    [InlineData("#GG8800", 0, 0, 0, 0)]
    [InlineData("#FF880", 0, 0, 0, 0)]
    [InlineData("# F8800", 0, 0, 0, 0)]
    [InlineData("+F8800", 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0)]
    public void ColourStrings(string text, byte r, byte g, byte b, byte a)
    {
        var c = CarDynamicData.hexToColor(text);
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void UnknownRecordMembersAreIgnored()
    {
        var doc = JsonNode.Parse(Edition(9f))!.AsObject();
        // An extra member must not make the document fail, so a server edition may carry fields
        // this reader does not know.
        doc["1"]!["Turbo"] = "yes";
        Assert.True(CarCatalogueDocument.TryParse(doc.ToJsonString(), out var parsed, out string error), error);
        Assert.Equal(49, parsed.Count);
    }

    /// <summary>A garage screen and package manager that record what the catalogue asked of them.</summary>
    sealed class FakeGarage(bool open) : IGarage, ICarPackages
    {
        public readonly List<string> Calls = new();
        public int Packages;

        /// <summary>
        /// The open state is fixed by the constructor argument, so the garage cannot open or close
        /// during a test.
        /// </summary>
        public bool IsOpen => open;
        public void HideLoadingPopup() => Calls.Add("hide");
        public void StartBackgroundDownload() => Calls.Add("download");
        public void ReLoadLocalGarage() => Calls.Add("reload");
        public void UnlockCarByAds() => Calls.Add("car");
        public void UnlockCarColor() => Calls.Add("colour");
        public void UnlockTestDriveByAds() => Calls.Add("testdrive");
        /// <summary>
        /// Reports that bundles cannot be loaded, and the two load methods below do nothing, so
        /// these tests involve no bundle files.
        /// </summary>
        public bool CanLoadBundles => false;
        public void Initialize() => Packages++;
        public void LoadBundle(string carName) { }
        public void LoadDependencies(object request) { }
    }
}
