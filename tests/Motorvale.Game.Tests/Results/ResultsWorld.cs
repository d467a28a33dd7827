using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Tests.Startup;

namespace Motorvale.Game.Tests.Results;

/// <summary>A headless game with the lists, the loading scene and the results screens registered, the ad service
/// running (videos fill at once unless told otherwise) and a level result set up as the level controller leaves it.</summary>
public sealed class ResultsWorld : IDisposable
{
    public readonly StartupWorld World;
    public readonly List<string> Loaded = new();

    public ResultsWorld(AdFillMode mode = AdFillMode.AlwaysFill, bool dev = false, bool ads = true)
    {
        World = new StartupWorld(mode, dev);
        MenuScenes.Register();
        ResultsScenes.Register();
        foreach (string s in new[] { "roadsigns", "roadsigns_dusk", "roadsigns_night" })
            SceneRegistry.Register(s, _ => { });
        for (int i = 1; i <= 3; i++)
        {
            string name = "Level_1_" + i;
            SceneRegistry.Register(name, _ => { });
        }
        SceneManager.sceneLoaded += OnLoaded;
        if (ads) World.StartAds();
    }

    void OnLoaded(Scene s, LoadSceneMode m) => Loaded.Add(s.name);

    public void Frames(int n) => World.Frames(n);
    public void Seconds(float s) => World.Seconds(s);

    public void Open(string scene)
    {
        SceneManager.LoadScene(scene);
        World.Frames(3);
    }

    public void Tap(string name)
    {
        UISystem.Tap(name);
        World.Frames(3);
    }

    /// <summary>Plays the rewarded video on screen to its end and closes it.</summary>
    public void WatchVideo()
    {
        World.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen, "a video is on screen");
        World.Seconds(8.2f);
        AdNetwork.CloseFullscreen();
        World.Frames(2);
    }

    public static int Balance => ScoreManager.GetCoinBalance();

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnLoaded;
        World.Dispose();
    }
}
