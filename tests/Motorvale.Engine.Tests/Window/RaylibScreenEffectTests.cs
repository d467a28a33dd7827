/*
 * Checks full-screen and off-screen drawing in one scene by reading screenshots back. The same
 * engine is carried through four pictures: veil around a masked box, veil on that box alone, veil
 * with an empty mask, and no veil with rain and the second camera's texture in view. Shot advances
 * the engine, saves and loads each picture, and Px samples it at points projected once before the
 * first picture. The steps depend on their order, because each one changes the veil or mask the
 * previous one left.
 */
using System.Numerics;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.Tests.Window;

/// <summary>The screen veil and its stencil mask, rain streaks and a camera drawing into a texture shown on a
/// window, in one window: read back from the picture.</summary>
[Collection("Engine")]
public sealed class RaylibScreenEffectTests
{
    private static GameObject Thing(Mesh mesh, Vector3 pos, Material mat) => RaylibSceneFeatureTests.Thing(mesh, pos, mat);

    private static Raylib_cs.Color Px(Raylib_cs.Image img, Vector3 p) => RaylibSceneFeatureTests.Px(img, p);

    /// <summary>
    /// Runs two frames first so that changes made since the last picture are drawn. The caller owns
    /// the returned image and has to unload it.
    /// </summary>
    private static Raylib_cs.Image Shot(RaylibBackend.RaylibBackend backend, Engine engine, string name)
    {
        engine.RunFrames(2, 1f / 60f);
        string shot = Path.Combine(Path.GetTempPath(), $"motorvale-effects-{name}-{Environment.ProcessId}.png");
        Assert.True(backend.SaveScreenshot(shot));
        return RL.LoadImage(shot);
    }

    [WindowFact]
    public void The_veil_passes_the_masked_mesh_by_streaks_draw_and_a_window_shows_the_other_camera()
    {
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions { TargetFps = 0 });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        RenderSettings.ambientLight = Color.white;
        var camGo = new GameObject("Main") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var unlitRed = new Material(new Color(0.9f, 0.1f, 0.1f)) { unlit = true };
        var unlitBlue = new Material(new Color(0.1f, 0.1f, 0.9f)) { unlit = true };
        var red = Thing(MeshBuilder.Box(2f), new Vector3(-3, 2, 0), unlitRed);
        Thing(MeshBuilder.Box(2f), new Vector3(3, 2, 0), unlitBlue);

        // A camera far away looking at a red wall over a green one, drawn into a texture shown on a window below.
        var extGo = new GameObject("Exterior");
        extGo.transform.position = new Vector3(100, 0, -6);
        var ext = extGo.AddComponent<Camera>();
        ext.clearFlags = CameraClearFlags.SolidColor;
        ext.backgroundColor = Color.black;
        // Each wall is 10 high, so with centres at y = 5 and y = -5 they meet at y = 0, the height
        // of the camera. The texture is therefore red in its upper half and green in its lower
        // half.
        Thing(MeshBuilder.Box(new Vector3(20, 10, 1)), new Vector3(100, 5, 0), unlitRed);
        Thing(MeshBuilder.Box(new Vector3(20, 10, 1)), new Vector3(100, -5, 0), new Material(new Color(0.1f, 0.9f, 0.1f)) { unlit = true });
        var rt = new RenderTexture(256, 256);
        ext.targetTexture = rt;
        var window = new Material(Color.white) { unlit = true, doubleSided = true, renderTexture = rt };
        Thing(MeshBuilder.Quad(4f, 4f), new Vector3(0, -2.5f, 0), window);

        var fx = camGo.AddComponent<ScreenEffects>();
        fx.veil = new Color(1f, 1f, 1f, 0.75f);
        var mask = camGo.AddComponent<ScreenEffectMask>();
        mask.maskObjects.Add(red.GetComponent<MeshRenderer>());

