using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level.Guidance;

/// <summary>
/// The map view on the display: the town's streets drawn from the city data, the next target as a dot and the car
/// as the arrow in the middle. The drawing follows the car and turns with it, so the way ahead is always up.
/// </summary>
public class Map : Component
{
    public const string ObjectName = "MiniMap";
    /// <summary>Map units per metre.</summary>
    public const float Scale = 0.7f;

    public RectTransform playerCam;     // the drawing that moves under the marker
    public RectTransform playerMark;    // the car's arrow, in the middle
    public RectTransform targetMark;
    public Transform player;
    public GameObject panel;

    public override void Update()
    {
        var gm = GameManager.gameManager;
        // The level controller's win or loss takes the map off the display.
        if (panel != null && panel.activeSelf == GameManager.levelEnd) panel.SetActive(!GameManager.levelEnd);
        if (player == null && gm?.myCar != null) player = gm.myCar.transform;
        if (player == null || playerCam == null) return;
        var p = player.position;
        var f = Vector3.Transform(Vector3.UnitZ, player.rotation);
        float yaw = MathF.Atan2(f.X, f.Z);
        Place(playerCam, new Vector2(p.X, p.Z), yaw);
        var target = Compass.TargetOf(gm);
        if (targetMark != null)
        {
            targetMark.gameObject.SetActive(target != null);
            if (target != null) targetMark.anchoredPosition = ToMap(target.position);
        }
    }

    /// <summary>Whether a level's first target lies out of the driver's sight at the start: well off the heading or
    /// farther than a street block.</summary>
    public static bool OutOfSight(Vector3 start, float headingDegrees, Vector3 target)
    {
        var d = new Vector2(target.X - start.X, target.Z - start.Z);
        if (d.Length() > SightMetres) return true;
        if (d.LengthSquared() < 1f) return false;
        float h = headingDegrees * MathF.PI / 180f;
        float cos = Vector2.Dot(Vector2.Normalize(d), new Vector2(MathF.Sin(h), MathF.Cos(h)));
        return cos < MathF.Cos(SightHalfAngle * MathF.PI / 180f);
    }

    public const float SightMetres = 110f, SightHalfAngle = 60f;

    public static Vector2 ToMap(Vector3 world) => new(world.X * Scale, world.Z * Scale);

    /// <summary>Moves and turns the drawing so that <paramref name="car"/> lies at the middle with its heading up.</summary>
    public static void Place(RectTransform drawing, Vector2 car, float yaw)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        var m = car * Scale;
        drawing.localRotationZ = yaw * 180f / MathF.PI;
        drawing.anchoredPosition = -new Vector2(m.X * c - m.Y * s, m.X * s + m.Y * c);
    }

    /// <summary>Where a world point shows on the panel (from its middle), for a car at <paramref name="car"/>.</summary>
    public static Vector2 OnPanel(Vector3 world, Vector2 car, float yaw)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        var d = (new Vector2(world.X, world.Z) - car) * Scale;
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>The panel's side in reference pixels.</summary>
    public const float PanelSize = 190;
    /// <summary>Where the panel's middle stands from the bottom centre of the display: on the pedals' side, between
    /// the speed gauge and the pedals, which leaves room for it at 4:3 as at 16:9; the columns of round buttons and
    /// the instructor's messages stay clear of it.</summary>
    public static readonly Vector2 PanelOffset = new(200, 14 + PanelSize / 2);

    /// <summary>Puts the panel on the pedals' side: the left when the controls are on the right ("drive" 1).</summary>
    public static void Lay(RectTransform root, bool controlsOnRight)
    {
        if (root == null) return;
        root.At(UiAnchor.Bottom, new Vector2(controlsOnRight ? -PanelOffset.X : PanelOffset.X, PanelOffset.Y), new Vector2(PanelSize, PanelSize));
    }

    /// <summary>Builds the map panel on the display from the town's plan.</summary>
    public static Map Build(Component parent, CityMap city)
    {
        var root = Ui.Rect(parent, ObjectName);
        Lay(root, false);
        var frame = Ui.Panel(root, "Frame", new Color(0.06f, 0.09f, 0.15f, 0.85f), 24);
        frame.At(UiAnchor.Center, Vector2.Zero, new Vector2(PanelSize, PanelSize));
        frame.outlineColor = Color.FromHex("#2E8BFF");
        frame.outlineWidth = 3;
        frame.raycastTarget = false;
        var clip = Ui.Rect(frame, "Clip");
        clip.At(UiAnchor.Center, Vector2.Zero, new Vector2(PanelSize - 12, PanelSize - 12));
        clip.gameObject.AddComponent<RectMask2D>();
        var map = root.gameObject.AddComponent<Map>();
        map.panel = frame.gameObject;

        var drawing = Ui.Rect(clip, "Streets");
        drawing.At(UiAnchor.Center, Vector2.Zero, Vector2.Zero);
        float w = city.roadWidth * Scale;
        var street = Color.FromHex("#8C9BB0");
        float lenX = (city.MaxX - city.MinX) * Scale + w, lenZ = (city.MaxZ - city.MinZ) * Scale + w;
        float midX = (city.MaxX + city.MinX) * 0.5f * Scale, midZ = (city.MaxZ + city.MinZ) * 0.5f * Scale;
        foreach (float x in city.gridX)
            Bar(drawing, "StreetX" + x, new Vector2(x * Scale, midZ), new Vector2(w, lenZ), street);
        foreach (float z in city.gridZ)
            Bar(drawing, "StreetZ" + z, new Vector2(midX, z * Scale), new Vector2(lenX, w), street);
        foreach (var r in city.outskirts)
        {
            float mid = (r.from + r.to) * 0.5f * Scale, len = MathF.Abs(r.to - r.from) * Scale;
            Bar(drawing, "Outskirt" + r.name, r.axis == "x" ? new Vector2(mid, r.at * Scale) : new Vector2(r.at * Scale, mid),
                r.axis == "x" ? new Vector2(len, w) : new Vector2(w, len), street);
        }
        map.targetMark = Bar(drawing, "Target", Vector2.Zero, new Vector2(16, 16), Color.FromHex("#FFD23F"));
        map.targetMark.GetComponent<Image>().cornerRadius = 8;
        map.playerCam = drawing;

        var mark = Ui.Image(clip, "Car", HudArt.Arrow());
        mark.At(UiAnchor.Center, Vector2.Zero, new Vector2(30, 30));
        mark.color = Color.FromHex("#35E07A");
        mark.raycastTarget = false;
        mark.rectTransform.localRotationZ = 180f;   // the display's arrow art points down; the car's way is up
        map.playerMark = mark.rectTransform;
        return map;
    }

    static RectTransform Bar(RectTransform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var img = Ui.Image(parent, name, null, color);
        img.At(UiAnchor.Center, at, size);
        img.raycastTarget = false;
        return img.rectTransform;
    }
}
