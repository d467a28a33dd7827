/*
 * Builds a relay of plain rigid bodies with a TimeTrail and its Tag dolly, then checks what
 * carchanging does to the clock, the bodies and the camera. Relay wires everything inside the
 * fixture callback, and the tests call carchanging themselves with the zero-based index of the car
 * that takes over. The clock and the bodies' frozen state change within that call, while hiding
 * the old car and the dolly's arrival need simulated time.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Level.TimeTrial;

namespace Motorvale.Game.Tests.Level;

/// <summary>The time-trial relay: the clock per car, the frozen and hidden cars, and the camera's glide.</summary>
[Collection("Game")]
public sealed class TimeTrialTests
{
    /// <summary>
    /// The callback fills relay while w.Fixture runs, so it is set by the time the tuple is
    /// returned. Cars stand 20 units apart along X, car 2 at x = 40, and have no gravity so that
    /// they keep their height without a ground.
    /// </summary>
    static (GameManager gm, TimeTrail relay) Relay(LevelWorld w, int cars, int[] timers, bool withCamera = false)
    {
        TimeTrail relay = null;
        var gm = w.Fixture(g =>
        {
            g.isTimetrial = true;
            relay = new GameObject("TimeTrail").AddComponent<TimeTrail>();
            relay.cars = Enumerable.Range(0, cars).Select(i =>
            {
                var car = new GameObject("RelayCar" + i);
                car.transform.position = new Vector3(20 * i, 0.5f, 30);
                car.AddComponent<Rigidbody>().useGravity = false;
                return car;
            }).ToArray();
            relay.timers = timers;
            relay.tag = new GameObject("Dolly").AddComponent<Tag>();
            if (withCamera)
            {
                var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
                camGo.AddComponent<Camera>();
                // The dolly and the relay must hold the same CarCameras, as the tests read the
                // target through relay.cam while the glide belongs to the dolly.
                relay.tag.cam = relay.cam = camGo.AddComponent<CarCameras>();
            }
            g.tt = relay;
        });
        return (gm, relay);
    }

    /// <summary>
    /// handOver counts from one and carchanging from zero. For (12, 2) the call is carchanging(1),
    /// giving 12 + timers[1] = 12 + 30 = 42; for (5, 3) it is carchanging(2), giving 5 + 25 = 30.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new[] { 20, 30 }, 20)]        // at the start: car 0's allowance
    [InlineData(12, 2, new[] { 20, 30 }, 42)]       // 12 s left + 30 s for the next car
    [InlineData(5, 3, new[] { 20, 30, 25 }, 30)]
    public void The_clock_carries_the_seconds_left_over_to_the_next_car(int left, int handOver, int[] timers, int budget)
    {
        using var w = new LevelWorld(services: false);
        var (gm, relay) = Relay(w, timers.Length, timers);
        gm.timeRemaining = left;
        if (handOver > 1) relay.carchanging(handOver - 1);
        else { gm.timeRemaining = 0; relay.carchanging(0); }
        Assert.Equal(budget, gm.maxTimeInSeconds);
        Assert.Equal(0f, gm.timer);
    }

    [Fact]
    public void The_next_car_takes_over_the_old_one_freezes_and_goes_two_seconds_later()
    {
        using var w = new LevelWorld(services: false);
        var (gm, relay) = Relay(w, 3, new[] { 20, 30, 40 });
        var c = relay.cars;
        // No hand-over has been made yet, so the start of the scene alone must leave car 0 free
        // and car 1 frozen.
        Assert.False(c[0].GetComponent<Rigidbody>().isKinematic);
        Assert.True(c[1].GetComponent<Rigidbody>().isKinematic);
        relay.carchanging(1);
        Assert.Same(c[1].GetComponent<Rigidbody>(), gm.myCarRigidbody);
        Assert.False(c[1].GetComponent<Rigidbody>().isKinematic);
        Assert.True(c[0].GetComponent<Rigidbody>().isKinematic);
        // The checks at 1.5 s and 2.5 s bracket the two-second delay before the old car is hidden.
        w.Seconds(1.5f);
        Assert.True(c[0].activeSelf);
        w.Seconds(1f);
        Assert.False(c[0].activeSelf);
    }

    [Fact]
    public void With_fewer_cars_than_targets_the_last_car_drives_on_with_the_next_allowance()
    {
        using var w = new LevelWorld(services: false);
        var (gm, relay) = Relay(w, 2, new[] { 20, 30 });
        relay.carchanging(1);
        gm.timeRemaining = 7;
        relay.carchanging(2);                          // a third target, no third car
        var last = relay.cars[1];
        Assert.True(last.activeSelf);
        Assert.False(last.GetComponent<Rigidbody>().isKinematic);
        Assert.Same(last.GetComponent<Rigidbody>(), gm.myCarRigidbody);
        // Index 2 lies past both arrays, so the last allowance is used again: 7 s left + timers[1]
        // = 7 + 30 = 37.
        Assert.Equal(37, gm.maxTimeInSeconds);
    }

    /// <summary>
    /// In the first case the dolly at (10, 0, 0) and the car at (0, 0, 10) are both 10 from the
    /// origin but about 14.1 apart, so comparing distances from the origin would end the glide at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 10f)]      // as far from the origin as the car: it still glides all the way
    [InlineData(0f, 0f, 0f, 40f)]
    public void The_dolly_glides_until_it_reaches_the_new_car_and_the_camera_follows_that_car(float dx, float dz, float carX, float carZ)
    {
        using var w = new LevelWorld(services: false);
        var (gm, relay) = Relay(w, 2, new[] { 20, 30 }, withCamera: true);
        w.Frames(2);
        // Stops a glide already running from the scene's start, which would move the dolly away
        // from the position set next.
        relay.tag.StopAllCoroutines();
        relay.tag.transform.position = new Vector3(dx, 0, dz);
        var to = relay.cars[1].transform;
        relay.cars[1].GetComponent<Rigidbody>().isKinematic = true;
        to.position = new Vector3(carX, 0, carZ);
        relay.carchanging(1);
        // carchanging frees the car that takes over; freezing it again keeps the glide's end point
        // still.
        relay.cars[1].GetComponent<Rigidbody>().isKinematic = true;
        // During the glide the camera follows the dolly, and only on arrival does its target
        // become the car.
        Assert.Same(relay.tag.transform, relay.cam.target);
        Assert.True(w.RunUntil(() => !relay.tag.gliding, 20f), "the glide never ended");
        Assert.True(Vector3.Distance(relay.tag.transform.position, to.position) < Tag.Arrive);
        Assert.Same(to, relay.cam.target);
    }
}