        // The boxes are 2 deep around z = 0, so z = -1 is the middle of the face turned to the
        // camera.
        var redAt = cam.WorldToScreenPoint(new Vector3(-3, 2, -1));
        var blueAt = cam.WorldToScreenPoint(new Vector3(3, 2, -1));
        // The window is 4 high around y = -2.5. The two probes lie 1.3 above and below that
        // middle, one in each half.
        var windowTop = cam.WorldToScreenPoint(new Vector3(0, -1.2f, 0));
        var windowBottom = cam.WorldToScreenPoint(new Vector3(0, -3.8f, 0));
        var img = Shot(backend, engine, "mask");
        try
        {
            var r = Px(img, redAt);
            var b = Px(img, blueAt);
            Assert.True(r.R > 180 && r.G < 60 && r.B < 60, $"the masked red box was veiled: {r}");
            // A white veil of 0.75 over the blue box (0.1, 0.1, 0.9) gives about 0.78, 0.78, 0.98,
            // or 198, 198, 249 in bytes. The masked red box keeps about 230, 26, 26, so the limits
            // separate the two cases clearly.
            Assert.True(b.R > 150 && b.G > 150 && b.B > 180, $"the blue box was not veiled: {b}");
        }
        finally { RL.UnloadImage(img); }

        // Not inverted: only the masked pixels take the veil.
        mask.invert = false;
        img = Shot(backend, engine, "only");
        try
        {
            var r = Px(img, redAt);
            var b = Px(img, blueAt);
            Assert.True(r.G > 150 && r.B > 150, $"the masked box took no veil: {r}");
            Assert.True(b.B > 180 && b.R < 60, $"the blue box was veiled: {b}");
        }
        finally { RL.UnloadImage(img); }

        // With no mesh to mark, the veil covers everything; without a veil the window shows the other view upright.
        mask.maskObjects.Clear();
        img = Shot(backend, engine, "all");
        try
        {
            var r = Px(img, redAt);
            Assert.True(r.G > 150 && r.B > 150, $"with no mask the red box took no veil: {r}");
        }
        finally { RL.UnloadImage(img); }
        // The veil would wash out the colours of the window and the black behind the streaks, so
        // it is cleared before both are checked.
        fx.veil = Color.clear;

        var rain = new GameObject("Rain");
        rain.transform.position = new Vector3(0, 4, -4);
        var ps = rain.AddComponent<ParticleSystem>();
        ps.coneAngle = 0; ps.startSpeed = 0; ps.shapeRadius = 2; ps.emissionRate = 400; ps.maxParticles = 600;
        ps.velocity = new Vector3(0, -8, 0); ps.startSize = 0.05f; ps.stretch = 0.06f; ps.startColor = Color.white;
        engine.RunFrames(40, 1f / 60f);
        // 40 frames at 400 a second emit about 267 particles, below the maximum of 600.
        Assert.True(ps.particleCount > 100);
        for (int i = 0; i < 3; i++) { backend.BeginFrame(); backend.Render(engine); backend.EndFrame(); }
        // Measured like the scene test: the frames just before warm up, and driving the backend
        // directly leaves the particle and scene updates out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { backend.BeginFrame(); backend.Render(engine); backend.EndFrame(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"drawing streaks, the veil and the window allocated {allocated} bytes over 20 frames");

        img = Shot(backend, engine, "window");
        try
        {
            var top = Px(img, windowTop);
            var bottom = Px(img, windowBottom);
            // Both halves are checked because a texture shown upside down would still contain both
            // colours, with green on top.
            Assert.True(top.R > 150 && top.G < 80, $"the window's top shows {top}, not the red wall");
            Assert.True(bottom.G > 150 && bottom.R < 80, $"the window's bottom shows {bottom}, not the green wall");
            // Streaks: light pixels in the black sky around the rain cloud.
            int light = 0;
            // Looks at every second pixel in a box of 300 by 240 around the cloud. Red and blue
            // must be close and every channel above 60, so the coloured boxes don't count as
            // streaks.
            var c = cam.WorldToScreenPoint(new Vector3(0, 4, -4));
            for (int y = (int)c.Y - 120; y < c.Y + 120; y += 2)
                for (int x = (int)c.X - 150; x < c.X + 150; x += 2)
                {
                    var p = Px(img, new Vector3(x, y, 0));
                    if (p.R > 60 && p.G > 60 && p.B > 60 && Math.Abs(p.R - p.B) < 30) light++;
                }
            Assert.True(light > 40, $"only {light} streak pixels");
        }
        finally
        {
            RL.UnloadImage(img);
            RenderSettings.ResetRunState();
            // Runs before the engine is disposed, which the using declaration leaves to the end of
            // the method.
            rt.Release();
        }
    }
}
