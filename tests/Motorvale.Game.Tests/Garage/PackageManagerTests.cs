/*
 * Runs the package manager against the test server in PackWorld and checks four things together:
 * stored files, saved statuses, events heard and requests made. Most tests call p.Download, which
 * starts a fetch and steps frames until a stored or failed event for that car arrives; loading is
 * awaited in the same way through RunUntil. Faults are switched on at the server before a download
 * and off again to prove that a retry works. Several knobs, such as StallSeconds, SizeCap and
 * isCacheingFromGarage, are static and must be set before the call they affect.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Garage;

/// <summary>The car package manager against a real HTTP server: checked downloads into the packages folder, the
/// statuses, the reasons the garage hears, cancelling, loading, the shared packages and the removal after an update.</summary>
[Collection("Game")]
public sealed class PackageManagerTests
{
    [Fact]
    public void A_good_download_stores_the_car_and_its_shared_packages_as_the_manifest_gives_them_and_the_car_loads()
    {
        using var p = new PackWorld();
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
        p.Download(PackWorld.Car);

        // The whole list is compared, so the shared packages must arrive without events of their
        // own.
        Assert.Equal(new[] { "started " + PackWorld.Car, "stored " + PackWorld.Car }, p.Heard);
        Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(PackWorld.Car));
        Assert.Equal(new[] { PackWorld.Car, CarPackageSource.StoredManifestName, CarPackages.CommonPackage, CarPackages.VintagePackage }
            .OrderBy(n => n, StringComparer.Ordinal), p.PackageFiles());
        foreach (var name in new[] { PackWorld.Car, CarPackages.CommonPackage, CarPackages.VintagePackage })
        {
            // The bytes on disk are hashed again and compared with the manifest entry, which
            // proves the stored file and not just the reply.
            Assert.True(p.Packs.Manifest.TryGet(name, out var e));
            Assert.Equal(e.Sha256, PackageManifest.Sha256Hex(File.ReadAllBytes(p.FileOf(name))));
        }
        Assert.Equal("pellegrin_coupe_1962_v1", Prefs.GetString(PackWorld.Car + LevelPackManager.KEY_ASSETNAME_SUFFIX, ""));

        // A second request for a stored car fetches nothing more.
        int requests = p.Server.Requests.Count;
        p.Packs.DownloadLoadBundleFromCacheInv(PackWorld.Car);
        p.W.Frames(5);
        Assert.Equal(requests, p.Server.Requests.Count);

        VyxGameConstants.isCacheingFromGarage = true;
        p.Packs.LoadBundle(PackWorld.Car);
        // LoadBundle reports through the CarLoaded event, which fills Loaded, so the test steps
        // frames until the entry appears.
        Assert.True(p.RunUntil(() => p.Loaded.ContainsKey(PackWorld.Car)));
        Assert.NotNull(p.Loaded[PackWorld.Car].GetComponent<VehicleControl>());
        Assert.Equal(LevelPackManager.IS_LOADED_IN_MEMORY, p.Status(PackWorld.Car));
    }

    /// <summary>
    /// Each row gives the fault, the file it strikes and the expected text key. The last three rows
    /// strike a shared package: the car must then fail too, with the shared package's reason.
    /// </summary>
    public static TheoryData<PackageServer.Fault, string, string> Faults => new()
    {
        { PackageServer.Fault.Status500, PackWorld.Car, PackageFailure.ServerError },
        { PackageServer.Fault.CutShort, PackWorld.Car, PackageFailure.CutShort },
        { PackageServer.Fault.WrongBytes, PackWorld.Car, PackageFailure.Damaged },
        { PackageServer.Fault.LongerBody, PackWorld.Car, PackageFailure.TooLarge },
        { PackageServer.Fault.Stall, PackWorld.Car, PackageFailure.Stalled },
        { PackageServer.Fault.Status500, CarPackages.VintagePackage, PackageFailure.ServerError },
        { PackageServer.Fault.WrongBytes, CarPackages.CommonPackage, PackageFailure.Damaged },
        { PackageServer.Fault.Stall, CarPackages.CommonPackage, PackageFailure.Stalled },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_reply_installs_nothing_says_why_and_the_next_good_download_works(PackageServer.Fault fault, string file, string textKey)
    {
        using var p = new PackWorld();
        // One second lets a stalled transfer be given up well inside the 20 seconds that Download
        // waits.
        LevelPackManager.StallSeconds = 1f;
        // Names and sizes are recorded before the fault and compared afterwards, so a file written
        // or resized outside the packages folder would show.
        var outside = p.FilesOutsidePackages();
        p.Server.FaultyFile = file;
        p.Server.FaultKind = fault;

        p.Download(PackWorld.Car);

        Assert.Equal("failed " + PackWorld.Car, p.Heard.Last());
        // Single also proves that one bad file gives one failure, even when it is a shared
        // package.
        Assert.Equal(textKey, p.Failures.Single().TextKey);
        // Only the struck file and the car must be absent; a shared package that arrived intact
        // may stay.
        Assert.DoesNotContain(file, p.PackageFiles());
        Assert.DoesNotContain(PackWorld.Car, p.PackageFiles());
        Assert.DoesNotContain(p.PackageFiles(), n => n.StartsWith('.')); // no half file left behind
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
        Assert.Equal(outside, p.FilesOutsidePackages());
        // The key must have a text in the localization, since a reason without words would tell
        // the player nothing.
        Assert.False(string.IsNullOrEmpty(Localization.Get(textKey)));

        p.Server.FaultKind = PackageServer.Fault.None;
        p.Download(PackWorld.Car);
        Assert.Equal("stored " + PackWorld.Car, p.Heard.Last());
        Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(PackWorld.Car));
    }

    [Fact]
    public void A_package_over_the_size_cap_is_not_even_fetched()
    {
        using var p = new PackWorld();
        LevelPackManager.SizeCap = 1000;
        p.Download(PackWorld.Car);
        Assert.Equal(PackageFailure.TooLarge, p.Failures.Single().TextKey);
        // The refusal must come before the transfer, so the server may not have seen a request for
        // this package.
        Assert.DoesNotContain(CarPackages.CommonPackage, p.Server.Requests);
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
    }

    /// <summary>
    /// The cases are a step up to the parent, an absolute path, the parent folder alone and a
    /// subfolder. Each could place a file somewhere other than directly in the packages folder.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/tmp/motorvale-outside")]
    [InlineData("..")]
    [InlineData("sub/car")]
    public void A_manifest_naming_a_path_is_refused_and_nothing_is_written(string badName)
    {
        string good = null;
        // The callback runs before the manager starts, so the altered list is the first one it
        // fetches. The wait for the manifest is turned off because this list never counts as
        // loaded.
        using var p = new PackWorld(s =>
        {
            good = System.Text.Encoding.UTF8.GetString(s[CarPackageSource.ManifestName]);
            // Only the quoted name is swapped in the text, so the rest of the list stays as it was
            // served.
            s.SetText(CarPackageSource.ManifestName, good.Replace("\"" + CarPackages.CommonPackage + "\"", "\"" + badName.Replace("\\", "\\\\") + "\""));
        }, waitForManifest: false);
        Assert.True(p.RunUntil(() => p.Packs.LastFailure != null), "requests: " + string.Join(",", p.Server.Requests) + " loaded " + p.Packs.isCarManifestLoaded);
        Assert.False(p.Packs.isCarManifestLoaded);
        Assert.Equal(PackageFailure.BadList, p.Packs.LastFailure.TextKey);
        var outside = p.FilesOutsidePackages();

        p.Download(PackWorld.Car);
        // Two reasons are kept apart: BadList for the refused list itself, and NoList for a car
        // requested while there is no usable list.
        Assert.Equal(PackageFailure.NoList, p.Failures.Last().TextKey);
        Assert.Empty(p.PackageFiles());
        Assert.Equal(outside, p.FilesOutsidePackages());
        Assert.False(File.Exists("/tmp/motorvale-outside"));

        // The server mends its list: a fresh fetch is used (the failure was not remembered) and the car comes.
        p.Server.SetText(CarPackageSource.ManifestName, good);
        // Replacing the text on the server changes nothing in the manager until it fetches the
        // list again.
        p.Packs.RefreshManifest();
        Assert.True(p.RunUntil(() => p.Packs.isCarManifestLoaded));
        p.Download(PackWorld.Car);
        Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(PackWorld.Car));
    }

    [Fact]
    public void A_status_left_downloading_and_a_half_file_are_cleared_at_the_next_start()
    {
        using var p = new PackWorld();
        // Recreates by hand what an interrupted run leaves: the saved downloading status and a
        // part file, whose name starts with a dot.
        LevelPackManager.SetStatus(PackWorld.Car, LevelPackManager.IS_DOWNLOADING);
        File.WriteAllBytes(Path.Combine(p.Folder, "." + PackWorld.Car + ".0badf00d.part"), new byte[100]);
        p.Restart();
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
        Assert.DoesNotContain(p.PackageFiles(), n => n.StartsWith('.'));

        // Initialize (every catalogue rebuild and level start) resets it too.
        LevelPackManager.SetStatus(PackWorld.OtherCar, LevelPackManager.IS_DOWNLOADING);
        p.Packs.Initialize();
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.OtherCar));
    }

    [Fact]
    public void Cancelling_a_batch_resets_only_the_cars_it_was_fetching()
    {
        using var p = new PackWorld();
        // This car is stored before the fault is set, so the cancel below has a finished car to
        // leave alone.
        p.Download(PackWorld.OtherCar);
        Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(PackWorld.OtherCar));
        p.Server.FaultyFile = PackWorld.Car;
        p.Server.FaultKind = PackageServer.Fault.Stall;
        p.Packs.DownloadLoadBundleFromCacheInv(PackWorld.Car);
        // The cancel must meet a transfer in progress, so the test waits until IsFetching holds
        // and its first count is above zero.
        Assert.True(p.RunUntil(() => p.Packs.IsFetching(PackWorld.Car, out long r, out _) && r > 0));
        Assert.Equal(LevelPackManager.IS_DOWNLOADING, p.Status(PackWorld.Car));

        // Both cars are named, but only one is being fetched. The stored one must keep its status
        // and its file.
        p.Packs.CancelDownloads(new[] { PackWorld.OtherCar, PackWorld.Car });
        Assert.True(p.RunUntil(() => p.Heard.Contains("failed " + PackWorld.Car)));
        Assert.Equal(PackageFailure.Cancelled, p.Failures.Last().TextKey);
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
        Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(PackWorld.OtherCar));
        Assert.True(File.Exists(p.FileOf(PackWorld.OtherCar)));
        Assert.DoesNotContain(p.PackageFiles(), n => n.StartsWith('.') || n == PackWorld.Car);
    }

    [Fact]
    public void A_shared_package_stays_open_while_another_car_holds_it()
    {
        using var p = new PackWorld();
        p.Download(PackWorld.Car);
        p.Download(PackWorld.OtherCar);
        VyxGameConstants.isCacheingFromGarage = true;
        p.Packs.LoadBundle(PackWorld.Car);
        p.Packs.LoadBundle(PackWorld.OtherCar);
        Assert.True(p.RunUntil(() => p.Loaded.Count == 2));
        string common = p.FileOf(CarPackages.CommonPackage);
        // Users are counted per file path: the old-timer and the other car both hold the common
        // package, which makes 2.
        Assert.Equal(2, PackageRefs.Users(common));

        // The common package drops from 2 users to 1 and stays open. The car's own file and the
        // vintage package lose their only user and close.
        p.Packs.UnloadAB_bundle(PackWorld.Car);
        Assert.True(PackageRefs.IsOpen(common));
        Assert.False(PackageRefs.IsOpen(p.FileOf(PackWorld.Car)));
        Assert.False(PackageRefs.IsOpen(p.FileOf(CarPackages.VintagePackage)));
        // The last user leaves, so the count reaches 0 and the common package closes.
        p.Packs.UnloadAB_bundle(PackWorld.OtherCar);
        Assert.False(PackageRefs.IsOpen(common));
        p.Packs.UnloadAB_bundle(PackWorld.OtherCar); // twice is harmless
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    [InlineData("old edition")]
    public void A_stored_car_that_cannot_be_used_goes_back_to_not_downloaded_and_the_garage_hears_it(string how)
    {
        using var p = new PackWorld();
        p.Download(PackWorld.Car);
        string file = p.FileOf(PackWorld.Car);
        // Flipping the lowest bit of the middle byte keeps the length, so only a check of the
        // content can notice it. The last case leaves the file intact and changes the saved asset
        // name from v1 to v0.
        if (how == "damaged") { var b = File.ReadAllBytes(file); b[b.Length / 2] ^= 1; File.WriteAllBytes(file, b); }
        else if (how == "missing") File.Delete(file);
        else Prefs.SetString(PackWorld.Car + LevelPackManager.KEY_ASSETNAME_SUFFIX, "pellegrin_coupe_1962_v0");

        VyxGameConstants.isCacheingFromGarage = true;
        p.Packs.LoadBundle(PackWorld.Car);
        Assert.True(p.RunUntil(() => p.Heard.Contains("unusable " + PackWorld.Car)));
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
        // The file must be gone in all three cases, including the old edition whose bytes are
        // undamaged.
        Assert.False(File.Exists(file));
        Assert.Empty(p.Loaded);

        // Nothing of the rejected state may linger: the same car must download and load again.
        p.Download(PackWorld.Car);
        p.Packs.LoadBundle(PackWorld.Car);
        Assert.True(p.RunUntil(() => p.Loaded.ContainsKey(PackWorld.Car)));
    }

    [Fact]
    public void After_an_update_the_old_packages_go_once_and_a_chosen_package_car_gives_way_to_the_default()
    {
        using var p = new PackWorld();
        p.Download(PackWorld.Car);
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, PackWorld.Car);
        // The packages are marked as belonging to 2.0 while the next start runs as 2.1, and this
        // difference triggers the removal.
        Prefs.SetFloat(OldPackageRemoval.KEY_PACKAGES_VERSION, 2.0f);
        // The title's bookkeeping writes the running version under its own key earlier in the launch.
        Prefs.SetFloat(Motorvale.Game.Menus.Startup.Intro.KeyCurrentAppVersion, 2.1f);
        // The version is set after the old run has ended and before the new manager starts,
        // because the removal happens during that start.
        p.Restart(beforeManager: () => VyxGameConstants.ApplicationVersion = 2.1f);

        Assert.DoesNotContain(PackWorld.Car, p.PackageFiles());
        Assert.DoesNotContain(CarPackages.CommonPackage, p.PackageFiles());
        Assert.DoesNotContain(CarPackages.VintagePackage, p.PackageFiles());
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(PackWorld.Car));
        // The saved status is deleted, not overwritten; a missing key also reads as not
        // downloaded.
        Assert.False(Prefs.HasKey(PackWorld.Car + LevelPackManager.KEY_STATUS_SUFFIX));
        Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        // The new version is recorded, and this is what makes the removal happen only once.
        Assert.Equal(2.1f, Prefs.GetFloat(OldPackageRemoval.KEY_PACKAGES_VERSION, 0f));

        // The same version again removes nothing.
        p.Download(PackWorld.Car);
        // The removal put the default car in place, so the package car must be chosen again for
        // the last check to mean anything.
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, PackWorld.Car);
        // Recorded and running version are now both 2.1, so the files and the chosen car must
        // survive this start.
        p.Restart(beforeManager: () => VyxGameConstants.ApplicationVersion = 2.1f);
        Assert.Contains(PackWorld.Car, p.PackageFiles());
        Assert.Equal(PackWorld.Car, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
    }
}
