/*
 * Checks the weather from its plain rules up to a whole running lesson. WeatherLook and
 * ParticleSpawner.Turn are called directly, while emitters, camera effects, the mask and the
 * window are built in a LevelWorld scene and stepped. Scene tests set their components up in the
 * fixture callback, so the settings are in place before frames run. Two further classes check that
 * the relay camera clears the car roofs and that a steady lesson under weather allocates nothing.
 * The memory tests warm up first, because growing buffers and one-off events would otherwise be
 * counted.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Level.TimeTrial;
using Motorvale.Game.Level.Weather;

namespace Motorvale.Game.Tests.Level;

/// <summary>The weather a level carries and its effects: fog, rain and snow around the car, the veil and the mask
/// that keeps the compass arrow clear, the effect rotator, scrolling textures, the window view.</summary>
[Collection("Game")]
public sealed class WeatherTests
{
    /// <summary>
    /// Turn returns the template to show now and the index to store for the next visit, which is
    /// show + 1 wrapped at count. Stored 1 of 3 gives (1, 2). A single template gives (0, 0) and so
    /// comes up again on the next visit, and -1 means there is none to show.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 1)]
    [InlineData(1, 3, 1, 2)]
    [InlineData(2, 3, 2, 0)]    // the last template wraps to the first
    [InlineData(3, 3, 0, 1)]    // stored past the end: from template 0
    [InlineData(9, 2, 0, 1)]    // left from a longer list
    [InlineData(-4, 3, 0, 1)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(5, 0, -1, 0)]   // no templates: nothing to show
    public void The_effect_rotator_shows_the_stored_template_and_stores_the_next(int stored, int count, int show, int next)
    {
        Assert.Equal((show, next), ParticleSpawner.Turn(stored, count));
    }

    [Fact]
    public void A_visit_with_a_pindex_past_the_end_shows_the_first_template_and_stores_the_second()
    {
        using var w = new LevelWorld(services: false);
        // Must be stored before the fixture is built, because the spawner reads it as it starts.
        // With two templates, 7 is out of range, so template 0 is shown and 1 is stored.
        Prefs.SetInt(ParticleSpawner.KEY_PINDEX, 7);
        ParticleSpawner spawner = null;
        w.Fixture(_ =>
        {
            spawner = new GameObject("Spawner").AddComponent<ParticleSpawner>();
            for (int i = 0; i < 2; i++)
            {
                var t = new GameObject("Effect" + i);
                t.AddComponent<ParticleSystem>();
                // The templates start inactive, so an active currentParticle shows that the
                // spawner switched it on.
                t.SetActive(false);
                spawner._particleSystems.Add(t);
            }
        });
        // _pindex keeps the index shown on this visit, while the preference already holds the next
        // one.
        Assert.Equal(0, spawner._pindex);
        Assert.NotNull(spawner.currentParticle);
        Assert.True(spawner.currentParticle.activeSelf);
        Assert.Equal(1, Prefs.GetInt(ParticleSpawner.KEY_PINDEX));
    }

    /// <summary>
    /// Crosses the three real weathers with each TimeOfDay value. WeatherKind.None is left out
    /// because WeatherLook.For returns null for it, and reading Value would then throw.
    /// </summary>
    public static TheoryData<WeatherKind, TimeOfDay> AllWeather()
    {
        var d = new TheoryData<WeatherKind, TimeOfDay>();
        foreach (var k in new[] { WeatherKind.Rain, WeatherKind.Fog, WeatherKind.Snow })
            foreach (var t in Enum.GetValues<TimeOfDay>()) d.Add(k, t);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllWeather))]
    public void Each_weather_closes_the_view_more_than_the_clear_town_and_fog_most(WeatherKind kind, TimeOfDay time)
    {
        var look = WeatherLook.For(kind, time).Value;
        var town = CityLighting.For(time);
        // A smaller FogEnd means a shorter view, so the town's clear-air value at the same hour is
        // the upper bound for each weather.
        Assert.True(look.FogEnd < town.FogEnd, $"{kind} at {time} sees as far as clear air");
        Assert.True(look.FogStart < look.FogEnd);
        // Fog has to end within 80 and rain or snow beyond 100, so the two groups can never
        // overlap.
        if (kind == WeatherKind.Fog) Assert.True(look.FogEnd <= 80f && look.FogStart <= 5f, "a fog level's fog is thin");
        else Assert.True(look.FogEnd > 100f, "rain or snow closes the view like fog");
        Assert.Equal(kind == WeatherKind.Rain, look.Rain);
        Assert.Equal(kind == WeatherKind.Snow, look.Snow);
        // Night fog is dark, day fog light: the same grey at every hour would glow at night.
        float lum = look.Fog.r + look.Fog.g + look.Fog.b;
        // lum is the sum of three channels: below 0.8 is under about 0.27 a channel on average,
        // and above 1.2 is over 0.4. Hours other than night, dusk included, must pass the light
        // limit.
        if (time == TimeOfDay.Night) Assert.True(lum < 0.8f, $"{kind} by night is lit like day");
        else Assert.True(lum > 1.2f, $"{kind} by {time} is dark");
    }

    /// <summary>
    /// The last case sets both rain and snow and expects Snow, so the snow flag outranks the rain
    /// flag.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, WeatherKind.None)]
    [InlineData(true, false, false, WeatherKind.Rain)]
    [InlineData(false, true, false, WeatherKind.Fog)]
    [InlineData(true, false, true, WeatherKind.Snow)]
    public void The_level_flags_give_the_weather(bool rain, bool fog, bool snow, WeatherKind kind)
    {
        Assert.Equal(kind, WeatherLook.Of(rain, fog, snow));
        // No weather has no look at all, so a caller has to test for null before it uses the
        // value.
        Assert.Null(WeatherLook.For(WeatherKind.None, TimeOfDay.Day));
    }

    /// <summary>
    /// The emitter keeps the car's X and Z and only shifts its height: snow sits 5 above the car
    /// (0.5 becomes 5.5), rain 0.4 below it (0.5 becomes 0.1, and 2 becomes 1.6).
    /// </summary>
    [Theory]
    [InlineData(WeatherParticles.particlesTypes.snow, 3f, 0.5f, -7f, 3f, 5.5f, -7f)]
    [InlineData(WeatherParticles.particlesTypes.rain, 3f, 0.5f, -7f, 3f, 0.1f, -7f)]
    [InlineData(WeatherParticles.particlesTypes.rain, -40f, 2f, 12f, -40f, 1.6f, 12f)]
    public void The_emitter_travels_with_the_car(WeatherParticles.particlesTypes type, float cx, float cy, float cz, float ex, float ey, float ez)
    {
        using var w = new LevelWorld(services: false);
        WeatherParticles wp = null;
        Transform car = null;
        w.Fixture(_ =>
        {
            car = new GameObject("Car").transform;
            wp = WeatherParticles.Make(type, TimeOfDay.Day);
            wp.target = car;
        });
        // The car moves after the scene has started, so the emitter has to follow it in the next
        // frame and not just take its place at the start.
        car.position = new Vector3(cx, cy, cz);
        w.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), wp.transform.position) < 1e-3f, $"the emitter is at {wp.transform.position}");
        w.Seconds(1f);
        Assert.True(wp.particles.particleCount > 100, "it hardly rains");
    }

    [Theory]
    [InlineData("roadsigns", false, true, false, TimeOfDay.Day)]
    [InlineData("roadsigns_night", false, true, false, TimeOfDay.Night)]
    [InlineData("roadsigns_dusk", true, false, false, TimeOfDay.Dusk)]
    [InlineData("roadsigns_night", false, false, true, TimeOfDay.Night)]
    public void A_level_brings_its_weather_on_at_its_start_as_it_looks_at_the_towns_hour(string city, bool rain, bool fog, bool snow, TimeOfDay time)
    {
        using var w = new LevelWorld(services: false);
        // The town is loaded first because the weather takes its hour from it: roadsigns gives
        // Day, and the _night and _dusk scenes give theirs.
        SceneManager.LoadScene(city);
        LevelWorld.RegisterFixture("WeatherFixture", g => { g.isRainOn = rain; g.isFogOn = fog; g.isSnowOn = snow; });
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        // The camera exists before the level is loaded and is kept across scene loads. It starts
        // with neither ScreenEffects nor PostEffectMask2, so finding both later shows that the
        // level's weather added them.
        SceneObject.DontDestroyOnLoad(camGo);
        SceneManager.LoadScene("WeatherFixture", LoadSceneMode.Additive);
        w.Frames(3);
        var kind = WeatherLook.Of(rain, fog, snow);
        var look = WeatherLook.For(kind, time).Value;
        var lw = SceneObject.FindObjectOfType<LevelWeather>();
        Assert.NotNull(lw);
        Assert.Equal(time, lw.time);
        Assert.True(RenderSettings.fog);
        Assert.Equal(look.FogEnd, RenderSettings.fogEndDistance);
        Assert.Equal(look.Fog, RenderSettings.fogColor);
        Assert.Equal(look.Veil, camGo.GetComponent<ScreenEffects>().veil);
        Assert.NotNull(camGo.GetComponent<PostEffectMask2>());
        var particles = SceneObject.FindObjectsOfType<WeatherParticles>();
        // Rain and snow each bring one emitter; fog works through the render settings and the veil
        // and brings none.
        Assert.Equal(rain || snow ? 1 : 0, particles.Length);
        if (particles.Length == 1)
            Assert.Equal(snow ? WeatherParticles.particlesTypes.snow : WeatherParticles.particlesTypes.rain, particles[0].myParticleType);
    }

    [Fact]
    public void A_clear_level_keeps_the_towns_own_fog_and_lays_no_veil()
    {
        using var w = new LevelWorld(services: false);
        SceneManager.LoadScene("roadsigns");
        LevelWorld.RegisterFixture("ClearFixture");
        SceneManager.LoadScene("ClearFixture", LoadSceneMode.Additive);
        w.Frames(3);
        // The expected fog end comes from the town's own lighting, so a level without weather
        // flags must leave that setting untouched.
        float townEnd = CityLighting.For(TimeOfDay.Day).FogEnd;
        Assert.Null(SceneObject.FindObjectOfType<LevelWeather>());
        Assert.Equal(townEnd, RenderSettings.fogEndDistance);
        Assert.Empty(SceneObject.FindObjectsOfType<ScreenEffects>());
    }

    [Theory]
    [InlineData(true, true)]     // the arrow under the camera is kept clear
    [InlineData(false, false)]   // no arrow: the effects cover the picture unchanged
    public void The_mask_holds_the_compass_arrow_when_there_is_one(bool withArrow, bool masked)
    {
        using var w = new LevelWorld(services: false);
        PostEffectMask2 mask = null;
        w.Fixture(_ =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            if (withArrow)
            {
                // The arrow carries the name the game uses for it and hangs under the camera
                // before the mask component is added, so the mask can find it at its start.
                var arrow = new GameObject(Motorvale.Game.Level.Guidance.Compass.ArrowName);
                arrow.transform.SetParent(cam.transform, false);
                arrow.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("a");
                arrow.AddComponent<MeshRenderer>();
            }
            mask = cam.AddComponent<PostEffectMask2>();
        });
        var engineMask = mask.GetComponent<ScreenEffectMask>();
        // The mask is inverted with or without an arrow; HasMask alone tells whether it has
        // anything to keep clear.
        Assert.True(engineMask.invert);
        Assert.Equal(masked, engineMask.HasMask);
        Assert.Equal(masked ? 1 : 0, mask.maskObjects.Count);
    }

    [Fact]
    public void A_scrolling_texture_moves_by_its_speeds_times_the_seconds()
    {
        using var w = new LevelWorld(services: false);
        AnimatedTextures a = null;
        var m = new Material("Water", Color.white);
        w.Fixture(_ =>
        {
            a = new GameObject("Water").AddComponent<AnimatedTextures>();
            a.material = m;
            a.uvAnimationSpeedX = 0.5f;
            a.uvAnimationSpeedY = -2f;
        });
        w.Seconds(2f);
        // Takes the clock's own value instead of 2, so time that passed while the scene was set up
        // does no harm. At t = 2 the offsets would be 1 and -4.
        float t = Time.time;
        Assert.Equal(0.5f * t, m.mainTextureOffset.X, 3);
        Assert.Equal(-2f * t, m.mainTextureOffset.Y, 3);
    }

    [Fact]
    public void The_window_shows_the_exterior_camera_and_lets_go_of_it_when_destroyed()
    {
        using var w = new LevelWorld(services: false);
        var window = new Material("Window", Color.white);
        Camera exterior = null;
        RenderTextureCreator rtc = null;
        w.Fixture(_ =>
        {
            exterior = new GameObject("Exterior").AddComponent<Camera>();
            var go = new GameObject("Window");
            // The object stays inactive while its fields are filled, so the component's start-up
            // code first runs at SetActive(true) and finds both the camera and the material.
            go.SetActive(false);
            rtc = go.AddComponent<RenderTextureCreator>();
            rtc.exteriorCamera = exterior;
            rtc.windowMat = window;
            go.SetActive(true);
        });
        // Keeps its own reference to the texture, so that its released state can be read after the
        // component has gone.
        var rt = rtc.exteriorRT;
        Assert.NotNull(rt);
        Assert.Equal(16, rt.depth);
        Assert.Same(rt, exterior.targetTexture);
        Assert.Same(rt, window.renderTexture);
        SceneObject.Destroy(rtc.gameObject);
        // Destroy takes effect as the frame ends, so one frame must pass. By then the camera and
        // the material must have let go of the texture, or they would go on using a released one.
        w.Frames(1);
        Assert.True(rt.released);
        Assert.Null(exterior.targetTexture);
        Assert.Null(window.renderTexture);
    }

    [Fact]
    public void Rain_and_snow_cost_no_managed_memory_per_frame()
    {
        using var w = new LevelWorld(services: false);
        Transform car = null;
        var emitters = new List<WeatherParticles>();
        w.Fixture(_ =>
        {
            car = new GameObject("Car").transform;
            foreach (var t in new[] { WeatherParticles.particlesTypes.rain, WeatherParticles.particlesTypes.snow })
            {
                var e = WeatherParticles.Make(t, TimeOfDay.Night);
                e.target = car;
                emitters.Add(e);
            }
        });
        w.Seconds(6f); // full clouds: every buffer at its size
        // The counter covers only this thread, so work on other threads does not disturb the
        // result. Reading it after the warm-up leaves out the growth of the buffers.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            car.position += new Vector3(0.3f, 0f, 0.1f);
            // Steps the particle systems directly instead of running whole frames, so the measured
            // bytes belong to the simulation and not to the rest of the scene.
            foreach (var e in emitters) e.particles.Simulate(LevelWorld.Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>The time trial's camera glide from one relay car to the next keeps clear of the cars.</summary>
[Collection("Game")]
public sealed class DollyCameraTests
{
    /// <summary>The top of a car of the relay, and a little more for the camera's near plane.</summary>
    const float RoofClear = 1.6f + 0.4f;

    /// <summary>
    /// The values are the new car's offset from the old one at (0, 30) in X and Z: (20, 0) puts it
    /// at (20, 30), (0, 14) at (0, 44) and (-9, -25) at (-9, 5).
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]     // beside
    [InlineData(0f, 14f)]     // straight ahead: the old car lies on the way
    [InlineData(-9f, -25f)]   // behind: the camera passes over both
    public void The_camera_glides_over_the_roofs_not_through_them(float dx, float dz)
    {
        using var w = new LevelWorld(services: false);
        TimeTrail relay = null;
        w.Fixture(g =>
        {
            g.isTimetrial = true;
            relay = new GameObject("TimeTrail").AddComponent<TimeTrail>();
            relay.cars = new[] { new Vector3(0f, 0.5f, 30f), new Vector3(dx, 0.5f, 30f + dz) }.Select((p, i) =>
            {
                var car = new GameObject("RelayCar" + i);
                car.transform.position = p;
                var rb = car.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                rb.useGravity = false;
                return car;
            }).ToArray();
            relay.timers = new[] { 20, 30 };
            relay.tag = new GameObject("Dolly").AddComponent<Tag>();
            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            camGo.AddComponent<Camera>();
            relay.tag.cam = relay.cam = camGo.AddComponent<CarCameras>();
            relay.cam.isCamReady = true;
            g.tt = relay;
        });
        var cam = relay.cam;
        cam.target = relay.cars[0].transform;
        // Gives the camera time to settle on the old car, so that the glide starts from a normal
        // driving view.
        w.Seconds(2f);
        relay.tag.transform.position = relay.cars[0].transform.position;
        relay.carchanging(1);
        // The hand-over frees the new car, so it is frozen again to keep the end point and the
        // footprint fixed.
        relay.cars[1].GetComponent<Rigidbody>().isKinematic = true;
        var to = relay.cars[1].transform;
        // Smallest height of the camera over a car's origin, taken only while it is above that
        // car's footprint. If it stays at MaxValue, the camera crossed neither car and the last
        // assert is skipped.
        float lowest = float.MaxValue;
        int frames = 0;
        // The limit of 600 frames keeps a glide that does not end from hanging the run; the assert
        // after the loop then fails instead.
        while (relay.tag.gliding && frames++ < 600)
        {
            w.Frames(1);
            var c = cam.transform.position;
            foreach (var car in relay.cars)
            {
                var p = car.transform.position;
                // Over a car's footprint (with a margin) the camera must be above its roof.
                if (MathF.Abs(c.X - p.X) < 2f && MathF.Abs(c.Z - p.Z) < 3.2f) lowest = MathF.Min(lowest, c.Y - p.Y);
            }
        }
        Assert.False(relay.tag.gliding, "the glide never ended");
        Assert.Same(to, cam.target);
        // Both sides are measured from the car's origin: RoofClear is 1.6 + 0.4 = 2.0, so a pass
        // at 1.9 would fail.
        if (lowest != float.MaxValue) Assert.True(lowest > RoofClear, $"the camera passed {lowest:0.00} m over a car's origin");
    }
}

/// <summary>A lesson under rain or snow, once it runs steadily, allocates no managed memory either.</summary>
[Collection("Game")]
public sealed class WeatherAllocationTests
{
    [Theory]
    [InlineData(WeatherScenes.RainDemo)]
    [InlineData(WeatherScenes.SnowDemo)]
    [InlineData(WeatherScenes.FogDemo)]
    public void A_steady_lesson_frame_under_weather_allocates_nothing(string weather)
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_1");
        SceneManager.LoadScene(weather, LoadSceneMode.Additive);
        // Holds the car near a speed of 6 by releasing Up above it and pressing Up at or below it,
        // so the measured frames are steady driving and not one long acceleration.
        void Frame()
        {
            if (gm.myCar != null && gm.myCar.speed > 6f) w.Keys.KeyUp(KeyCode.UpArrow);
            else w.Keys.KeyDown(KeyCode.UpArrow);
            w.Frames(1);
        }
        // The first minute passes the lesson's one-off moments (its first notices, first contacts).
        for (int i = 0; i < 1800; i++) Frame();
        // Makes sure the weather is really running, since a count of zero without it would prove
        // nothing.
        Assert.NotNull(SceneObject.FindObjectOfType<LevelWeather>());
        // Measures 600 more frames with the same Frame step as the warm-up, so nothing new begins
        // when counting starts.
        var (total, allocating) = LevelAllocationTests.Allocated(Frame, 600);
        Assert.True(total == 0, $"steady frames under {weather} allocated {total} bytes ({allocating})");
    }
}
