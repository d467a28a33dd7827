/*
 * Builds a crossing pedestrian as one object tree: the walker, its single waypoint, a "Stop"
 * trigger box at the far end and a trigger box across the car's way. Make reads the placement's
 * arguments and passes them to Build, which links the road trigger to the walker through its
 * PedestrianRoadSign. The walker leaves Build with MoveForward and SmartPedestrian both disabled.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Content;

namespace Motorvale.Game.Traffic;

/// <summary>A crossing pedestrian as a level places it: a walker (a school child by default) who sets off across the
/// car's way when the car reaches the trigger, walks to its "Stop" mark and stays there.</summary>
public static class CrossingKind
{
    public const string Kind = "crossingPedestrian";

    internal static GameObject Make(PlacedArgs p)
    {
        var from = new Vector3(p.Float("fromX"), 0f, p.Float("fromZ"));
        var to = new Vector3(p.Float("toX"), 0f, p.Float("toZ"));
        var (ped, _, _) = Build(p.Position, p.heading, p.Size(new Vector3(10, 3, 2)), from, to, p.Bool("kid"), p.Float("speed"));
        // The walker hangs directly under the root, so its parent is the whole set, trigger and
        // stop mark included.
        return ped.transform.parent.gameObject;
    }

    public static (PedestrianRoadSign walker, PedestrianTrigger trigger, Collider stop) Build(Vector3 zone, float heading, Vector3 size, Vector3 from, Vector3 to, bool kid, float speed)
    {
        var root = new GameObject("CrossingPedestrian");
        // Seeding from the start point repeats the same draws for the same placement: from (10, 0,
        // -4) gives 70 - 52 = 18. The look is drawn before the boy-or-girl choice, so reordering
        // them changes both.
        var rng = new Random((int)(from.X * 7 + from.Z * 13));
        var look = Walkers.RandomLook(rng, kid ? TrafficModels.Person.Kid : TrafficModels.Person.Woman);
        var walker = Walkers.Build(look, kid ? "SchoolKid" : "Pedestrian", "Pedestrian", speed: speed);
        walker.transform.SetParent(root.transform, false);
        walker.transform.position = from + new Vector3(0, 0.06f, 0);
        var dir = to - from;
        // Heading is measured from +Z towards +X: a dir of (5, 0, 0) gives 90 degrees.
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
        // Raised by half its height, the box rests on the zone's level: a height of 3 puts its
        // centre 1.5 up.
        trig.transform.SetPositionAndRotation(zone + new Vector3(0, size.Y / 2, 0), Q.Euler(0, heading, 0));
        var tb = trig.AddComponent<BoxCollider>();
        tb.isTrigger = true;
        tb.size = size;
        var pt = trig.AddComponent<PedestrianTrigger>();
        pt.myPedestrian = sign;
        return (sign, pt, sb);
    }
}

