/*
 * Drives the real day and night scenes in an open window, stages traffic at chosen spots, and
 * saves pictures as well as checking a few facts by count. Both tests take the same path: open the
 * window, load a scene, run two frames, place the camera, put cars on lanes through the
 * simulation, then step the engine until the scene has settled. Lanes are found by junction,
 * heading and index, so the staging depends on the town map's coordinates. The window is closed in
 * a finally block, so a failed check still releases it.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Tests.Level;
using Xunit;

namespace Motorvale.Game.Tests.Traffic;

/// <summary>Screenshots of the living town in a real window, for a person to look at (left in the shots folder): a
/// queue at a red light, walkers on a zebra, and a street by night with the cars' headlights.</summary>
[Collection("Game")]
public sealed class TrafficLookTests
{
    static Camera Eye(Vector3 at, Vector3 look, float fov = 55) => LevelWindow.Eye(at, look, fov, 400);

    /// <summary>
    /// The centre must match exactly, while the heading may be off by under a degree, compared
    /// across the 0/360 wrap. Heading 0 at (0, 0) is the lane coming up from negative Z; First
    /// throws if no lane fits.
    /// </summary>
    static Lane Approach(LaneGraph g, float x, float z, float heading, int index = 0) =>
        g.StreetLanes.First(l => l.Junction.Center == new Vector3(x, 0, z) && MathF.Abs(Mathf.DeltaAngle(l.Heading, heading)) < 1 && l.LaneIndex == index);

    /// <summary>
    /// Whole frames of 1/30 s, with the fraction cut off: 3.5 s gives 105 frames, and anything
    /// under one frame runs nothing.
    /// </summary>
    static void Run(Motorvale.Engine.Engine engine, float seconds) => engine.RunFrames((int)(seconds * 30), 1f / 30f);

    [WindowFact]
    public void A_queue_at_a_red_light_and_walkers_on_the_zebra()
    {
        var (engine, backend, _) = LevelWindow.Open();
        try
        {
            SceneManager.LoadScene(CityScenes.Day);
            engine.RunFrames(2, 1f / 30f);
            Eye(new Vector3(7.5f, 4.2f, -52f), new Vector3(0.5f, 0.5f, -10f), 58);
            Run(engine, 0.2f);
            var lights = GameObject.Find("Lights 0,0").GetComponent<SignalController>();
            var traffic = SceneObject.FindObjectOfType<TrafficSystem>();
            // North-south has just turned red: the walkers over the south arm set off, the queue waits.
            lights.SetTime(lights.greenSeconds + lights.amberSeconds + 0.2f);
            // Four standing cars go 6, 14, 22 and 30 m short of the stop line; a fifth rolls up on
            // the crossing street.
            var lane = Approach(traffic.Graph, 0, 0, 0);
            for (int i = 0; i < 4; i++) traffic.Sim.Place(lane, lane.StopLineAt - 6f - i * 8f, 0f);
            var across = Approach(traffic.Graph, 0, 0, 90);
            traffic.Sim.Place(across, across.StopLineAt - 30f, 8f);
            Run(engine, 3.5f);
            Assert.Equal(SignalController.Lamp.Red, lights.Shown(0));
            // A car that ran the light would have left this lane, so the count also shows that the
            // queue held.
            int queued = traffic.Sim.OnLane(lane).Count;
            Assert.True(queued >= 4, $"{queued} cars in the queue");
            string shot = Path.Combine(WindowEnvironment.ShotsDir, "traffic-queue-at-red.png");
            Assert.True(backend.SaveScreenshot(shot));
            Console.WriteLine($"queue at red: {backend.LastDrawCalls} draws, {traffic.Sim.ActiveCount} cars");

            // The same junction from the corner: walkers on the zebra in front of the waiting cars.
            var eye = Camera.main.gameObject;
            eye.transform.position = new Vector3(-13f, 2.4f, -16f);
            eye.transform.LookAt(new Vector3(1f, 0.6f, -7.5f), Vector3.UnitY);
            Run(engine, 1.5f);
            // Counts walkers with Z between -9 and -6 and X within 5 m of the street's middle, the
            // south arm's zebra. The check follows the screenshot, so a failure still leaves a
            // picture.
            int onZebra = SceneObject.FindObjectsOfType<LaneWalker>().Count(w => MathF.Abs(w.transform.position.Z + 7.5f) < 1.5f && MathF.Abs(w.transform.position.X) < 5f);
            string walkers = Path.Combine(WindowEnvironment.ShotsDir, "traffic-walkers-on-zebra.png");
            Assert.True(backend.SaveScreenshot(walkers));
            Assert.True(onZebra >= 1, "nobody on the zebra");
        }
        finally { LevelWindow.Close(engine); }
    }

    [WindowFact]
    public void A_street_by_night_with_the_cars_headlights()
    {
        var (engine, backend, _) = LevelWindow.Open();
        try
        {
            // Set before the load, so the scene already starts in night mode.
            VyxGameConstants.curMode = VyxGameConstants.ChapterMode.NIGHT;
            SceneManager.LoadScene(CityScenes.Night);
            engine.RunFrames(2, 1f / 30f);
            Eye(new Vector3(-6.8f, 1.7f, 32f), new Vector3(-1.5f, 1.0f, 70f), 58);
            Run(engine, 0.2f);
            var traffic = SceneObject.FindObjectOfType<TrafficSystem>();
            // These two lanes run opposite ways between the junctions at Z 0 and 80: three cars
            // come towards the camera, one drives away.
            var south = Approach(traffic.Graph, 0, 0, 180);
            var north = Approach(traffic.Graph, 0, 80, 0);
            for (int i = 0; i < 3; i++) traffic.Sim.Place(south, 6f + i * 14f, 7f);
            traffic.Sim.Place(north, 20f, 7f);
            Run(engine, 1.5f);
            string shot = Path.Combine(WindowEnvironment.ShotsDir, "traffic-night-headlights.png");
            Assert.True(backend.SaveScreenshot(shot));
            int lit = SceneObject.FindObjectsOfType<TrafficCar>().Count(c => c.transform.Find("HeadLight").gameObject.activeSelf);
            Assert.True(lit >= 3, $"{lit} cars with their headlights on");
        }
        finally { LevelWindow.Close(engine); }
    }
}
