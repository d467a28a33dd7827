/*
 * Plays a scripted night drive in a headless session, then boots a second session on the same data
 * directory and compares the coin balance. The first session is disposed before the second boots,
 * so the balance has to come back from what was stored. Balance, mode and game manager are reached
 * through statics, so the first run's values are copied into locals inside its using block.
 */
using Motorvale.Engine;
using Motorvale.Game.Host;

namespace Motorvale.Game.Tests.Level;

/// <summary>A free drive by night played by script from the free-drive list; the coins of its stars outlive the run.</summary>
[Collection("Game")]
public sealed class FreeDriveRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-freedrive-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that does not exist raises DirectoryNotFoundException, which is an
        // IOException, so a test that failed before its first boot still reports its own error.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    const string Script = """
        at 3.5 tap Night
        at 9.5 tap Start
        at 11 tap Continue
        at 13 key down UpArrow
        at 32 key up UpArrow
        at 34 quit
        """;

    [Fact]
    public void A_night_drive_collects_a_star_and_its_coins_are_on_the_balance_after_a_restart()
    {
        var script = InputScript.Parse(Script, "free drive by night");
        // The last command must also be the latest: 34 s * 30 + 60 gives 1080 frames, a limit that
        // lies beyond the scripted quit.
        int cap = (int)Math.Ceiling(script.Commands[^1].Time * 30) + 60;
        int before, after, stars;
        string city;
        VyxGameConstants.FreeDriveMode mode;
        using (var session = GameHost.Boot(new HostOptions
        {
            Headless = true, Dev = true, DataDir = _dir, Script = script, Frames = cap,
            StartScenes = new[] { LevelListRules.FreeDriveList },
        }))
        {
            // The -1 means not read yet, so the probe keeps only the first balance it sees once a
            // game manager exists.
            before = -1;
            session.Engine.AddModule(new Probe(() =>
            {
                if (before < 0 && GameManager.gameManager != null) before = ScoreManager.GetCoinBalance();
            }));
            session.Engine.Run();
            Assert.Equal(0, session.Failures);
            city = SceneManager.GetActiveScene()?.name;
            Assert.True(GameManager.gameManager is { isFreeMode: true }, "no free drive ran; the active scene is " + city);
            stars = GameManager.gameManager.starCollectedInFreeDrive;
            mode = VyxGameConstants.CurFreeDriveMode;
            after = ScoreManager.GetCoinBalance();
        }
        Assert.Equal(VyxGameConstants.FreeDriveMode.NIGHT, mode);
        Assert.True(stars >= 1, "the drive collected no star");
        Assert.True(after > before, $"the balance did not grow ({before} -> {after})");

        using var second = GameHost.Boot(new HostOptions { Headless = true, DataDir = _dir, Offline = true, Frames = 30 });
        second.Engine.Run();
        Assert.Equal(after, ScoreManager.GetCoinBalance());
        Assert.True(GameConstants.collectedStars >= stars);
    }

    sealed class Probe(Action onLateUpdate) : EngineModule
    {
        public override void OnLateUpdate() => onLateUpdate();
    }
}
