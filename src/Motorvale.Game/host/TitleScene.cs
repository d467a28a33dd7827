/*
 * Registers a builder under the name "Title" that fills a scene with a main camera and a canvas
 * holding a background panel and two labels. Register only hands over the builder; the objects are
 * made when Build runs, with the colours and font sizes the theme has then.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Host;

/// <summary>The placeholder first scene, "Title": the game's name and one line of text, until the start-up
/// scenes take its place.</summary>
public static class TitleScene
{
    public const string Name = "Title";
    public const string GameName = "Motorvale";
    public const string Line = "Driving school in a small city";

    public static void Register() => SceneRegistry.Register(Name, Build);

    static void Build(Scene scene)
    {
        var theme = UiTheme.Current;
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        // The same colour as the Background panel, so camera and canvas show one tone.
        camera.clearColor = theme.background;

        var canvas = Ui.Canvas("Title Canvas");
        Ui.Panel(canvas, "Background", theme.background, 0, false);
        Ui.Label(canvas, "Game Name", GameName, theme.fontTitle * 1.6f, theme.primary, TextAlign.MiddleCenter, bold: true)
            .At(UiAnchor.Center, new Vector2(0, 50), new Vector2(1000, 120));
        Ui.Label(canvas, "Tagline", Line, theme.fontHeading, theme.textMuted)
            .At(UiAnchor.Center, new Vector2(0, -50), new Vector2(1000, 60));
    }
}
