/*
 * Cuts the sample input script out of the repository's README, parses it and plays it in a
 * headless session, so that the documented sample is known to work. Data runs from the marker
 * search through InputScript.Parse to GameHost.Boot and Engine.Run, while a probe module records
 * the car's top speed. The closing checks read static game state, which is why the class shares
 * the "Game" collection: xUnit does not run tests of one collection in parallel.
 */
using System.Text.RegularExpressions;
using Motorvale.Engine;
using Motorvale.Game.Host;

namespace Motorvale.Game.Tests.Host;

/// <summary>The README's sample script, as the README shows it, run headless from an empty data folder.</summary>
[Collection("Game")]
public sealed class SampleScriptTests : IDisposable
{
    const string StartMarker = "<!-- sample-script", EndMarker = "<!-- /sample-script -->";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-sample-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The lines between the README's markers, without the code block's indent.</summary>
    static string ReadmeSample()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to a folder that holds both files; the solution file keeps
        // a README in a subfolder from being taken for the right one.
        while (dir != null && !(File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Motorvale.slnx"))))
            dir = dir.Parent;
        Assert.True(dir != null, "the repository's README.md was not found above " + AppContext.BaseDirectory);
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        int start = readme.IndexOf(StartMarker, StringComparison.Ordinal);
        int end = readme.IndexOf(EndMarker, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has lost its sample-script markers");
        // StartMarker is the opening of a comment that may go on, so the block begins after the
        // end of that line.
        string block = readme[(readme.IndexOf('\n', start) + 1)..end];
        return Regex.Replace(block, "^    ", "", RegexOptions.Multiline);
    }

    [Fact]
    public void TheReadmeSampleDrivesTheFirstLessonFromAnEmptyFolderAndEndsByItself()
    {
        var script = InputScript.Parse(ReadmeSample(), "README.md sample");
        Assert.Contains(script.Commands, c => c.Action == ScriptAction.Screenshot);
        // Commands are sorted by time, so the last one is the latest and its time gives the length
        // of the run.
        Assert.Equal(ScriptAction.Quit, script.Commands[^1].Action);

        // The cap only keeps a broken sample from running on: the script's own quit must end the run first.
        int cap = (int)Math.Ceiling(script.Commands[^1].Time * 30) + 60;
        // The cap allows 30 frames for each second of script plus 60 to spare: a quit at 40 s
        // gives 1200 + 60 = 1260.
        using var session = GameHost.Boot(new HostOptions { Headless = true, Offline = true, DataDir = _dir, Script = script, Frames = cap });
        float topSpeed = 0f;
        // The speed is sampled during the run, because the car may stand still again at the end.
        // Frames without a running drive or a car are passed over.
        session.Engine.AddModule(new Probe(() =>
        {
            var gm = GameManager.gameManager;
            if (gm?.currentGameState == GameManager.AllGameStates.INGAME && gm.myCar != null)
                topSpeed = MathF.Max(topSpeed, gm.myCar.drive.speed);
        }));
        session.Engine.Run();

        Assert.Equal(0, session.Failures); // every tap found its widget: the run exits 0
        Assert.True(Time.frameCount < cap, "the sample did not quit by itself");
        Assert.Equal("Level_1_1", VyxGameConstants.levelNo);
        Assert.Equal(GameManager.AllGameStates.INGAME, GameManager.gameManager?.currentGameState);
        Assert.True(topSpeed > 10f, $"the car hardly moved (top speed {topSpeed:0.0})");
    }

    sealed class Probe(Action onLateUpdate) : EngineModule
    {
        public override void OnLateUpdate() => onLateUpdate();
    }
}
