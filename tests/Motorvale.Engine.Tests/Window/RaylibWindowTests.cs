/*
 * Tests the window backend from shader to text by rendering a small scene and reading its
 * screenshot. TextPanel draws the UI, Box places the coloured blocks, and the camera's own
 * projection says which pixel Sample should read, so drawing and camera maths check each other. A
 * second, hidden window measures symbols without taking a picture. The colour limits are mostly
 * ratios and differences, which leaves room for lighting.
 */
using System.Numerics;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.Tests.Window;

/// <summary>Opens the real window, draws lit boxes and a Cyrillic + Turkish text line, and checks the screenshot.</summary>
[Collection("Engine")]
public sealed class RaylibWindowTests
{
    public const string TextLine = "Привет, водитель! Şoför İğne ğüşıöç";

    private sealed class TextPanel : EngineModule
    {
        /// <summary>
        /// Spans x 40 to 940 and y 600 to 680. The pixel count in the test scans 50 to 900 by 610
        /// to 670, so moving the panel means moving the scan as well.
        /// </summary>
        public Rect Box = new(40, 600, 900, 80);
        public override void OnBuildUi(UiDrawList list)
        {
            list.FillRect(Box, new Color(0.05f, 0.05f, 0.1f), 12f);
            list.Text(TextLine, Box, 40f, Color.white, TextAlign.MiddleLeft, false);
            list.Circle(new Vector2(1150, 80), 30, Color.yellow);
        }
    }

