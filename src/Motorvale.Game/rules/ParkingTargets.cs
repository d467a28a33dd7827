using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Rules;

/// <summary>
/// Builds a level's parking targets: a bay with painted lines, a glowing target marker and the judge's trigger, or a
/// checkpoint gate with its glowing marker. Each gets a <see cref="MainParker"/> numbered for the level controller.
/// </summary>
public static class ParkingTargets
{
    public static readonly Color BayPaint = new(0.96f, 0.82f, 0.2f);
    public static readonly Color Glow = new(1f, 0.78f, 0.1f);
    public static readonly Color CheckpointGlow = new(0.2f, 0.85f, 1f);

    /// <summary>Size of the judge's trigger of a bay: the car must stand over the bay's middle.</summary>
    public static readonly Vector3 BayTriggerSize = new(0.8f, 1.6f, 1.2f);

    /// <summary>The kinds a level record may give: "bay", "reverseBay", "checkpoint", "endSpot".</summary>
    public static GameObject Build(string kind, int index, Vector3 position, float heading, Vector3? size = null,
        string message = "", Transform parent = null)
    {
        kind = string.IsNullOrEmpty(kind) ? "bay" : kind;
        bool checkpoint = kind is "checkpoint" or "endSpot";
        var root = new GameObject($"Parking_{index}");
        if (parent != null) root.transform.SetParent(parent, false);
        root.transform.position = position;
        root.transform.rotation = Q.Euler(0, heading, 0);

        var mp = root.AddComponent<MainParker>();
        mp.myParkingNumber = index;
        mp._checkpoint = checkpoint;
        mp.isEndSpot = kind == "endSpot";
        mp.reverseDirection = false;
        mp.NotificationMessage = string.IsNullOrEmpty(message)
            ? (checkpoint ? "Notification.CheckpointReached.Text" : "Notification.ParkedWell.Text")
            : message;

        if (checkpoint) BuildCheckpoint(root, size ?? new Vector3(9f, 3f, 2f));
        else if (kind == "reverseBay")
        {
            // The judge's reverse test wants the car turned 60 to 120 degrees from the target's own heading: the
            // target is turned a quarter back and the painted bay a quarter forward, so that a car standing in the
            // bay facing `heading` (backed in) passes and one driven in nose first does not.
            mp.reverseDirection = true;
            root.transform.rotation = Q.Euler(0, heading - 90f, 0);
            var bay = new GameObject("Bay");
            bay.transform.SetParent(root.transform, false);
            bay.transform.localRotation = Q.Euler(0, 90f, 0);
            BuildBay(bay, size ?? new Vector3(CityMap.BayWidth, 0, CityMap.BayLength), flip: true);
        }
        else BuildBay(root, size ?? new Vector3(CityMap.BayWidth, 0, CityMap.BayLength));
        return root;
    }

    static void BuildBay(GameObject root, Vector3 size, bool flip = false)
    {
        float w = MathF.Max(2.2f, size.X), l = MathF.Max(4.2f, size.Z);
        var lines = new MeshBuilder();
        const float t = 0.16f, y = 0.045f;
        // Side lines and the far end line: a U open towards the aisle (the bay's back is at +Z, the open end at -Z).
        lines.AddBox(new Vector3(-w / 2, y, 0), new Vector3(t, 0.01f, l));
        lines.AddBox(new Vector3(w / 2, y, 0), new Vector3(t, 0.01f, l));
        lines.AddBox(new Vector3(0, y, flip ? -l / 2 : l / 2), new Vector3(w + t, 0.01f, t));
        AddMesh(root, "Lines", lines.ToMesh(), new Material("BayLines", BayPaint) { emissionColor = BayPaint * 0.25f });

        // The glowing marker: a translucent floor panel and a chevron pointing into the bay.
        var floor = new MeshBuilder();
        floor.AddBox(new Vector3(0, 0.04f, 0), new Vector3(w - 0.4f, 0.005f, l - 0.5f));
        AddMesh(root, "Marker", floor.ToMesh(), new Material("BayMarker", new Color(Glow.r, Glow.g, Glow.b, 0.35f))
        {
            transparent = true, emissionColor = Glow * 0.6f, unlit = true,
        });
        var chevron = new MeshBuilder();
        var arrow = new[] { new Vector2(-0.7f, -0.5f), new Vector2(0f, 0.4f), new Vector2(0.7f, -0.5f), new Vector2(0.45f, -0.75f), new Vector2(0f, -0.05f), new Vector2(-0.45f, -0.75f) };
        chevron.AddExtrusion(arrow.Select(p => new Vector2(p.X, p.Y + 0.3f)).ToArray(), 0.05f, 0.01f);
        AddMesh(root, "Chevron", chevron.ToMesh(), new Material("BayChevron", Glow) { emissionColor = Glow, unlit = true });

        // A floating beacon over the bay, seen from down the street.
        var beacon = new MeshBuilder();
        beacon.AddFrustum(new Vector3(0, 2.2f, 0), 0.02f, 0.4f, 0.7f, 12);
        var b = AddMesh(root, "Beacon", beacon.ToMesh(), new Material("BayBeacon", Glow) { emissionColor = Glow, unlit = true });
        b.AddComponent<Bob>();

        var trig = new GameObject("park") { tag = "park" };
        trig.transform.SetParent(root.transform, false);
        trig.transform.localPosition = new Vector3(0, BayTriggerSize.Y / 2, 0);
        var box = trig.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = BayTriggerSize;
        trig.AddComponent<ParkCheck>();
    }

    static void BuildCheckpoint(GameObject root, Vector3 size)
    {
        var marker = new GameObject("CheckPoint");
        marker.transform.SetParent(root.transform, false);
        var m = new MeshBuilder();
        float w = MathF.Max(3f, size.X);
        m.AddBox(new Vector3(-w / 2, 1.6f, 0), new Vector3(0.25f, 3.2f, 0.25f));
        m.AddBox(new Vector3(w / 2, 1.6f, 0), new Vector3(0.25f, 3.2f, 0.25f));
        m.AddBox(new Vector3(0, 3.3f, 0), new Vector3(w + 0.25f, 0.35f, 0.25f));
        var mgo = new GameObject("Gate");
        mgo.transform.SetParent(marker.transform, false);
        mgo.AddComponent<MeshFilter>().sharedMesh = m.ToMesh();
        mgo.AddComponent<MeshRenderer>().sharedMaterial = new Material("CheckpointGlow", CheckpointGlow) { emissionColor = CheckpointGlow * 0.8f, unlit = true };

        var trig = new GameObject("Trigger");
        trig.transform.SetParent(root.transform, false);
        trig.transform.localPosition = new Vector3(0, 1.5f, 0);
        var box = trig.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(w, 3f, MathF.Max(1f, size.Z));
        trig.AddComponent<ParkCheck>();
    }

    static GameObject AddMesh(GameObject root, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>Lets a marker bob and turn gently.</summary>
    public sealed class Bob : Component
    {
        [NonSerialized] Vector3 _base;
        [NonSerialized] bool _set;

        public override void Update()
        {
            if (!_set) { _base = transform.localPosition; _set = true; }
            float t = Time.time;
            transform.localPosition = _base + new Vector3(0, 0.15f * MathF.Sin(t * 2.5f), 0);
            transform.localRotation = Q.Euler(0, t * 60f % 360f, 0);
        }
    }
}
