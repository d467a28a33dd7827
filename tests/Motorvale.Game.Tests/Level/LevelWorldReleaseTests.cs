using System.Runtime.CompilerServices;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>A finished run lets go of its level: the engine, the lesson, the town's map and geometry of one run are
/// collectable once it is over and the next one has played, so runs one after another do not pile up.</summary>
[Collection("Game")]
public sealed class LevelWorldReleaseTests
{
    /// <summary>Plays a lesson in a world of its own and disposes it; weak references to what that run made.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string what, WeakReference target)> PlayOneRun()
    {
        using var w = new LevelWorld();
        var gm = w.LoadLevel("Level_1_1");
        Assert.NotNull(gm);
        var map = CityMap.Default;
        return new()
        {
            ("engine", new WeakReference(w.Engine)),
            ("game manager", new WeakReference(gm)),
            ("city map", new WeakReference(map)),
            ("town geometry", new WeakReference(CityBuilder.MeshesFor(map))),
            ("town root", new WeakReference(GameObject.Find("City"))),
        };
    }

    [Fact]
    public void A_disposed_level_world_keeps_nothing_of_its_run()
    {
        var first = PlayOneRun();
        Assert.All(first, r => Assert.True(r.target.IsAlive, $"{r.what} was not made"));
        PlayOneRun();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Empty(first.Where(r => r.target.IsAlive).Select(r => r.what));
    }
}
