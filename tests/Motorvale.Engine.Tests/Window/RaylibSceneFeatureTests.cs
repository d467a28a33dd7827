/*
 * Builds one scene that uses many drawing features together, renders it in a real window and
 * judges the result from pixels of saved screenshots. An Overlay module draws the UI shapes, Thing
 * places the meshes, and Px reads the pixel at a point projected by a camera. The test runs in a
 * fixed order: warm up the scene, measure allocations, check the first picture, then change vertex
 * colours and texture pixels and check a second picture. Later probes rely on the positions and
 * colours chosen while the scene is built.
 */
using System.Numerics;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.Tests.Window;

/// <summary>Fog, transparency, particles, textures, a second camera in a corner and the UI shapes, in one window.</summary>
[Collection("Engine")]
public sealed class RaylibSceneFeatureTests
{
    private sealed class Overlay : EngineModule
    {
        public Texture2D Checker;
        public override void OnBuildUi(UiDrawList list)
        {
            list.FillRect(new Rect(20, 20, 300, 120), new Color(0, 0, 0, 0.6f), 16);
            list.StrokeRect(new Rect(20, 20, 300, 120), Color.yellow, 3, 16);
            // The clip has to be popped before the image below, which starts at x = 340 while the
            // clipped panel ends at x = 320.
            list.PushClip(new Rect(20, 20, 300, 120));
            list.Text("Длинный текст переносится по словам внутри рамки, çok güzel!", new Rect(30, 25, 280, 110), 20, Color.white, TextAlign.UpperLeft, true, true);
            list.PopClip();
            list.Image(Checker, new Rect(340, 20, 100, 100), new Rect(0, 0, 1, 1), Color.white, 15);
            list.Ring(new Vector2(520, 70), 30, 45, 0, 270, Color.green);
            list.Line(new Vector2(600, 30), new Vector2(700, 110), 6, Color.red);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the game's font folder, so
    /// the depth of the build output does not matter. Reaching the root without a match throws.
    /// </summary>
    private static string FontPath(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "src", "Motorvale.Game", "assets", "fonts", file);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(file);
    }

    /// <summary>
    /// Internal because RaylibScreenEffectTests builds its scenes with it too. The object is
    /// returned so that a caller can still set its layer or fetch its renderer.
    /// </summary>
    internal static GameObject Thing(Mesh mesh, Vector3 pos, Material mat)
    {
        var go = new GameObject("thing");
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    [WindowFact]
    public void Fog_transparency_particles_textures_viewports_and_ui_shapes_draw_without_allocating()
    {
        // The process id keeps test processes that run side by side from writing the same picture.
        string shot = Path.Combine(Path.GetTempPath(), $"motorvale-features-{Environment.ProcessId}.png");
        File.Delete(shot);
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions
        {
            FontPath = FontPath("DejaVuSans.ttf"), BoldFontPath = FontPath("DejaVuSans-Bold.ttf"), TargetFps = 0,
        });
        using var engine = new Engine(new EngineOptions { Backend = backend });

        var checker = new Texture2D(8, 8) { repeat = true, filterPoint = true };
        // The lowest bit of x + y alternates between neighbours: (0, 0) is white, (1, 0) and (0,
        // 1) are dark grey, (1, 1) is white again.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.white : new Color(0.2f, 0.2f, 0.2f));
        checker.Apply();
        engine.AddModule(new Overlay { Checker = checker });

        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.8f, 0.8f, 0.85f);
        // The camera stands at z = -10, so the first pillars at z = 0 are about 11 units away,
        // just past the start of the fog. The last ones at z = 114 are about 124 away, far behind
        // its end at 60 but still inside the far plane of 200.
        RenderSettings.fogStartDistance = 10;
        RenderSettings.fogEndDistance = 60;
        RenderSettings.skyColor = new Color(0.8f, 0.8f, 0.85f);

        var camGo = new GameObject("Main") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 3, -10);
        camGo.transform.LookAt(new Vector3(0, 1, 10));
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 200;

