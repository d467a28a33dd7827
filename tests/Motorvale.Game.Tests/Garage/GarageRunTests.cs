using Motorvale.Engine;
using Motorvale.Game.Host;

namespace Motorvale.Game.Tests.Garage;

/// <summary>A whole scripted run, headless and online against the built-in content server, from an empty data folder:
/// the lesson list, the garage, a package car downloaded, bought and chosen, lesson 1 won in it; then a restart.</summary>
[Collection("Game")]
public sealed class GarageRunTests : IDisposable
{
    const string Car = "Orwin_Sprout_EV"; // the cheapest package car: 7 500 coins

    const string Script = """
        at 8 tap ButtonSelect
        at 9.5 tap AcceptButton
        at 11 tap InstructorBeckie
        at 13 tap GarageButton
        at 15 tap CategoryNext
        at 15.4 tap CategoryNext
        at 15.8 tap CategoryNext
        at 16.2 tap CategoryNext
        at 16.6 tap CategoryNext
        at 17 tap CategoryNext
        at 19 tap NextCar
        at 20 tap NextCar
        at 21 tap NextCar
        at 26.5 tap SelectButton
        at 28 tap SelectButton
        at 30 tap Level_1
        at 36 tap Next
        at 37.5 tap Start
        at 39 tap Continue
        at 41 key down UpArrow
        at 44 key up UpArrow
        at 45 tap WinButton
        at 53 quit
        """;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-garage-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    GameSession Boot(InputScript script, int frames, int? coins)
    {
        AdNetwork.Options = new AdNetworkOptions { Mode = AdFillMode.NeverFill };
        AdServices.KeepOptions = true;
        return GameHost.Boot(new HostOptions { Headless = true, Dev = true, DevCoins = coins, DataDir = _dir, Script = script, Frames = frames });
    }

    [Fact]
    public void A_package_car_is_downloaded_bought_chosen_and_wins_lesson_1_and_all_of_it_holds_after_a_restart()
    {
        var script = InputScript.Parse(Script, "garage run");
        int cap = (int)Math.Ceiling(script.Commands[^1].Time * 30) + 60;
        float downloadSeen = -1f, downloadMax = 0f;
        string drivenInLesson = null;
        bool won = false;
        // No room for the background downloads: the car is fetched by the player's own download, with its bar.
        BaseGarage.FreeSpaceMb = () => 1.0;
        using (var session = Boot(script, cap, 10000))
        {
            session.Engine.AddModule(new Probe(() =>
            {
                var g = BaseGarage._inst;
                // The bar is filled and its panel closed in the frame the car is stored, so once the panel has been
                // seen the bar's last value counts too.
                if ((SceneObject)g != null && g.DownloadingPanel != null && (g.DownloadingPanel.activeSelf || downloadSeen >= 0))
                {
                    if (downloadSeen < 0) downloadSeen = g.downloadFill.fillAmount;
                    downloadMax = MathF.Max(downloadMax, g.downloadFill.fillAmount);
                }
                var gm = GameManager.gameManager;
                if (gm?.myCar != null && VyxGameConstants.levelNo == "Level_1_1") drivenInLesson = gm.myCar.GetComponent<Cars>()?.carName;
                // The win screen comes only after a won lesson.
                if ((SceneObject)Motorvale.Game.Results.InterimScreen.instance != null) won = true;
            }));
            session.Engine.Run();
            Assert.Equal(0, session.Failures);
            Assert.True(Time.frameCount < cap, "the script did not quit by itself");
            Assert.Equal(Car, drivenInLesson);
            Assert.True(won, "lesson 1 was not won");
            Assert.True(ScoreManager.GetCoinBalance() > 10000 - 7500, "the lesson's coins were not added");
        }
        Assert.True(downloadSeen >= 0f && downloadSeen <= 0.05f && downloadMax >= 0.999f, $"the download bar went from {downloadSeen} to {downloadMax}");

        using (var again = Boot(InputScript.Parse("at 2 quit", "restart"), 120, null))
        {
            again.Engine.Run();
            Assert.Equal(Car, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
            Assert.True(Pref.Bool(VyxGameConstants.KEY_ISCARUNLOCKED + Car, false));
            Assert.Equal(LevelPackManager.IS_LOADED_IN_MEMORY, LevelPackManager.GetStatus(Car));
            var entry = PackageManifest.TryParse(File.ReadAllText(Path.Combine(PackWorld.ShippedPackages, CarPackageSource.ManifestName)), out var m, out _) ? m : null;
            Assert.NotNull(entry);
            Assert.True(entry.TryGet(Car, out var pe));
            byte[] bytes = File.ReadAllBytes(Path.Combine(_dir, "packages", Car));
            Assert.Equal(pe.Size, bytes.Length);
            Assert.Equal(pe.Sha256, PackageManifest.Sha256Hex(bytes));
        }
    }

    sealed class Probe(Action onLateUpdate) : EngineModule
    {
        public override void OnLateUpdate() => onLateUpdate();
    }
}
