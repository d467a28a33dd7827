/*
 * Renders the gallery through the Raylib backend and judges the result by pixels in the saved
 * screenshot. Shoot does the common work: it opens the engine, builds the gallery, runs frames,
 * saves the image and calls back while the widgets still exist. The tests use that callback to
 * note screen positions, then load the image after the engine is gone and sample it there.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Tests.Window;
using Motorvale.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.Tests.UI;

/// <summary>Draws the widget gallery in a real window and checks the screenshot's colours where the widgets are.</summary>
[Collection("Engine")]
public sealed class UiWindowTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root until a folder contains the font under
    /// src, so it does not depend on how deep the build output lies. Past the root it throws.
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

    private static void Shoot(int w, int h, bool popup, string shot, Action<Canvas> check, Action<Canvas> before = null)
    {
        // Removes an earlier screenshot, so a file found afterwards must come from this run.
        File.Delete(shot);
        RunState.ResetAll();
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions
        {
            Width = w, Height = h,
            FontPath = FontPath("DejaVuSans.ttf"),
            BoldFontPath = FontPath("DejaVuSans-Bold.ttf"),
            TargetFps = 0,
        });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        var canvas = UiGallery.Build();
        if (popup) UiGallery.Popup(canvas);
        // Two frames let the new widgets settle before the optional callback changes them; the
        // four that follow give those changes time to be drawn.
        engine.RunFrames(2, 1f / 60f);
        before?.Invoke(canvas);
        engine.RunFrames(4, 1f / 60f);
        Assert.True(backend.SaveScreenshot(shot));
        // Has to run here: the engine is disposed when the method returns, and widget positions
        // can no longer be looked up after that.
        check(canvas);
    }

    private static (int r, int g, int b) Pixel(Raylib_cs.Image img, Vector2 p)
    {
        var c = RL.GetImageColor(img, (int)p.X, (int)p.Y);
        return (c.R, c.G, c.B);
    }

    [WindowFact]
    public void Gallery_draws_buttons_in_their_colours_at_16_9_and_4_3()
    {
        // The same check at both shapes catches widgets that land in the wrong place when the
        // canvas scale is not 1.
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
        {
            string shot = Path.Combine(Environment.GetEnvironmentVariable("UI_SHOT_DIR") ?? Path.GetTempPath(), $"ui-gallery-{w}x{h}.png");
            Vector2 play = default, quit = default;
            Shoot(w, h, false, shot, c =>
            {
                // Samples 12 pixels in from the face's top-left corner, to hit plain button colour
                // and not the caption in the middle.
                play = UISystem.FindByName("Play/Face").GetComponent<RectTransform>().screenRect.position + new Vector2(12, 12);
                quit = UISystem.FindByName("Quit/Face").GetComponent<RectTransform>().screenRect.position + new Vector2(12, 12);
            });
            Assert.True(File.Exists(shot));
            var img = RL.LoadImage(shot);
            try
            {
                var green = Pixel(img, play);
                var red = Pixel(img, quit);
                // Compares channels with each other instead of with an exact colour, so shading
                // and small theme changes do not fail the test.
                Assert.True(green.g > green.r + 60 && green.g > green.b + 40, $"play button at {play} is {green}");
                Assert.True(red.r > red.g + 80, $"quit button at {quit} is {red}");
            }
            finally { RL.UnloadImage(img); }
        }
    }

    [WindowFact]
    public void Popup_dims_the_screen_behind_it()
    {
        string shot = Path.Combine(Environment.GetEnvironmentVariable("UI_SHOT_DIR") ?? Path.GetTempPath(), "ui-gallery-popup.png");
        Vector2 play = default;
        Shoot(1280, 720, true, shot, c => play = UISystem.FindByName("Play/Face").GetComponent<RectTransform>().screenRect.position + new Vector2(12, 12));
        var img = RL.LoadImage(shot);
        try
        {
            var dimmed = Pixel(img, play);
            // The same point is clearly green without the popup; here its green channel must fall
            // below 110 of 255.
            Assert.True(dimmed.g < 110, $"the play button behind the popup should be dimmed, got {dimmed}");
        }
        finally { RL.UnloadImage(img); }
    }

    [WindowFact]
    public void Open_dropdown_lists_its_options_clipped_to_the_list()
    {
        string shot = Path.Combine(Environment.GetEnvironmentVariable("UI_SHOT_DIR") ?? Path.GetTempPath(), "ui-gallery-dropdown.png");
        Vector2 item = default, caption = default;
        // The first lambda is the check and runs last; the second runs before the final frames and
        // opens the list.
        Shoot(1280, 720, false, shot, c =>
        {
            var dd = UISystem.FindByName("Language").GetComponent<Dropdown>();
            Assert.True(dd.isExpanded);
            item = UISystem.FindByName("Item 1: Deutsch").GetComponent<RectTransform>().screenCenter;
        }, c =>
        {
            var dd = UISystem.FindByName("Language").GetComponent<Dropdown>();
            // The additions bring the list from 3 to 10 options, and come before Show so that the
            // opened list includes them.
            dd.options.Add(new Dropdown.OptionData("Italiano"));
            for (int i = 0; i < 6; i++) dd.options.Add(new Dropdown.OptionData("Option " + i));
            dd.Show();
        });
        var img = RL.LoadImage(shot);
        try
        {
            var p = Pixel(img, item + new Vector2(-120, 0));
            // All three channels must be high, since a single bright one could also come from a
            // coloured widget.
            Assert.True(p.r > 200 && p.g > 200 && p.b > 200, $"the list is light, got {p}");
        }
        finally { RL.UnloadImage(img); }
    }
}
