/*
 * Describes a crossing walker, a force-driven walker and a lesson's AI car as kinds that a level
 * can place, and builds the last two. Each PlacedKind joins a name and parameters to a Make method
 * that turns the entry's arguments into a scene object; a Check, where given, answers null or the
 * reason for refusal. ForceWalkerKind's Problem and Make both take the trigger names from Names,
 * so they agree on them. LessonCarKind strips the TrafficCar component from a pooled car and gives
 * the object its own driver and detectors.
 */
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
        new PlacedKind(LessonCarKind.Kind, "a lesson's AI car at the entry's pose that sets off over its waypoints when the player's car comes into its start zone, and holds while anything stands in front of it",
            (p, _) => LessonCarKind.Make(p),
            KindParam.Numbers("points", about: "x, z of each waypoint"),
            KindParam.Bool("emergency", false, "an emergency vehicle: blocking it costs the player"),
            KindParam.Bool("rival", false, "a rival for a bay: tagged \"Obstacles\", so a watching bay it reaches first loses the level"),
            KindParam.Float("speed", 8f, 1f, 30f, "metres a second"),
            KindParam.Float("startZone", 12f, 2f, 60f, "length of the start zone behind the car"))
        {
            Check = p => p.Numbers("points").Length % 2 != 0 ? "parameter \"points\" needs x, z pairs" : null,
        },
    };
}

/// <summary>A force-driven walker with its "way" triggers: one at each waypoint, named by the number of the waypoint
/// it sends the walker on to.</summary>
public static class ForceWalkerKind
{
    public const string Kind = "forceWalker";

    /// <summary>
    /// Without given names, each trigger gets the index of the next waypoint, wrapping at the end:
    /// three waypoints give "1", "2", "0". Given names are split and trimmed but not counted here;
    /// Problem compares their number with the waypoints.
    /// </summary>
    static string[] Names(PlacedArgs p, int count)
    {
        string names = p.String("wayNames");
        if (string.IsNullOrWhiteSpace(names))
        {
            var n = new string[count];
            for (int i = 0; i < count; i++) n[i] = ((i + 1) % count).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return n;
        }
        // Empty parts are kept, so "1,,0" gives three names and a stray comma shows up in the
        // count.
        return names.Split(',').Select(x => x.Trim()).ToArray();
    }

    /// <summary>Why the entry cannot be placed: its points are not pairs, or a "way" trigger's name is no number.</summary>
    public static string Problem(PlacedArgs p)
    {
        var pts = p.Numbers("points");
        if (pts.Length < 4 || pts.Length % 2 != 0) return "parameter \"points\" needs x, z pairs for two waypoints at least";
        var names = Names(p, pts.Length / 2);
        // Make picks a name by waypoint index, so each pair needs its own: six numbers call for
        // three names.
        if (names.Length != pts.Length / 2) return $"parameter \"wayNames\" names {names.Length} triggers for {pts.Length / 2} waypoints";
        foreach (var n in names)
            if (!pedestrianNew.TryWaypointIndex(n, out _)) return $"the \"way\" trigger \"{n}\" is not named by a waypoint number";
        return null;
    }

    internal static GameObject Make(PlacedArgs p)
    {
        var pts = p.Numbers("points");
        // Without waypoints (the kind's defaults) the walker keeps to where it stands.
        if (pts.Length < 2) pts = new[] { p.Position.X, p.Position.Z };
        // Read after the fallback above, so there is at least one pair; a lone waypoint without
        // given names is called "0", its own index.
        var names = Names(p, pts.Length / 2);
        var root = new GameObject("ForceWalker");
        // Seeded from the first waypoint, so the same entry gets the same seed on each build: x
        // 10, z 4 gives 82.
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
            // Centred at 0.9 and 1.8 high, the trigger box reaches from height 0 to 1.8.
            wp.transform.position = new Vector3(pts[i], 0.9f, pts[i + 1]);
            var box = wp.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1.5f, 1.8f, 1.5f);
            // Added in the order of the points, because the default trigger names are indexes into
            // this list.
            pn.waypoints.Add(wp.transform);
        }
        return root;
    }
}

/// <summary>A lesson's AI car: a car on the AI driver with its start zone behind it and its front detector ahead.</summary>
public static class LessonCarKind
{
    public const string Kind = "aiCar";

    internal static GameObject Make(PlacedArgs p)
    {
        bool emergency = p.Bool("emergency");
        var car = Build(p.Position, p.heading, p.Numbers("points"), emergency, p.Bool("rival"), p.Float("speed"), p.Float("startZone"));
        return car.gameObject;
    }

    /// <summary>
    /// Builds the car on the switched-off object from TrafficCar.Build and switches it on last,
    /// once driver, waypoints and detectors are in place. Points are read as x, z pairs; an empty
    /// array leaves the driver without waypoints.
    /// </summary>
    public static AICarDriver Build(Vector3 at, float heading, float[] points, bool emergency, bool rival, float speed, float startZone)
    {
        var style = emergency ? TrafficModels.Body.Ambulance : TrafficModels.Body.Sedan;
        var size = TrafficModels.SizeOf(style);
        var shell = TrafficCar.Build(style, null, emergency ? "EmergencyVehicle" : "LessonAiCar");
        var go = shell.gameObject;
        // A lesson car drives on its own body: not the traffic's kinematic car.
        SceneObject.DestroyImmediate(shell);
        var rb = go.GetComponent<Rigidbody>();
        // Reverses the kinematic, gravity-free setup of TrafficCar.Build. The frozen x and z
        // rotations let the car turn but not pitch or roll.
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // Only the solid box changes its tag; the root stays "ai". The path must match the object
        // names used in TrafficCar.Build.
        if (rival) go.transform.Find("Colliders/body").gameObject.tag = "Obstacles";
        go.transform.SetPositionAndRotation(at + new Vector3(0, 0.05f, 0), Q.Euler(0, heading, 0));
        var driver = go.AddComponent<AICarDriver>();
        driver.topSpeed = speed;
        for (int i = 0; i + 1 < points.Length; i += 2)
        {
            var wp = new GameObject("Waypoint" + i / 2);
            wp.transform.position = new Vector3(points[i], 0.5f, points[i + 1]);
            // The car was built without a parent, so the waypoints stay at the scene root and do
            // not move along with it.
            wp.transform.SetParent(go.transform.parent, true);
            driver.waypoints.Add(wp.transform);
        }
        AIBehaviour Detector(string name, Vector3 center, Vector3 box, bool front)
        {
            var d = new GameObject(name);
            d.transform.SetParent(go.transform, false);
            d.transform.localPosition = center;
            var c = d.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = box;
            var b = d.AddComponent<AIBehaviour>();
            b.isFrontDetector = front;
            b.isEmergencyVehicle = emergency;
            return b;
        }
        // The centre lies half a car plus half a zone back, so the zone begins right at the tail:
        // a car 4.5 long with a zone of 12 has its centre at -8.25 and covers -14.25 to -2.25.
        Detector("StartZone", new Vector3(0, 1f, -size.Length / 2 - startZone / 2), new Vector3(8f, 2f, startZone), false);
        // The box is 4.5 long and centred 2.5 ahead of the nose, so it covers 0.25 to 4.75 in
        // front of the car, and 0.2 more than its width on each side.
        Detector("FrontDetector", new Vector3(0, 1f, size.Length / 2 + 2.5f), new Vector3(size.Width + 0.4f, 1.6f, 4.5f), true);
        go.SetActive(true);
        return driver;
    }
}
