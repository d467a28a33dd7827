/*
 * Assembles the garage in code when the scene registry calls the registered builder. The build
 * first makes the lights, camera, showroom and turntable, then a canvas carrying a BaseGarage
 * component, which is handed the turntable, the camera and the widgets. The screen methods need
 * that component to exist, because they bind buttons to its methods and store in its fields the
 * labels, panels and swatches it must reach later. Nothing here reacts to play: several parts
 * start hidden or blank. Colours of the swatches, palette and hue strip come from CarColours and
 * ColourPicker, so the screen shows the same scale that picking reads.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>Builds the "Garage" scene: the showroom with its turntable, and the garage's screen around it.</summary>
public static class GarageScene
{
    public const string Name = "Garage";

    static readonly Color Floor = Color.FromHex("#2A3142");

    public static void Register() => SceneRegistry.Register(Name, _ => Build());

    /// <summary>
    /// The order matters: the turntable and camera must exist before they are handed to the
    /// BaseGarage component, and that component before BuildScreen, which binds its methods as
    /// click handlers.
    /// </summary>
    static void Build()
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.58f);
        RenderSettings.fog = false;
        var key = new GameObject("Key Light").AddComponent<Light>();
        key.type = LightType.Directional;
        key.intensity = 1.15f;
        key.color = new Color(1f, 0.97f, 0.92f);
        key.transform.rotation = Q.Euler(42f, -35f, 0f);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        camGo.AddComponent<AudioListener>();
        camGo.transform.position = new Vector3(0f, 2.6f, -9.2f);
        // The view direction is the target minus the camera's position, so the position has to be
        // set first; moving the camera afterwards would leave it looking past BaseGarage.LookAt.
        camGo.transform.rotation = Q.LookRotation(BaseGarage.LookAt - camGo.transform.position);

        // The showroom: a floor, a back wall with light strips, and the turntable the car stands on.
        var room = new GameObject("Showroom");
        Solid(room.transform, "Floor", MeshBuilder.RoundedSlab(40f, 40f, 0.2f, 0.5f, 4, Floor), new Vector3(0, -0.1f, 0));
        // One look is drawn at random per build and its wall colour is used twice, for the wall
        // and for the camera's clear colour, so that whatever lies beyond the wall's edges blends
        // with it.
        var look = GarageColors.Draw(new Random());
        cam.clearColor = look.wall;
        Solid(room.transform, "BackWall", MeshBuilder.RoundedSlab(40f, 0.4f, 12f, 0.1f, 2, look.wall), new Vector3(0, 5.9f, 9f));
        // Five strips centred on the middle: x runs -6.4, -3.2, 0, 3.2, 6.4. Their z of 8.75 is
        // nearer the camera than the wall's 9, which keeps them in front of it.
        for (int i = -2; i <= 2; i++)
        {
            var strip = Solid(room.transform, "LightStrip", MeshBuilder.RoundedSlab(0.18f, 0.1f, 6f, 0.04f, 2, Color.white), new Vector3(i * 3.2f, 3.5f, 8.75f));
            // Solid makes a new material on each call, so the glow set here stays on this strip
            // and does not spread to the wall or floor.
            strip.GetComponent<MeshRenderer>().sharedMaterial.emissionColor = look.strip;
        }
        // The turntable is a root of its own, not a child of the showroom, so turning the
        // transform given to the garage leaves the room still.
        var table = new GameObject("Turntable");
        // A corner radius of 3.1 on a half-width of 3.2 makes the slab all but round. The rim
        // below is 6.8 wide against 6.4, so 0.2 of it shows on each side as a ring.
        Solid(table.transform, "Disc", MeshBuilder.RoundedSlab(6.4f, 6.4f, 0.16f, 3.1f, 16, Color.FromHex("#3B4660")), new Vector3(0, 0.02f, 0));
        Solid(table.transform, "Rim", MeshBuilder.RoundedSlab(6.8f, 6.8f, 0.08f, 3.3f, 16, Color.FromHex("#FFC928")), new Vector3(0, -0.02f, 0));

        var (canvas, frame) = ScreenKit.Screen("Garage Canvas", new Color(0, 0, 0, 0), new Color(0, 0, 0, 0));
        // Full-screen backdrops would hide the showroom, so they are made transparent. This must
        // run before BuildScreen: the search goes by name, and the hue slider's track is also
        // looked up as "Background", so a later pass would blank it too.
        foreach (var bg in canvas.GetComponentsInChildren<Image>().Where(i => i.name is "Background" or "Sky").ToList())
            bg.color = new Color(0, 0, 0, 0);
        var garage = canvas.gameObject.AddComponent<BaseGarage>();
        garage.turntable = table.transform;
        garage.cameraRig = camGo.transform;
        BuildScreen(garage, canvas, frame);
    }

    /// <summary>
    /// Puts a mesh under a parent at a local position. The mesh is built with its colour already in
    /// it, so the material stays white and the name serves both object and material.
    /// </summary>
    static GameObject Solid(Transform parent, string name, Mesh mesh, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(name, Color.white);
        return go;
    }

    static void BuildScreen(BaseGarage g, Canvas canvas, RectTransform f)
    {
        Ui.RoundButton(f, "BackButton", glyph: "\u25C0", style: ButtonStyle.Neutral, diameter: 76)
            .Corner(UiAnchor.TopLeft, new Vector2(24, -20), new Vector2(76, 76)).OnClick(g.BackToChapterSelectButton);
        var title = Ui.Label(f, "Title", Localization.Get("Garage.Title"), 46, Color.white, TextAlign.MiddleCenter, true);
        title.shadowColor = new Color(0, 0, 0, 0.5f);
        title.At(UiAnchor.Top, new Vector2(0, -52), new Vector2(500, 60));
        g.coinBalance = ScreenKit.CoinPill(f, ScoreManager.GetCoinBalance());

        // Category scroller: the shown word large, its neighbours small, sliding when it moves.
        var scroller = Ui.Panel(f, "CategoryScroller", new Color(0, 0, 0, 0.35f), 26, false);
        scroller.At(UiAnchor.Top, new Vector2(0, -128), new Vector2(620, 64));
        // The five words are built on the same spot with empty text; this method neither spreads
        // nor fills them, and the garage reaches them through this array.
        g.categoryWords = new Text[5];
        for (int i = 0; i < 5; i++)
        {
            var t = Ui.Label(scroller, "Category" + i, "", 26, Color.white, TextAlign.MiddleCenter, true);
            t.At(UiAnchor.Center, Vector2.Zero, new Vector2(180, 56));
            var word = t.gameObject.AddComponent<CategoryButton>();
            // Offsets run -2, -1, 0, 1, 2, so index 2 of the array is the middle word. The click
            // goes to the word's own component, which knows its offset, and not straight to the
            // garage.
            word.Offset = i - 2;
            t.gameObject.AddComponent<Button>().OnClick(word.SelectCategory);
            g.categoryWords[i] = t;
        }
        Ui.RoundButton(scroller, "CategoryPrevious", glyph: "\u25C0", style: ButtonStyle.Secondary, diameter: 56)
            .At(UiAnchor.Left, new Vector2(-36, 0), new Vector2(56, 56)).OnClick(g.CategoryPrevious);
        Ui.RoundButton(scroller, "CategoryNext", glyph: "\u25B6", style: ButtonStyle.Secondary, diameter: 56)
            .At(UiAnchor.Right, new Vector2(36, 0), new Vector2(56, 56)).OnClick(g.CategoryNext);

        // The shown car: arrows, name, place, details.
        g.PreviousBtn = Ui.RoundButton(f, "PreviousCar", glyph: "\u25C0", style: ButtonStyle.Primary, diameter: 84)
            .At(UiAnchor.Left, new Vector2(80, 20), new Vector2(84, 84)).OnClick(g._Previous).gameObject;
        g.NextBtn = Ui.RoundButton(f, "NextCar", glyph: "\u25B6", style: ButtonStyle.Primary, diameter: 84)
            .At(UiAnchor.Right, new Vector2(-80, 20), new Vector2(84, 84)).OnClick(g._Next).gameObject;

        var info = Ui.Panel(f, "CarInfo", new Color(0, 0, 0, 0.45f), 22, false);
        info.At(UiAnchor.BottomLeft, new Vector2(250, 160), new Vector2(440, 190));
        g.carName = Ui.Label(info, "CarName", "", 32, Color.white, TextAlign.MiddleLeft, true);
        // The position given is the label's centre: 230 less half of 420 leaves a left margin of
        // 20. The number and details lines use the same figures so that their left edges line up.
        g.carName.At(UiAnchor.TopLeft, new Vector2(230, -30), new Vector2(420, 44));
        g.CarNumber = Ui.Label(info, "CarNumber", "", 22, ScreenKit.Muted, TextAlign.MiddleLeft);
        g.CarNumber.At(UiAnchor.TopLeft, new Vector2(230, -66), new Vector2(420, 30));
        g.carDetails = Ui.Label(info, "CarDetails", "", 22, Color.white, TextAlign.MiddleLeft);
        g.carDetails.At(UiAnchor.TopLeft, new Vector2(230, -100), new Vector2(420, 34));
        g.carNote = Ui.Label(info, "CarNote", "", 19, ScreenKit.Gold, TextAlign.UpperLeft);
        g.carNote.wrap = true;
        g.carNote.At(UiAnchor.TopLeft, new Vector2(230, -152), new Vector2(410, 56));

        g.TestDriveButton = Ui.Button(f, "TestDriveButton", " ", ButtonStyle.Primary)
            .At(UiAnchor.BottomRight, new Vector2(-190, 290), new Vector2(300, 70)).OnClick(g.WatchVideoToTestDrive);
        // The label is fetched before the button is hidden, so the lookup does not depend on how
        // inactive objects are searched.
        g.testDriveLabel = g.TestDriveButton.GetComponentInChildren<Text>();
        g.testDriveLabel.bestFit = true;
        g.TestDriveButton.gameObject.SetActive(false);

        BuildColourRow(g, f);

        g.SelectCurrentCar = Ui.Button(f, "SelectButton", Localization.Get("Garage.Select"), ButtonStyle.Success)
            .At(UiAnchor.BottomRight, new Vector2(-190, 110), new Vector2(300, 84)).OnClick(g.MainButton);
        g.selectLabel = g.SelectCurrentCar.GetComponentInChildren<Text>();
        g.selectLabel.bestFit = true; // the longer labels of some languages shrink to fit

        // The download bar of package cars.
        var bar = Ui.Panel(f, "DownloadBar", new Color(0, 0, 0, 0.6f), 20, false);
        bar.At(UiAnchor.Center, new Vector2(0, -40), new Vector2(560, 120));
        g.downloadText = Ui.Label(bar, "DownloadingText", "", 26, Color.white, TextAlign.MiddleCenter, true);
        g.downloadText.At(UiAnchor.Top, new Vector2(0, -26), new Vector2(520, 36));
        g.downloadFill = Ui.ProgressBar(bar, "DownloadProgress", 0f, ScreenKit.Gold);
        // The kept image is only the fill, so its parent is moved and sized; changing the fill
        // itself would leave the bar's frame behind.
        g.downloadFill.transform.parent.Rt().anchoredPosition = new Vector2(0, -18);
        g.downloadFill.transform.parent.Rt().sizeDelta = new Vector2(500, 26);
        Ui.Button(bar, "CancelDownload", Localization.Get("Garage.Cancel"), ButtonStyle.Neutral)
            .At(UiAnchor.Bottom, new Vector2(0, -40), new Vector2(200, 60)).OnClick(g.CancelDownloadButton);
        g.DownloadingPanel = bar.gameObject;
        bar.gameObject.SetActive(false);

        g.message = Ui.Label(f, "GarageMessage", "", 24, Color.white, TextAlign.MiddleCenter, true);
        g.message.wrap = true;
        g.message.At(UiAnchor.Bottom, new Vector2(-40, 300), new Vector2(560, 90));
        g.message.shadowColor = new Color(0, 0, 0, 0.6f);

        BuildColourPanel(g, f);
    }

    /// <summary>The five colour swatches of the shown car, above the main button: four paints and the free colour.</summary>
    static void BuildColourRow(BaseGarage g, RectTransform f)
    {
        var row = Ui.Rect(f, "ColourButtons");
        row.At(UiAnchor.BottomRight, new Vector2(-190, 200), new Vector2(300, 60));
        g.ColorButtonParent = row.gameObject;
        // The three arrays run in parallel: index k is the same colour slot in each, and the loop
        // below fills them all.
        g.colourSwatches = new Image[CarColours.Slots];
        g.swatchLocks = new GameObject[CarColours.Slots];
        g.swatchRings = new GameObject[CarColours.Slots];
        for (int k = 0; k < CarColours.Slots; k++)
        {
            // The click handler needs its own copy. A for loop has one k for all its rounds, so a
            // handler capturing k would pass its final value, CarColours.Slots, which is one past
            // the last slot.
            int slot = k;
            var holder = Ui.Rect(row, "ColourSlot" + k);
            // Centres fall at 30, 90, 150, 210 and 270, so five holders of 56 just fit the row's
            // 300 with gaps of 4. Another slot count needs a new row width or spacing.
            holder.At(UiAnchor.Left, new Vector2(30 + k * 60, 0), new Vector2(56, 56));
            var ring = Ui.Panel(holder, "Ring", ScreenKit.Gold, 28, false);
            ring.raycastTarget = false;
            ring.Fill();
            g.swatchRings[k] = ring.gameObject;
            // The free slot shows the whole palette because it has no fixed paint; the others
            // start white.
            var swatch = k == CarColours.FreeSlot
                ? Ui.Image(holder, "ColourSwatch" + k, Sprite.Create(ColourPicker.Palette()))
                : Ui.Panel(holder, "ColourSwatch" + k, Color.white, 23, true);
            // An inset of 5 on each side leaves 46 of the holder's 56, so the ring behind shows as
            // a border 5 wide. The paint swatch's radius of 23 is half of 46, which makes it a
            // circle.
            swatch.Fill(5, 5, 5, 5);
            swatch.gameObject.AddComponent<Button>().OnClick(() => g.ColorButton_MultipleColor_func(slot));
            g.colourSwatches[k] = swatch;
            var lockMark = Ui.Panel(swatch, "Lock", new Color(0.05f, 0.07f, 0.12f, 0.62f), 23, false);
            // The lock and its glyph lie over the swatch but let presses through, so a locked
            // swatch still calls the garage.
            lockMark.raycastTarget = false;
            lockMark.Fill();
            var glyph = Ui.Label(lockMark, "Glyph", "\u25B6", 20, Color.white, TextAlign.MiddleCenter, true);
            glyph.raycastTarget = false;
            glyph.Fill();
            g.swatchLocks[k] = lockMark.gameObject;
        }
        row.gameObject.SetActive(false);
    }

    /// <summary>The colour panel of the free colour: the palette, the hue slider, and the lock over them until the
    /// free colour is opened by videos or bought.</summary>
    static void BuildColourPanel(BaseGarage g, RectTransform f)
    {
        var panel = Ui.Panel(f, "ColourPanel", new Color(0.06f, 0.08f, 0.13f, 0.86f), 22, true);
        panel.At(UiAnchor.Left, new Vector2(330, 52), new Vector2(350, 284));
        g.ColorSliderPurchase = panel.gameObject;
        var title = Ui.Label(panel, "ColourTitle", Localization.Get("Garage.Colour.Title"), 26, Color.white, TextAlign.MiddleCenter, true);
        title.At(UiAnchor.Top, new Vector2(-10, -28), new Vector2(260, 40));
        Ui.RoundButton(panel, "CloseColourPanel", glyph: "\u2715", style: ButtonStyle.Neutral, diameter: 48)
            .At(UiAnchor.TopRight, new Vector2(-28, -28), new Vector2(48, 48)).OnClick(g.CloseColourPanelButton);

        var palette = Ui.Image(panel, "ColourPalette", Sprite.Create(ColourPicker.Palette()));
        palette.At(UiAnchor.Top, new Vector2(0, -122), new Vector2(310, 116));
        // The picker must sit on the palette's own object: it takes the Image there in Awake,
        // reads pixels from that image's texture and measures presses against that rectangle.
        var picker = palette.gameObject.AddComponent<ColourPicker>();
        var marker = Ui.Panel(palette, "PickerMarker", new Color(0, 0, 0, 0), 11, false);
        marker.outlineColor = Color.white;
        marker.outlineWidth = 3;
        marker.raycastTarget = false;
        // The marker is anchored to the centre because PickAt writes its position as an offset
        // from the palette's centre. A press three quarters across the 310 width reads pixel 72 of
        // 96 and puts the marker 77.5 to the right. It takes no presses itself, or it would block
        // the colours beneath it.
        marker.At(UiAnchor.Center, Vector2.Zero, new Vector2(22, 22));
        picker.pickerObj = marker.Rt();
        picker.Changed = g.PickerColourChanged;
        g.cPicker = picker;

        g.ColorSlider = Ui.Slider(panel, "HueSlider", 0f, CarColours.SliderMax, 0f).OnChanged(g.ColorSliderValueChange);
        g.ColorSlider.At(UiAnchor.Bottom, new Vector2(0, 40), new Vector2(330, 48));
        var track = g.ColorSlider.transform.Find("Background")?.GetComponent<Image>();
        // The strip replaces the track's own picture, and white keeps the tint from altering its
        // colours. A slider without that child keeps its plain look.
        if (track != null) { track.sprite = Sprite.Create(HueStrip()); track.color = Color.white; }

        var lockPanel = Ui.Panel(panel, "FreeColourLock", new Color(0.04f, 0.05f, 0.09f, 0.9f), 16, false);
        // The inset of 58 at the top keeps the title and the close button, which reaches down to
        // 52, clear of the lock, so a locked panel can still be closed.
        lockPanel.Fill(12, 12, 58, 12);
        var note = Ui.Label(lockPanel, "FreeColourLocked", Localization.Get("Garage.Colour.Locked"), 22, Color.white, TextAlign.MiddleCenter, true);
        note.wrap = true;
        note.At(UiAnchor.Top, new Vector2(0, -34), new Vector2(310, 56));
        var videos = Ui.Button(lockPanel, "FreeColourVideos", " ", ButtonStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(0, 106), new Vector2(280, 60)).OnClick(g.FreeColourVideoButton);
        g.freeColourVideosLabel = videos.GetComponentInChildren<Text>();
        var buy = Ui.Button(lockPanel, "FreeColourBuy", " ", ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 38), new Vector2(280, 60)).OnClick(g.ColorSliderPurchaseButton);
        g.freeColourPriceLabel = buy.GetComponentInChildren<Text>();
        g.freeColourLock = lockPanel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>The hue slider's scale as a strip: red, green, blue, red, black, white from left to right.</summary>
    static Texture2D HueStrip()
    {
        const int W = 120;
        var t = new Texture2D(W, 1) { name = "HueStrip" };
        // Each column is sampled at its middle and scaled to the slider's range: column 0 stands
        // for 0.5/120 of SliderMax and column 119 for 119.5/120. The colour under the handle thus
        // matches CarColours.SliderColour to within about a column.
        for (int x = 0; x < W; x++) t.SetPixel(x, 0, CarColours.SliderColour((x + 0.5f) / W * CarColours.SliderMax));
        t.Apply();
        return t;
    }
}