    /// <summary>
    /// Searches upwards from the test binaries for the game's font folder and throws when the root
    /// is reached without a match.
    /// </summary>
    private static string FontPath(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "src", "Motorvale.Game", "assets", "fonts", file);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("The UI font was not found above " + AppContext.BaseDirectory, file);
    }

    /// <summary>
    /// The yaw is in degrees and is converted here. The mesh is centred on the position, so a box
    /// stands on the ground when its y is half its height, as with 0.75 for a height of 1.5.
    /// </summary>
    private static GameObject Box(Vector3 pos, Vector3 size, Color color, float yaw = 0f)
    {
        var go = new GameObject("Box");
        go.transform.position = pos;
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * Mathf.Deg2Rad, 0, 0);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(color);
        return go;
    }

    [WindowFact]
    public void Symbols_beyond_the_letters_have_glyphs_of_their_own()
    {
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions
        {
            FontPath = FontPath("DejaVuSans.ttf"), Hidden = true, TargetFps = 0,
        });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        // A missing glyph falls back to '?', so a symbol with a glyph measures unlike a row of question marks.
        float marks = TextMetrics.Current.Measure("????????", 40f).X;
        // Compares widths alone. Repeating the symbol eight times makes a small difference per
        // glyph eight times as large.
        foreach (string symbol in new[] { "\u2713", "\u2715", "\u2605", "\u25B6" })
            Assert.NotEqual(marks, TextMetrics.Current.Measure(string.Concat(Enumerable.Repeat(symbol, 8)), 40f).X);
    }

    [WindowFact]
    public void Draws_lit_boxes_and_multilingual_text_into_a_screenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"motorvale-window-{Environment.ProcessId}.png");
        // An old picture would let the File.Exists check below pass without anything being
        // written.
        File.Delete(shot);
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions
        {
            FontPath = FontPath("DejaVuSans.ttf"),
            BoldFontPath = FontPath("DejaVuSans-Bold.ttf"),
            TargetFps = 0,
        });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        try
        {
            // Static settings left by an earlier test, such as fog, would shift the colours
            // sampled below.
            RenderSettings.ResetRunState();
            engine.AddModule(new TextPanel());
            var camGo = new GameObject("Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 4, -9);
            camGo.transform.LookAt(new Vector3(0, 0.5f, 0));
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.45f, 0.62f, 0.85f);

            var sunGo = new GameObject("Sun");
            // Turns the Z axis to about (0.32, -0.77, 0.56), down and towards +X. The red box's
            // own +X face, turned by 20 degrees, points to about (0.94, 0, -0.34). The product of
            // the two is about 0.11, above zero, so that face looks away from the light and serves
            // as the shaded sample.
            sunGo.transform.rotation = Quaternion.CreateFromYawPitchRoll(30 * Mathf.Deg2Rad, 50 * Mathf.Deg2Rad, 0);
            var sun = sunGo.AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.intensity = 1.1f;

            var ground = new GameObject("Ground");
            ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(30, 30);
            ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.3f, 0.55f, 0.3f));

            var red = Box(new Vector3(-2.5f, 0.75f, 0), new Vector3(1.5f), Color.red, 20);
            Box(new Vector3(0, 1f, 1), new Vector3(1.2f, 2f, 1.2f), new Color(0.9f, 0.9f, 0.9f), -15);
            var blue = Box(new Vector3(2.5f, 0.5f, -0.5f), new Vector3(2f, 1f, 1f), Color.blue, 40);

            engine.RunFrames(3, 1f / 60f);
            Assert.True(backend.LitShaderOk, "the lit shader failed to compile");
            Assert.True(backend.SaveScreenshot(shot), "the screenshot was not written");
            Assert.True(File.Exists(shot));

            var img = RL.LoadImage(shot);
            try
            {
                // The projected points are used directly as picture coordinates, which holds only
                // if the picture is as large as the window.
                Assert.Equal(backend.Width, img.Width);
                Assert.Equal(backend.Height, img.Height);

                // Many colours: sky, ground, three boxes lit from the side, text.
                var distinct = new HashSet<int>();
                for (int y = 0; y < img.Height; y += 8)
                    for (int x = 0; x < img.Width; x += 8)
                    {
                        var c = RL.GetImageColor(img, x, y);
                        // Keeps the top 5 bits of each channel and packs them into 15 bits, so
                        // pure red becomes 31 << 10 = 31744. Slight noise inside a step of 8 does
                        // not count as a new colour.
                        distinct.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                    }
                Assert.True(distinct.Count > 30, $"only {distinct.Count} distinct colours: the frame looks blank");

                // The red box is where the camera maths says, and its faces are lit differently.
                Vector3 top = red.transform.TransformPoint(new Vector3(0, 0.75f, 0));
                Vector3 side = red.transform.TransformPoint(new Vector3(0.75f, 0, 0)); // turned away from the sun
                // The box is 1.5 high, so 0.75 up in its own space is the middle of the top face.
                // Screen y grows downwards, and the extra 4 pixels move the sample a little
                // towards the viewer.
                var topPx = Sample(img, cam.WorldToScreenPoint(top) + new Vector3(0, 4, 0));
                var sidePx = Sample(img, cam.WorldToScreenPoint(side));
                Assert.True(topPx.R > 60 && topPx.R > topPx.G * 2 && topPx.R > topPx.B * 2, $"top of the red box is {topPx}");
                Assert.True(sidePx.R > 30 && sidePx.R > sidePx.G * 2, $"the shaded side of the red box is {sidePx}");
                // Both samples come from one material, so a gap of more than 40 in red has to come
                // from the lighting.
                Assert.True(topPx.R - sidePx.R > 40, $"the box faces are lit the same ({topPx.R} vs {sidePx.R})");

                // Whole faces are drawn where the camera maths puts them (no missing or scrambled triangles).
                var blueFront = Sample(img, cam.WorldToScreenPoint(blue.transform.TransformPoint(new Vector3(0, 0, -0.5f))));
                Assert.True(blueFront.B > 60 && blueFront.B > blueFront.R * 2 && blueFront.B > blueFront.G * 2, $"front of the blue box is {blueFront}");
                // The points lie inside the 30 by 30 plane, which reaches 15 units each way, and
                // away from the three boxes.
                foreach (var groundPoint in new[] { new Vector3(-4, 0, -3), new Vector3(4, 0, -3), new Vector3(-6, 0, 8) })
                {
                    var g = Sample(img, cam.WorldToScreenPoint(groundPoint));
                    Assert.True(g.G > g.R + 20 && g.G > g.B + 20, $"the ground at {groundPoint} is {g}");
                }
                // The background (0.45, 0.62, 0.85) has blue about 102 above red in bytes, well
                // over the 40 asked for.
                var sky = Sample(img, new Vector3(640, 40, 0));
                Assert.True(sky.B > sky.R + 40, $"the sky is {sky}");

                // The text area holds glyphs: bright pixels over the dark panel.
                int bright = 0, dark = 0;
                // White glyphs count as bright, and the panel, about 13 in red and green, counts
                // as dark. The softened edges of letters may fall in neither group, so the two
                // counts need not add up to the 51000 pixels scanned.
                for (int y = 610; y < 670; y++)
                    for (int x = 50; x < 900; x++)
                    {
                        var c = RL.GetImageColor(img, x, y);
                        if (c.R > 180 && c.G > 180) bright++;
                        else if (c.R < 40 && c.G < 40) dark++;
                    }
                Assert.True(bright > 1500, $"only {bright} text pixels");
                Assert.True(dark > 10000, $"only {dark} panel pixels");

                // Text measures with the real font: Cyrillic and Turkish glyphs have width.
                Vector2 size = TextMetrics.Current.Measure(TextLine, 40f);
                Assert.InRange(size.X, 500f, 900f);
                // A line is 1.2 times the font size high: 40 * 1.2 = 48. The text with one line
                // break further down must therefore measure 96.
                Assert.Equal(48f, size.Y, 1);
                Assert.True(TextMeasure.Measure(TextLine, 40f, bold: true).X > size.X, "bold is wider");
                Assert.Equal(2 * 48f, TextMetrics.Current.Measure("Şoför\nİğne", 40f).Y, 1);
            }
            finally
            {
                RL.UnloadImage(img);
            }
        }
        finally
        {
            // Runs even when a check fails, so the static settings don't leak into the next test.
            RenderSettings.ResetRunState();
        }
    }

    /// <summary>
    /// Clamping keeps the read inside the picture: a point projected off the screen gives the
    /// colour at the nearest edge.
    /// </summary>
    private static Raylib_cs.Color Sample(Raylib_cs.Image img, Vector3 p) =>
        RL.GetImageColor(img, Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1));
}
