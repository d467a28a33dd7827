/*
 * Fills a town with its traffic system, the walkers at junctions with lights, the sidewalk walkers
 * and the park cyclists, as scene objects under the city root. Build makes the traffic objects,
 * then hands one seeded Random to LaneWalkers and PathWalkers in turn, so the order of their draws
 * decides the outcome. Lane walkers hang under the traffic manager object and go on and off with
 * it, while path walkers have a root of their own.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Traffic;

/// <summary>
/// What makes the town live, put into the city base with its streets: the traffic system with its cars and the
/// walkers that cross at its lights (both switched off in the traffic-free lessons), the path walkers round the
/// blocks, resting while the car is far, and cyclists in the parks.
/// </summary>
public static class TownLife
{
    /// <summary>
    /// Lane walkers scale the base speed by 0.85 to 1.15 (about 1.1 to 1.5), path walkers by 0.8 to
    /// 1.15; cyclists ride at the plain value.
    /// </summary>
    public const float WalkerSpeed = 1.3f, CyclistSpeed = 3.6f;

    public static void Build(Transform cityRoot, CityMap map)
    {
        var container = new GameObject(TrafficSystem.ContainerName);
        container.transform.SetParent(cityRoot, false);
        var sys = new GameObject(GameManager.TrafficManagerObjectName);
        sys.transform.SetParent(cityRoot, false);
        var traffic = sys.AddComponent<TrafficSystem>();
        traffic.carsContainer = container;

        // The same map and seed repeat the same draws for looks, speeds and start points. An extra
        // draw anywhere shifts those after it, in PathWalkers too.
        var rng = new Random(map.seed * 13 + 5);
        LaneWalkers(sys.transform, map, rng);
        PathWalkers(cityRoot, map, rng);
    }

    /// <summary>Four walkers round each junction with lights, corner to corner over its zebras.</summary>
    static void LaneWalkers(Transform parent, CityMap map, Random rng)
    {
        var graph = TrafficSystem.GraphFor(map);
        var root = new GameObject("LaneWalkers");
        root.transform.SetParent(parent, false);
        // Distance of a corner from the junction centre on both axes: with HalfRoad 4 the first
        // corner lies at x 6.5, z -6.5.
        float c = map.HalfRoad + 2.5f;
        foreach (var j in graph.Junctions)
        {
            if (j.Control != JunctionControl.Lights) continue;
            // Corners and the arm each leg crosses: south (heading 0 arrives there), west (90), north (180), east (270).
            var corners = new[] { new Vector3(c, 0.06f, -c), new Vector3(-c, 0.06f, -c), new Vector3(-c, 0.06f, c), new Vector3(c, 0.06f, c) };
            // arms[a] is the arm crossed between corner a and the next one: from corner 0 to 1
            // only x changes, at z = -c, which is the south arm.
            var arms = new[] { 0f, 90f, 180f, 270f };
            for (int n = 0; n < 4; n++)
            {
                bool reverse = n % 2 == 1;
                var route = new List<Vector3>();
                var legs = new List<int>();
                for (int k = 0; k < 4; k++)
                {
                    // Walker n starts at corner n, and odd walkers go round backwards. The + 8
                    // keeps the left side positive, since % keeps its sign in C#: n = 1 gives
                    // corners 1, 0, 3, 2.
                    int a = reverse ? (n - k + 8) % 4 : (n + k) % 4;
                    int b = reverse ? (a + 3) % 4 : (a + 1) % 4;
                    route.Add(j.Center + corners[a] + Jitter(rng));
                    // A backward leg takes its arm from the corner it ends at: going from 1 to 0
                    // crosses arms[0].
                    float arm = reverse ? arms[b] : arms[a];
                    var crossing = j.Crossings.Find(x => MathF.Abs(Mathf.DeltaAngle(x.StreetHeading, arm)) < 1f);
                    // An arm without a crossing still gets an entry, -1, so that legs[k] stays
                    // matched to the leg starting at route[k].
                    legs.Add(crossing != null ? crossing.Id : -1);
                }
                var look = Walkers.RandomLook(rng, rng.Next(3) == 0 ? TrafficModels.Person.Woman : TrafficModels.Person.Man);
                var w = Walkers.Build(look, $"LaneWalker {j.Center.X:0},{j.Center.Z:0} #{n}", "Untagged");
                w.transform.SetParent(root.transform, false);
                w.transform.position = route[0];
                w.GetComponent<MoveForward>().enabled = false;
                var ai = w.AddComponent<LaneWalker>();
                ai.route = route;
                ai.legCrossing = legs;
                ai.walkSpeed = WalkerSpeed * (0.85f + 0.3f * (float)rng.NextDouble());
                w.AddComponent<PedestrianController>();
            }
        }
    }

    /// <summary>
    /// Shifts a point by up to 0.3 either way on x and z and leaves the height alone; each call
    /// takes two draws.
    /// </summary>
    static Vector3 Jitter(Random rng) => new((float)(rng.NextDouble() - 0.5) * 0.6f, 0, (float)(rng.NextDouble() - 0.5) * 0.6f);

    /// <summary>Two walkers on the sidewalk round each block that is not a car park (going opposite ways), and a
    /// cyclist on the paths of each park; spawned by a <see cref="SmartPedestrianController"/>.</summary>
    static void PathWalkers(Transform cityRoot, CityMap map, Random rng)
    {
        var root = new GameObject("Pedestrians");
        root.transform.SetParent(cityRoot, false);
        var places = new GameObject("WalkingPlaces");
        places.transform.SetParent(root.transform, false);
        var templates = new GameObject("Templates");
        templates.transform.SetParent(root.transform, false);
        templates.SetActive(false);
        var ctrl = root.AddComponent<SmartPedestrianController>();
        ctrl.pedestrianParent = places.transform;

        var kinds = new[] { TrafficModels.Person.Man, TrafficModels.Person.Woman, TrafficModels.Person.Man, TrafficModels.Person.Kid, TrafficModels.Person.Woman };
        for (int t = 0; t < 10; t++)
        {
            var w = Walkers.Build(Walkers.RandomLook(rng, kinds[t % kinds.Length]), "Walker" + t, speed: WalkerSpeed * (0.8f + 0.35f * (float)rng.NextDouble()));
            w.transform.SetParent(templates.transform, false);
            w.AddComponent<SmartPedestrian>();
            ctrl.pedestrianTemplates.Add(w);
        }

        int placeNo = 0;
        foreach (var block in map.AllBlocks())
        {
            if (block.kind == "parking") continue;
            var (x0, z0, x1, z1) = map.BlockRect(block.i, block.j);
            float e = map.sidewalkWidth * 0.5f;
            var ring = new[] { new Vector3(x0 - e, 0.06f, z0 - e), new Vector3(x1 + e, 0.06f, z0 - e), new Vector3(x1 + e, 0.06f, z1 + e), new Vector3(x0 - e, 0.06f, z1 + e) };
            for (int n = 0; n < 2; n++)
            {
                var pts = new List<Vector3>();
                int start = rng.Next(4);
                // With start = 2 the first ring runs 2, 3, 0, 1; the second, from the same start,
                // would run 2, 1, 0, 3.
                for (int k = 0; k < 4; k++) pts.Add(ring[n == 0 ? (start + k) % 4 : (start - k + 8) % 4]);
                // Start part way along the first side, so the walkers of a block are spread out.
                pts.Insert(0, Vector3.Lerp(pts[^1], pts[0], (float)rng.NextDouble()));
                // Only five waypoints are laid here; the walkers come from the controller's
                // templates, unlike the park's rider, who is built in place.
                Place(places.transform, "Place" + placeNo++, pts);
            }
            if (block.kind == "park")
            {
                float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
                // A cross of paths, each arm ridden out and back, with the corners cut 6 from the
                // centre. A block from 0 to 40 on both axes starts (20, 3), (20, 14), (26, 20),
                // (37, 20) and turns back to (26, 20). The sides must be longer than 18 for the
                // arms to point outwards.
                var loop = new List<Vector3> { new(cx, 0.06f, z0 + 3), new(cx, 0.06f, cz - 6), new(cx + 6, 0.06f, cz), new(x1 - 3, 0.06f, cz), new(cx + 6, 0.06f, cz), new(cx, 0.06f, cz + 6), new(cx, 0.06f, z1 - 3), new(cx, 0.06f, cz + 6), new(cx - 6, 0.06f, cz), new(x0 + 3, 0.06f, cz), new(cx - 6, 0.06f, cz), new(cx, 0.06f, cz - 6) };
                var rider = Walkers.Build(Walkers.RandomLook(rng, TrafficModels.Person.Cyclist), "Cyclist " + block.name, speed: CyclistSpeed);
                var holder = new GameObject("Ride " + block.name);
                holder.transform.SetParent(places.transform, false);
                var wps = Waypoints(holder.transform, loop);
                rider.transform.SetParent(holder.transform, false);
                rider.transform.position = loop[0];
                rider.AddComponent<SmartPedestrian>().waypointsContainer = wps;
            }
        }
    }

    static void Place(Transform parent, string name, List<Vector3> pts)
    {
        var place = new GameObject(name);
        place.transform.SetParent(parent, false);
        place.transform.position = pts[0];
        Waypoints(place.transform, pts);
    }

    /// <summary>
    /// Makes one "way" object for each point, in list order, and returns their container. Positions
    /// are set in world space after parenting, so a parent standing elsewhere, like a place at
    /// pts[0], does not shift them.
    /// </summary>
    public static Transform Waypoints(Transform parent, IReadOnlyList<Vector3> pts)
    {
        var wps = new GameObject("Waypoints");
        wps.transform.SetParent(parent, false);
        for (int i = 0; i < pts.Count; i++)
        {
            var p = new GameObject("WP" + i) { tag = "way" };
            p.transform.SetParent(wps.transform, false);
            p.transform.position = pts[i];
        }
        return wps.transform;
    }

}
