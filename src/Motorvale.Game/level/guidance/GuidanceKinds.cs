/*
 * Defines three zone kinds a level can place, and how each is built from its arguments. Every
 * entry in Kinds goes through Zone, which hands a fill callback to RuleLayout.Posed. The callback
 * reads the size and settings, attaches a LoadingZone or ColliderGeneric through RuleLayout.Zone,
 * and adds the visible part with Paint or Bus. Charging the player happens later, in the trigger
 * handlers and timers of those two components.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using static Motorvale.Game.Content.KindParam;

namespace Motorvale.Game.Level.Guidance;

/// <summary>The small judged zones a level can place: the loading zone, the school-bus stop and the cyclist zone.</summary>
public sealed class GuidanceKinds : IKindSet
{
    public string List => PlacedKinds.TriggerList;

    static PlacedKind Zone(string name, string about, Action<GameObject, PlacedArgs> fill, params KindParam[] ps) =>
        new(name, about, (a, parent) => RuleLayout.Posed(a, parent, fill), ps);

    public IEnumerable<PlacedKind> Kinds => new[]
    {
        Zone("loadingZone", "a loading zone the car must not stand in", (go, p) =>
        {
            var s = p.Size(new Vector3(4, 3, 10));
            // LoadingZone charges once its timer exceeds this wait, so a wait of 0 charges on the
            // first update that adds time after the car enters.
            RuleLayout.Zone<LoadingZone>(go, s).waitTime = p.Float("wait");
            Paint(go, s, Color.FromHex("#F2C230"), "LoadingZonePaint");
        }, Float("wait", 2f, 0, 60, "seconds the car may stand before it is charged")),
        Zone("schoolBusStop", "a school bus stopped at its stop: do not pass it", (go, p) =>
        {
            var s = p.Size(new Vector3(4, 3, 14));
            var z = RuleLayout.Zone<ColliderGeneric>(go, s);
            // ColliderGeneric.Start reads both isCycling and selfDestroyTime to schedule the
            // expiry, so they must be set before it runs.
            z.isCycling = false;
            z.selfDestroyTime = p.Int("life");
            z.gameObject.name = "SchoolBusStop";
            // Parented to the object that ColliderGeneric switches off, so the bus vanishes on the
            // first charge as well as on expiry.
            Bus(z.gameObject);
        }, Int("life", 10, 1, 600, "seconds the bus stays")),
        Zone("cyclistZone", "a stretch shared with cyclists: keep your distance", (go, p) =>
        {
            var s = p.Size(new Vector3(4, 3, 30));
            RuleLayout.Zone<ColliderGeneric>(go, s).isCycling = true;
            Paint(go, s, Color.FromHex("#2FA35A"), "CyclistLanePaint");
        }),
    };

    static void Paint(GameObject go, Vector3 size, Color color, string name)
    {
        var paint = new GameObject(name);
        paint.transform.SetParent(go.transform, false);
        // The small lift keeps the paint from lying in the same plane as a road surface at the
        // zone's own height.
        paint.transform.localPosition = new Vector3(0, 0.03f, 0);
        paint.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(size.X, size.Z, 1, 1, color);
        paint.AddComponent<MeshRenderer>().sharedMaterial = new Material(name, color);
    }

    /// <summary>The bus: a long yellow body standing in the zone (it goes with the zone).</summary>
    static void Bus(GameObject zone)
    {
        var bus = new GameObject("SchoolBus");
        bus.transform.SetParent(zone.transform, false);
        var b = new MeshBuilder { CurrentColor = Color.FromHex("#F5B700") };
        b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(2.5f, 2.6f, 10f));
        b.CurrentColor = Color.FromHex("#1B2330");
        // The dark band is 2.55 wide against the body's 2.5, so it stands out 0.025 on each side;
        // at 8.5 long against 10 it stays hidden inside the ends.
        b.AddBox(new Vector3(0, 0.9f, 0), new Vector3(2.55f, 0.8f, 8.5f));
        bus.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("SchoolBus");
        bus.AddComponent<MeshRenderer>().sharedMaterial = new Material("SchoolBus", Color.white);
    }
}