        var topGo = new GameObject("Top view");
        topGo.transform.position = new Vector3(0, 40, 10);
        // The camera looks straight down, along the Y axis, so Y cannot also serve as the up
        // direction and Z is passed instead.
        topGo.transform.LookAt(new Vector3(0, 0, 10), Vector3.UnitZ);
        var top = topGo.AddComponent<Camera>();
        top.depth = 1;
        // In a window of 1280 by 720 this covers x from 960 and y down to 216. The probes at
        // (1278, 2) and (1100, 230) then fall inside it and just below it.
        top.rect = new Rect(0.75f, 0f, 0.25f, 0.3f); // top-right corner
        top.cullingMask = 1 << 8; // sees only the yellow block
        top.clearFlags = CameraClearFlags.SolidColor;
        top.backgroundColor = new Color(0.1f, 0.1f, 0.3f);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0);
        sun.AddComponent<Light>().type = LightType.Directional;
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(-3, 1, -4);
        var pl = lamp.AddComponent<Light>();
        pl.type = LightType.Point; pl.color = new Color(1, 0.5f, 0); pl.intensity = 3; pl.range = 5;

        var road = new Material(Color.white) { mainTexture = checker, mainTextureScale = new Vector2(20, 20) };
        Thing(MeshBuilder.Plane(200, 200), Vector3.Zero, road);
        // A street of pillars running into the fog: one merged mesh.
        var parts = new List<CombineInstance>();
        var pillar = MeshBuilder.Cylinder(0.4f, 4f, 12);
        // Twenty pairs stand 6 units apart, so the last pair is at 19 * 6 = 114, the depth the fog
        // check samples.
        for (int i = 0; i < 20; i++)
        {
            parts.Add(new CombineInstance(pillar, Matrix4x4.CreateTranslation(-4, 2, i * 6f), new Color(0.8f, 0.2f, 0.2f)));
            parts.Add(new CombineInstance(pillar, Matrix4x4.CreateTranslation(4, 2, i * 6f), new Color(0.2f, 0.3f, 0.9f)));
        }
        var street = MeshBuilder.Combine(parts);
        Assert.True(street.vertexCount > 1000, "the street is big enough to live on the GPU");
        Thing(street, Vector3.Zero, new Material(Color.white));
        var block = Thing(MeshBuilder.RoundedBox(new Vector3(2, 1, 4), 0.3f), new Vector3(0, 0.5f, 10), new Material(new Color(1, 0.85f, 0.1f)));
        // Layer 8 matches bit 8 in the corner camera's culling mask. Without it the block would be
        // missing from the view from above.
        block.layer = 8;
        Thing(MeshBuilder.Sphere(1f, 24, 16), new Vector3(1.5f, 1.5f, -4), new Material(new Color(0.2f, 0.9f, 1f, 0.4f)) { transparent = true });
        Thing(MeshBuilder.Torus(0.8f, 0.2f), new Vector3(-1.5f, 1.2f, -5), new Material(Color.black) { emissionColor = new Color(0, 1, 0.3f), unlit = true });

        var fx = new GameObject("Sparks");
        fx.transform.position = new Vector3(-3, 0.5f, -5);
        // A pitch of -90 degrees turns the object's Z axis straight up.
        fx.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.emissionRate = 200; ps.startLifetime = 1.5f; ps.startSpeed = 3; ps.gravity = 0.3f; ps.startColor = new Color(1, 0.8f, 0.2f);
        ps.coneAngle = 30; ps.additive = true; ps.startSize = 0.25f;

        engine.RunFrames(30, 1f / 60f);
        // 30 frames of 1/60 s at 200 particles a second emit about 100, and none has reached the
        // lifetime of 1.5 s yet, so 50 leaves a wide margin.
        Assert.True(ps.particleCount > 50);

        // The render path allocates nothing once meshes and textures are on the GPU.
        for (int i = 0; i < 3; i++) { backend.BeginFrame(); backend.Render(engine); backend.EndFrame(); }
        // The three frames before this are left out of the count so that first-use work is done.
        // The backend is driven directly instead of through RunFrames, so updates of the scene
        // don't count, and the counter covers this thread's allocations alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { backend.BeginFrame(); backend.Render(engine); backend.EndFrame(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"rendering allocated {allocated} bytes over 20 frames");
        Assert.InRange(backend.LastDrawCalls, 5, 40);

        Assert.True(backend.SaveScreenshot(shot));
        var img = RL.LoadImage(shot);
        try
        {
            // Far pillars fade into the fog colour; near ones keep theirs.
            var near = Px(img, cam.WorldToScreenPoint(new Vector3(-4, 2, 0)));
            var far = Px(img, cam.WorldToScreenPoint(new Vector3(-4, 1, 114)));
            Assert.True(near.R > near.B + 60, $"near pillar {near}");
            // The fog colour (0.8, 0.8, 0.85) is about 204, 204, 217 in bytes. Red and blue must
            // come within 30 of that, which the pillar's own red of (0.8, 0.2, 0.2) fails on blue,
            // at about 51.
            Assert.True(Math.Abs(far.R - 204) < 30 && Math.Abs(far.B - 217) < 30, $"far pillar {far} is not fogged");

            // The corner camera cleared its own viewport to its colour and drew only its layer, on top of the main view.
            var corner = Px(img, new Vector3(1278, 2, 0));
            // The background (0.1, 0.1, 0.3) is about 26, 26, 77 in bytes, so blue leads red by
            // some 51. The pale sky of the main view would fail the limit on red.
            Assert.True(corner.B > corner.R + 30 && corner.B > 50 && corner.R < 60, $"corner camera background {corner}");
            var blockFromAbove = Px(img, top.WorldToScreenPoint(new Vector3(0, 1, 10)));
            Assert.True(blockFromAbove.R > 150 && blockFromAbove.G > 120 && blockFromAbove.B < blockFromAbove.R - 60, $"the block seen from above is {blockFromAbove}");
            var below = Px(img, new Vector3(1100, 230, 0));
            Assert.True(below.R > 150 && below.G > 150, $"the main view below the corner is {below}");

            // Unlit emissive torus is bright green; the transparent sphere lets the scene through (tinted).
            var torus = Px(img, cam.WorldToScreenPoint(new Vector3(-1.5f + 0.8f, 1.2f + 0.2f, -5)));
            // The base colour is black, so the green can come from the emission (0, 1, 0.3) alone.
            // The probe goes 0.8 along x to the middle of the tube and 0.2 up to its top.
            Assert.True(torus.G > 200 && torus.R < 80, $"torus {torus}");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // unloaded even when a check throws.
            RL.UnloadImage(img);
        }

        // Changed geometry and pixels reach the GPU on the next frame.
        var green = new Color[street.vertexCount];
        // One colour per vertex replaces the red and blue that Combine put in. The street's
        // material is white, so the vertex colour is what shows.
        Array.Fill(green, Color.green);
        street.colors = green;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.red : Color.white);
        checker.Apply();
        engine.RunFrames(1, 1f / 60f);
        // Swaps .png for .changed.png, which leaves the first picture in place for comparison.
        string shot2 = Path.ChangeExtension(shot, ".changed.png");
        Assert.True(backend.SaveScreenshot(shot2));
        img = RL.LoadImage(shot2);
        try
        {
            var recoloured = Px(img, cam.WorldToScreenPoint(new Vector3(-4, 2, 0)));
            Assert.True(recoloured.G > recoloured.R + 60 && recoloured.G > recoloured.B + 60, $"recoloured pillar {recoloured}");
            // The scan covers 60 * 60 = 3600 pixels and stays 20 pixels inside the untilted edges
            // of the image. About half the squares are red now, so some 1800 hits are expected and
            // 300 allows for the tilt and blended edges.
            int red = 0;
            for (int y = 40; y < 100; y++)
                for (int x = 360; x < 420; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G < 60 && c.B < 60) red++;
                }
            Assert.True(red > 300, $"the repainted UI image shows {red} red pixels");
        }
        finally
        {
            RL.UnloadImage(img);
            // These settings are static, so the fog would otherwise carry over into tests that run
            // later.
            RenderSettings.ResetRunState();
        }
    }

    /// <summary>
    /// Cuts the point down to whole pixels and clamps it to the picture, so a point off the screen
    /// reads the nearest edge pixel.
    /// </summary>
    internal static Raylib_cs.Color Px(Raylib_cs.Image img, Vector3 p) =>
        RL.GetImageColor(img, Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1));
}
