using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Content;

namespace Motorvale.Game.Traffic;

/// <summary>The walkers a level can place: a crossing pedestrian set off by the car, a force-driven walker.</summary>
public sealed class TrafficKinds : IKindSet
{
    public string List => PlacedKinds.TriggerList;

    public IEnumerable<PlacedKind> Kinds => new[]
    {
        new PlacedKind(CrossingKind.Kind, "a walker (a school child by default) who sets off across the car's way when the car reaches the trigger (the entry's pose and size) and stops at the mark",
            (p, _) => CrossingKind.Make(p),
            KindParam.Float("fromX", 0, about: "where the walker waits"), KindParam.Float("fromZ", 0),
            KindParam.Float("toX", 0, about: "the walker's \"Stop\" mark"), KindParam.Float("toZ", 0),
            KindParam.Bool("kid", true, "a school child"), KindParam.Float("speed", 1.4f, 0.2f, 5f, "metres a second")),
        new PlacedKind(ForceWalkerKind.Kind, "a walker pushed along numbered waypoints (the entry's position is its start)",
            (p, _) => ForceWalkerKind.Make(p),
            KindParam.Numbers("points", about: "x, z of each waypoint"),
            KindParam.String("wayNames", "", "names of the \"way\" triggers at the waypoints, comma-separated (each the number of the next waypoint); empty: numbered in turn"))
        {
            Check = ForceWalkerKind.Problem,
        },
    };
}

public static class CrossingKind
{
    public const string Kind = "crossingPedestrian";

    internal static GameObject Make(PlacedArgs p)
    {
        var from = new Vector3(p.Float("fromX"), 0f, p.Float("fromZ"));
        var to = new Vector3(p.Float("toX"), 0f, p.Float("toZ"));
        var (ped, _, _) = Build(p.Position, p.heading, p.Size(new Vector3(10, 3, 2)), from, to, p.Bool("kid"), p.Float("speed"));
        return ped.transform.parent.gameObject;
    }

    public static (PedestrianRoadSign walker, PedestrianTrigger trigger, Collider stop) Build(Vector3 zone, float heading, Vector3 size, Vector3 from, Vector3 to, bool kid, float speed)
    {
        var root = new GameObject("CrossingPedestrian");
        var rng = new Random((int)(from.X * 7 + from.Z * 13));
        var look = Walkers.RandomLook(rng, kid ? TrafficModels.Person.Kid : TrafficModels.Person.Woman);
        var walker = Walkers.Build(look, kid ? "SchoolKid" : "Pedestrian", "Pedestrian", speed: speed);
        walker.transform.SetParent(root.transform, false);
        walker.transform.position = from + new Vector3(0, 0.06f, 0);
        var dir = to - from;
        walker.transform.rotation = Q.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0);
        walker.GetComponent<MoveForward>().enabled = false;
        TownLife.Waypoints(root.transform, new[] { to });
        var sp = walker.AddComponent<SmartPedestrian>();
        sp.enabled = false;
        var sign = walker.AddComponent<PedestrianRoadSign>();
        if (kid)
        {
            var dress = walker.AddComponent<SchoolKidCustomise>();
            dress.Body = walker;
            dress.isBoy = rng.Next(2) == 0;
        }

        var stop = new GameObject("Stop") { tag = "Stop" };
        stop.transform.SetParent(root.transform, false);
        stop.transform.position = to + new Vector3(0, 1f, 0);
        var sb = stop.AddComponent<BoxCollider>();
        sb.isTrigger = true;
        sb.size = new Vector3(1.2f, 2f, 1.2f);

        var trig = new GameObject("PedestrianTrigger");
        trig.transform.SetParent(root.transform, false);
        trig.transform.SetPositionAndRotation(zone + new Vector3(0, size.Y / 2, 0), Q.Euler(0, heading, 0));
        var tb = trig.AddComponent<BoxCollider>();
        tb.isTrigger = true;
        tb.size = size;
        var pt = trig.AddComponent<PedestrianTrigger>();
        pt.myPedestrian = sign;
        return (sign, pt, sb);
    }
}

/// <summary>A force-driven walker with its "way" triggers: one at each waypoint, named by the number of the waypoint
/// it sends the walker on to.</summary>
public static class ForceWalkerKind
{
    public const string Kind = "forceWalker";

    static string[] Names(PlacedArgs p, int count)
    {
        string names = p.String("wayNames");
        if (string.IsNullOrWhiteSpace(names))
        {
            var n = new string[count];
            for (int i = 0; i < count; i++) n[i] = ((i + 1) % count).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return n;
        }
        return names.Split(',').Select(x => x.Trim()).ToArray();
    }

    /// <summary>Why the entry cannot be placed: its points are not pairs, or a "way" trigger's name is no number.</summary>
    public static string Problem(PlacedArgs p)
    {
        var pts = p.Numbers("points");
        if (pts.Length < 4 || pts.Length % 2 != 0) return "parameter \"points\" needs x, z pairs for two waypoints at least";
        var names = Names(p, pts.Length / 2);
        if (names.Length != pts.Length / 2) return $"parameter \"wayNames\" names {names.Length} triggers for {pts.Length / 2} waypoints";
        foreach (var n in names)
            if (!pedestrianNew.TryWaypointIndex(n, out _)) return $"the \"way\" trigger \"{n}\" is not named by a waypoint number";
        return null;
    }

    internal static GameObject Make(PlacedArgs p)
    {
        var pts = p.Numbers("points");
        var names = Names(p, pts.Length / 2);
        var root = new GameObject("ForceWalker");
        var walker = Walkers.Build(Walkers.RandomLook(new Random((int)(pts[0] * 7 + pts[1] * 3)), TrafficModels.Person.Man), "Walker", "Pedestrian", dynamic: true);
        walker.transform.SetParent(root.transform, false);
        walker.transform.position = p.Position;
        walker.GetComponent<MoveForward>().enabled = false;
        var rb = walker.GetComponent<Rigidbody>();
        rb.mass = 70f;
        rb.drag = 1.1f;
        var pn = walker.AddComponent<pedestrianNew>();
        pn.rb = rb;
        for (int i = 0; i + 1 < pts.Length; i += 2)
        {
            var wp = new GameObject(names[i / 2]) { tag = "way" };
            wp.transform.SetParent(root.transform, false);
            wp.transform.position = new Vector3(pts[i], 0.9f, pts[i + 1]);
            var box = wp.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1.5f, 1.8f, 1.5f);
            pn.waypoints.Add(wp.transform);
        }
        return root;
    }
}
