using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>A lesson's frame, once it runs steadily, allocates no managed memory: the garbage collector never has
/// to stop the drive. A count of bytes, not a timing.</summary>
[Collection("Game")]
public sealed class LevelAllocationTests
{
    [Fact]
    public void A_steady_headless_lesson_frame_allocates_nothing()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_1");
        // Up to a walking pace and back, again and again: the pedals, the gauge, the keys and the physics all work
        // every few frames. The first minute passes the lesson's one-off moments (its first notices, first contacts).
        void Frame()
        {
            if (gm.myCar != null && gm.myCar.speed > 6f) w.Keys.KeyUp(KeyCode.UpArrow);
            else w.Keys.KeyDown(KeyCode.UpArrow);
            w.Frames(1);
        }
        for (int i = 0; i < 1800; i++) Frame();
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);

        var (total, allocating) = Allocated(Frame, 1500);
        Assert.True(total == 0, $"steady lesson frames allocated {total} bytes ({allocating})");
    }

    /// <summary>The managed bytes <paramref name="frames"/> calls of <paramref name="frame"/> allocate, and the first
    /// few frames that did.</summary>
    internal static (long total, string frames) Allocated(Action frame, int frames)
    {
        var allocating = new List<string>();
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            total += bytes;
            if (allocating.Count < 10) allocating.Add($"frame {i}: {bytes} B");
        }
        return (total, string.Join(", ", allocating));
    }
}
