/*
 * Builds a sample screen in code for the window tests, which run it through a real backend and
 * look at the screenshot. Build creates a canvas and fills it from back to front, since later
 * siblings draw over earlier ones; Popup then adds a dialog to that canvas. Colours and font sizes
 * come mostly from UiTheme.Current, while positions are fixed reference units. UiWindowTests
 * creates its engine before calling Build and finds widgets by object name, so names such as
 * "Play", "Quit" and "Language" are part of the contract.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Engine.Tests.UI;

/// <summary>Every widget on one screen, as a menu and an in-drive display would use them.</summary>
public static class UiGallery
{
    public static Canvas Build()
    {
        var th = UiTheme.Current;
        var canvas = Ui.Canvas("Gallery");
        // Must be the first child, so that everything added to the canvas later is drawn over it.
        var bg = Ui.Panel(canvas, "Background", th.background, 0, false);
        // A soft diagonal band of colour behind the menu.
        var band = Ui.Panel(bg, "Band", th.panelLight.WithAlpha(0.35f), 0, false).At(UiAnchor.Center, new Vector2(-120, 40), new Vector2(1900, 260));
        // At 1900 units the tilted band still runs past both sides of a 1280-unit canvas, so its
        // ends do not show.
        band.rectTransform.localRotationZ = 12;

        // Top bar: title, coins and a round pause button.
        var top = Ui.Panel(canvas, "TopBar", th.panel, 0, true).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1);
        // The anchors stretch across the top, so a width of 0 here means the full canvas width.
        // With the pivot on the top edge, the bar hangs 92 units down from it.
        top.rectTransform.sizeDelta = new Vector2(0, 92);
        top.rectTransform.anchoredPosition = Vector2.Zero;
        // The side insets keep the title clear of its neighbours: the back button ends 92 units
        // from the left, and the coin panel begins 320 units from the right.
        var title = Ui.Label(top, "Title", "DRIVING SCHOOL", th.fontHeading, th.text, TextAlign.MiddleLeft, true).Fill(130, 400, 0, 0);
        title.shadowColor = th.textShadow;
        Ui.RoundButton(top, "Back", null, "<", ButtonStyle.Secondary, 64).At(UiAnchor.Left, new Vector2(60, 0), new Vector2(64, 64));
        var coins = Ui.Panel(top, "Coins", th.background, 26, false).At(UiAnchor.Right, new Vector2(-210, 0), new Vector2(220, 54));
        Ui.Panel(coins, "CoinIcon", th.accent, 18, false).At(UiAnchor.Left, new Vector2(30, 0), new Vector2(38, 38)).outlineColor = UiTheme.Darker(th.accent);
        Ui.Label(coins, "Amount", "12 450", th.fontBody, th.accent, TextAlign.MiddleRight, true).Fill(56, 20, 0, 0);
        Ui.RoundButton(top, "Pause", null, "II", ButtonStyle.Neutral, 64).At(UiAnchor.Right, new Vector2(-46, 0), new Vector2(64, 64));

        // Left column: the button styles.
        var left = Ui.Rect(canvas, "Buttons").At(UiAnchor.Left, new Vector2(170, -10), new Vector2(280, 470));
        Ui.Vertical(left, 18, null, TextAlign.UpperCenter);
        // The gallery test samples this button's face and expects green to dominate, as it expects
        // red on "Quit" below. Changing the name or the style breaks it.
        Ui.Button(left, "Play", "PLAY", ButtonStyle.Success).Size(270, 92);
        Ui.Button(left, "Garage", "GARAGE", ButtonStyle.Primary).Size(270, 78);
        Ui.Button(left, "Settings", "SETTINGS", ButtonStyle.Secondary).Size(270, 78);
        Ui.Button(left, "Quit", "QUIT", ButtonStyle.Danger).Size(270, 78);
        var off = Ui.Button(left, "Locked", "LOCKED", ButtonStyle.Neutral).Size(270, 78);
        // Shows the look of a button that cannot be pressed.
        off.interactable = false;

        // Middle card: settings rows.
        var card = Ui.Panel(canvas, "SettingsCard", th.panel, th.cornerRadius * 1.3f).At(UiAnchor.Center, new Vector2(-20, -40), new Vector2(500, 520));
        card.outlineColor = th.outline;
        Ui.Label(card, "Heading", "Settings", th.fontHeading, th.text, TextAlign.MiddleLeft, true).At(UiAnchor.Top, new Vector2(0, -46), new Vector2(440, 56));
        // The heading ends 46 + 28 = 74 units below the card's top, so the rows begin at 90.
        var rows = Ui.Rect(card, "Rows").Fill(30, 30, 90, 20);
        Ui.Vertical(rows, 12, null, TextAlign.UpperCenter);
        Ui.ToggleRow(rows, "Music", "Music", true).Size(440, 64);
        Ui.ToggleRow(rows, "Vibration", "Vibration", false).Size(440, 64);
        Ui.SliderRow(rows, "Sound", "Sound", 0, 1, 0.7f).Size(440, 64);
        // The dropdown test looks for "Item 1: Deutsch", so Deutsch has to stay at index 1.
        Ui.Dropdown(rows, "Language", new[] { "English", "Deutsch", "Français" }).Size(440, 68);
        Ui.InputField(rows, "Name", "Your name").Size(440, 68);
        var bar = Ui.ProgressBar(rows, "Xp", 0.62f, th.accent);
        // The size is set on the parent of the returned component, not on that component, using
        // the same 440 width as the other rows.
        bar.transform.parent.GetComponent<RectTransform>().sizeDelta = new Vector2(440, 30);

        // Right: a scroll list of level cards with stars and a radial timer.
        var list = Ui.ScrollView(canvas, "Levels").At(UiAnchor.Right, new Vector2(-170, -40), new Vector2(300, 520));
        // Eight cards of 96 units come to 768, more than the 520-unit view, so the list really has
        // to scroll.
        for (int i = 1; i <= 8; i++)
        {
            var item = Ui.Panel(list.content, "Level" + i, i <= 3 ? th.panelLight : th.panel, 16).Size(268, 96);
            Ui.Label(item, "Num", i.ToString(), th.fontHeading, th.text, TextAlign.MiddleCenter, true).At(UiAnchor.Left, new Vector2(50, 0), new Vector2(70, 70));
            Ui.Label(item, "Name", "Lesson " + i, th.fontBody, th.text, TextAlign.MiddleLeft, true).Fill(100, 10, 12, 44);
            var stars = Ui.Rect(item, "Stars").Fill(100, 10, 50, 10);
            Ui.Horizontal(stars, 6, null, TextAlign.MiddleLeft);
            // Earned stars drop by one per level and stop at zero: level 1 has 3, level 2 has 2,
            // level 3 has 1, and levels 4 to 8 have none.
            for (int s = 0; s < 3; s++) Ui.Panel(stars, "Star" + s, s < 4 - Math.Min(i, 4) ? th.accent : th.neutral, 6, false).Size(26, 26);
            item.gameObject.AddComponent<Button>();
        }
        // The timer is built from stacked discs whose radius is half their size: 32 for the base,
        // 29 for the fill inset by 3, and 23 for the centre inset by 9. The centre comes after the
        // fill and covers its middle, leaving a visible ring 6 units wide.
        var timer = Ui.Image(card, "Timer", null, th.background).At(UiAnchor.TopRight, new Vector2(-56, -46), new Vector2(64, 64));
        timer.cornerRadius = 32;
        var ring = Ui.Image(timer, "Fill", null, th.success).Fill(3, 3, 3, 3);
        ring.cornerRadius = 29;
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        // Origin 2 is the top; a fill of 0.7 then sweeps 252 degrees.
        ring.fillOrigin = 2;
        ring.fillAmount = 0.7f;
        var inner = Ui.Image(timer, "Inner", null, th.panel).Fill(9, 9, 9, 9);
        inner.cornerRadius = 23;
        Ui.Label(inner, "Secs", "42", th.fontSmall, th.text, TextAlign.MiddleCenter, true);

        // Bottom: a small in-drive corner: a turned wheel and two pedals.
        var wheel = Ui.Rect(canvas, "Wheel").At(new Vector2(0, 0), new Vector2(80, 80), new Vector2(130, 130));
        var rim = Ui.Image(wheel, "Rim", null, new Color(0.1f, 0.1f, 0.12f));
        rim.cornerRadius = 65;
        rim.shadowColor = th.shadow;
        // Inset by 16 in a 130-unit wheel, the hole is 98 across, hence the radius of 49.
        var hole = Ui.Image(wheel, "Hole", null, th.background).Fill(16, 16, 16, 16);
        hole.cornerRadius = 49;
        // The spokes come after the hole so they show over it. They reach 55 and 56 units from the
        // centre, past the hole's 49, so no gap appears at the rim.
        var spoke = Ui.Image(wheel, "Spoke", null, new Color(0.1f, 0.1f, 0.12f)).At(UiAnchor.Center, Vector2.Zero, new Vector2(110, 16));
        var spoke2 = Ui.Image(wheel, "Spoke2", null, new Color(0.1f, 0.1f, 0.12f)).At(UiAnchor.Center, new Vector2(0, -28), new Vector2(16, 56));
        var hub = Ui.Image(wheel, "Hub", null, th.danger).At(UiAnchor.Center, Vector2.Zero, new Vector2(40, 40));
        hub.cornerRadius = 20;
        // Turning the parent carries rim, spokes and hub round together.
        wheel.localRotationZ = -25;

        var gas = Ui.Button(canvas, "Accelerator", "GAS", ButtonStyle.Success).At(new Vector2(1, 0), new Vector2(-70, 100), new Vector2(90, 150));
        var brake = Ui.Button(canvas, "Brake", "BRAKE", ButtonStyle.Danger).At(new Vector2(1, 0), new Vector2(-180, 84), new Vector2(100, 110));
        // The caption is a child of the button, so its font size has to be set there.
        brake.GetComponentInChildren<Text>().fontSize = 22;
        return canvas;
    }

    /// <summary>A popup over the gallery.</summary>
    public static Image Popup(Canvas canvas)
    {
        var th = UiTheme.Current;
        // Ui.Popup also supplies the dimming of the screen behind, which the popup test measures;
        // nothing in this method draws it.
        var card = Ui.Popup(canvas, "RatePopup", "Enjoying the game?", new Vector2(640, 380));
        Ui.Label(card, "Body", "Tap a star to rate us. Your feedback helps us build better lessons!", th.fontBody, th.text, TextAlign.MiddleCenter)
            .At(UiAnchor.Center, new Vector2(0, 30), new Vector2(560, 120)).wrap = true;
        var row = Ui.Rect(card, "Actions").At(UiAnchor.Bottom, new Vector2(0, 70), new Vector2(580, 90));
        // Two buttons of 250 and a gap of 24 take 524 of the row's 580 units.
        Ui.Horizontal(row, 24);
        Ui.Button(row, "Later", "LATER", ButtonStyle.Ghost).Size(250, 80);
        Ui.Button(row, "Rate", "RATE NOW", ButtonStyle.Success).Size(250, 80);
        return card;
    }
}
