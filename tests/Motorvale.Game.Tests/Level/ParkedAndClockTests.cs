/*
 * Tests how GameManager takes reports of reached targets and how its clock ends a level. The
 * target tests call Parked directly instead of driving, and read the state without stepping a
 * frame, so what they see is the work of that call alone. The clock tests step a LevelWorld
 * through simulated seconds.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>The targets reported to the level controller, and the level clock.</summary>
[Collection("Game")]
public sealed class ParkedAndClockTests
{
    /// <summary>
    /// Lines up targets at Z 20, 30, 40 and so on, with only the first one active, as the
    /// controller expects to switch on each next one itself. INGAME is set last, since reports
    /// count only during the drive.
    /// </summary>
    static GameManager WithTargets(LevelWorld w, int count, bool display = false)
    {
        var gm = w.Fixture(g =>
        {
            var list = new List<MainParker>();
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("Target" + i);
                go.transform.position = new Vector3(0, 0, 20 + 10 * i);
                list.Add(go.AddComponent<MainParker>());
                if (i > 0) go.SetActive(false);
            }
            g.allParkings = list.ToArray();
        }, display);
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        return gm;
    }

    [Fact]
    public void Targets_count_in_order_and_the_last_one_wins()
    {
        using var w = new LevelWorld();
        var gm = WithTargets(w, 3);
        var p = gm.allParkings;
        gm.myCarRigidbody.velocity = Vector3.Zero;
        gm.Parked(1, "", false);                      // out of order: the first is still on
        Assert.True(p[1].enabled);
        gm.Parked(0, "", false);
        Assert.False(p[0].enabled);
        Assert.False(p[0].gameObject.activeSelf);
        Assert.True(p[1].gameObject.activeSelf);
        Assert.Same(p[1].gameObject, gm.currentParkingspot);
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
        gm.Parked(1, "", true);                       // a checkpoint counts at any speed
        gm.myCarRigidbody.velocity = Vector3.Zero;
        gm.Parked(2, "", false);
        // No frame has run since the report, so Parked itself sets the win state and both flags.
        Assert.Equal(GameManager.AllGameStates.GAMEWIN, gm.currentGameState);
        Assert.True(GameManager.levelEnd);
        Assert.True(GameData.levelWon);
    }

    /// <summary>
    /// The speed limit lies above 0.1 and no higher than 0.2, which is already too fast. A target
    /// that has counted is disabled, hence the negation in the check.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    [InlineData(3f, false)]
    public void A_bay_counts_only_with_the_car_nearly_still(float speed, bool counts)
    {
        using var w = new LevelWorld();
        var gm = WithTargets(w, 2);
        gm.myCarRigidbody.velocity = new Vector3(0, 0, speed);
        gm.Parked(0, "", false);
        Assert.Equal(!counts, gm.allParkings[0].enabled);
    }

    [Fact]
    public void A_report_outside_the_drive_changes_no_target()
    {
        using var w = new LevelWorld();
        var gm = WithTargets(w, 1);
        gm.currentGameState = GameManager.AllGameStates.REVIVE;
        // Reported as a checkpoint, so speed cannot be the reason for the refusal; only the REVIVE
        // state can.
        gm.Parked(0, "", true);
        Assert.True(gm.allParkings[0].enabled);
        Assert.Equal(0, gm.currentParkingNumber);
        Assert.Equal(GameManager.AllGameStates.REVIVE, gm.currentGameState);
    }

    [Fact]
    public void A_plain_timed_level_never_loses_by_time_and_a_time_trial_does()
    {
        using var w = new LevelWorld();
        var gm = w.Fixture(g => { g.hasTimer = true; g.maxTimeInSeconds = 2; });
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        w.Seconds(3f);
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
        Assert.True(gm.timeRemaining < 0);

        // Building the second world resets the static state that both share, so nothing of the
        // first is read from here on.
        using var w2 = new LevelWorld();
        // The display is loaded because the revive below goes through UIManager.ui.
        var tt = w2.Fixture(g => { g.isTimetrial = true; g.maxTimeInSeconds = 2; }, withDisplay: true);
        tt.currentGameState = GameManager.AllGameStates.INGAME;
        // 1.5 s is still inside the limit of 2 s; one more second makes 2.5 s and passes it.
        w2.Seconds(1.5f);
        Assert.Equal(GameManager.AllGameStates.INGAME, tt.currentGameState);
        w2.Seconds(1f);
        Assert.Equal(GameManager.AllGameStates.REVIVE, tt.currentGameState);
        // A coin revive gives the time trial its time limit again, added to the current limit.
        UIManager.ui.ReviveUsingCoins();
        Assert.Equal(4, tt.maxTimeInSeconds);
        Assert.Equal(GameManager.AllGameStates.INGAME, tt.currentGameState);
    }

    /// <summary>
    /// The upper bound belongs to its bucket: 30 is still in the first, 31 opens the second. Above
    /// 300 there is one open bucket.
    /// </summary>
    [Theory]
    [InlineData(0, "0 - 30")] [InlineData(30, "0 - 30")] [InlineData(31, "31 - 60")] [InlineData(299, "270 - 300")] [InlineData(301, "300+")]
    public void Level_duration_buckets(int seconds, string bucket) => Assert.Equal(bucket, GameManager.DurationBucket(seconds));
}
