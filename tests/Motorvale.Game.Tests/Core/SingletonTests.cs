/*
 * Follows a Singleton manager through its life: made on the first look-up, kept across scene
 * loads, replaced after it is destroyed, and withheld once the application quits. TestManager is
 * the small subject for this, and RemoteConfig is checked as a real one. Scene loads and
 * destruction are given frames to run through CoreWorld.Frames before the next look-up.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

public sealed class TestManager : Singleton<TestManager>
{
    public int inits;
    public override void Init() => inits++;
}

[Collection("Game")]
public sealed class SingletonTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheFirstLookUpCreatesOneKeptManager()
    {
        // The count is compared before and after, so lines logged while the world started do not
        // matter.
        int logs = Debug.History.Count;
        var m = TestManager.Instance;
        Assert.NotNull(m);
        Assert.Equal("(singleton) TestManager", m.gameObject.name);
        Assert.Same(m, TestManager.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<TestManager>());
        Assert.Equal(logs, Debug.History.Count); // debugThis is off: no log lines
    }

    [Fact]
    public void TheSameManagerIsReturnedAfterSceneChanges()
    {
        SceneRegistry.Register("One", _ => new GameObject("a"));
        SceneRegistry.Register("Two", _ => new GameObject("b"));
        var m = TestManager.Instance;
        SceneManager.LoadScene("One");
        _w.Frames(2);
        SceneManager.LoadScene("Two");
        _w.Frames(2);
        Assert.Same(m, TestManager.Instance);
        Assert.False(m.IsDestroyed);
    }

    [Fact]
    public void AManagerPlacedInASceneIsAdoptedAndAfterItsSceneIsGoneAnotherIsMade()
    {
        SceneRegistry.Register("WithManager", _ => new GameObject("placed").AddComponent<TestManager>());
        SceneRegistry.Register("Other", _ => new GameObject("x"));
        SceneManager.LoadScene("WithManager");
        _w.Frames(2);
        SceneManager.LoadScene("Other"); // destroyed with its scene before anyone looked it up
        _w.Frames(2);
        var m = TestManager.Instance;
        Assert.NotNull(m);
        // The name tells the two apart: the scene's object was called "placed", so this one was
        // made by the look-up.
        Assert.Equal("(singleton) TestManager", m.gameObject.name);

        // The scene now brings a second manager while the first is alive; the look-up must still
        // return the first.
        m.gameObject.name = "kept";
        SceneManager.LoadScene("WithManager");
        _w.Frames(2);
        Assert.Same(m, TestManager.Instance);
    }

    [Fact]
    public void AManagerDestroyedDuringTheRunIsReplacedOnTheNextLookUp()
    {
        var m = TestManager.Instance;
        SceneObject.Destroy(m.gameObject);
        _w.Frames(1);
        var again = TestManager.Instance;
        Assert.NotNull(again);
        Assert.NotSame(m, again);
    }

    [Fact]
    public void NoManagerIsHandedOutOnceTheApplicationQuits()
    {
        var m = TestManager.Instance;
        TestManager nowhere = null;
        // Instance is read twice, once inside the quitting event while Shutdown runs and once
        // after it, and neither look-up may create a new manager.
        Application.quitting += () => nowhere = TestManager.Instance;
        _w.Engine.Shutdown();
        Assert.Null(nowhere);
        Assert.Null(TestManager.Instance);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void TheAdTimingReaderIsOneSingletonStartedOnce()
    {
        var rc = RemoteConfig.Instance;
        // Init is called twice by hand to show that a repeated start adds no second component.
        rc.Init();
        rc.Init();
        Assert.Same(rc, RemoteConfig.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<RemoteConfig>());
    }
}
