using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>
/// Builds rule triggers and their props from placed records: the town's own layout (assets/city/rules.json) and the
/// triggers a level record adds. Each record has a kind, a pose (position on the road, heading of the traffic it
/// speaks to), an optional size and free parameters; the geometry round the pose is laid out here.
/// </summary>
public static class RuleLayout
{
    public sealed class Document
    {
        public List<LevelRecord.Placed> rules { get; set; } = new();
    }

    /// <summary>Reads a layout file; a missing or broken file, or one with an entry that cannot be placed, gives an
    /// empty layout (with a log line naming the file, the entry and the field).</summary>
    public static List<LevelRecord.Placed> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Rule layout {path}: {ex.Message}");
            return new();
        }
        var rules = Parse(text, out string error);
        if (rules != null) return rules;
        Debug.LogError($"Rule layout {path}: {error}");
        return new();
    }

    /// <summary>The entries of a layout document, or null with the first problem in <paramref name="error"/>.</summary>
    public static List<LevelRecord.Placed> Parse(string json, out string error)
    {
        var doc = ContentJson.Read<Document>(json, out error);
        if (doc == null) return null;
        var rules = doc.rules ?? new();
        for (int i = 0; i < rules.Count; i++)
            if (PlacedKinds.Problem("rules", i, rules[i], PlacedKinds.TriggerList) is string why) { error = why; return null; }
        return rules;
    }

    public static string CityRulesPath => Path.Combine(Application.assetsPath, "city", "rules.json");

    /// <summary>Builds the town's rule layout under a "Rules" object of the scene being built.</summary>
    public static GameObject BuildCity(Transform parent = null)
    {
        var root = new GameObject("Rules");
        if (parent != null) root.transform.SetParent(parent, false);
        foreach (var p in Load(CityRulesPath)) Build(p, root.transform);
        return root;
    }

    /// <summary>Builds one placed rule (null, with a warning, for an unknown kind).</summary>
    public static GameObject Build(LevelRecord.Placed p, Transform parent)
    {
        if (p == null || string.IsNullOrEmpty(p.kind)) return null;
        var kind = PlacedKinds.Trigger(p.kind);
        if (kind == null)
        {
            Debug.LogWarning($"Rule layout: unknown kind '{p.kind}'");
            return null;
        }
        return kind.Build(p, parent);
    }

    /// <summary>A rule's object at its pose under <paramref name="parent"/>, laid out by <paramref name="fill"/>
    /// (null, with a log line, when the layout fails).</summary>
    internal static GameObject Posed(PlacedArgs p, Transform parent, Action<GameObject, PlacedArgs> fill)
    {
        var go = new GameObject(string.IsNullOrEmpty(p.name) ? p.kind : p.name);
        go.transform.SetParent(parent, false);
        go.transform.position = p.Position;
        go.transform.rotation = Q.Euler(0, p.heading, 0);
        try { fill(go, p); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"Rule layout: {p.kind} '{p.name}' could not be built: {ex.Message}");
            SceneObject.DestroyImmediate(go);
            return null;
        }
        return go;
    }

    /// <summary>A box trigger on a child of <paramref name="go"/> (centred on the pose, resting on the road) with the
    /// rule component.</summary>
    public static T Zone<T>(GameObject go, Vector3 size, Vector3 offset = default) where T : Component, new()
    {
        var z = new GameObject(typeof(T).Name);
        z.transform.SetParent(go.transform, false);
        z.transform.localPosition = offset + new Vector3(0, size.Y / 2, 0);
        var box = z.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return z.AddComponent<T>();
    }

    internal static void SignsAtEnds(GameObject go, PlacedArgs p, Vector3 size, string face)
    {
        if (!p.Bool("sign")) return;
        float side = size.X / 2 + 1.2f;
        RuleProps.Sign(face, go.transform.TransformPoint(new Vector3(side, 0, -size.Z / 2 + 2)), p.heading, go.transform);
        if (p.Bool("bothWays"))
            RuleProps.Sign(face, go.transform.TransformPoint(new Vector3(-side, 0, size.Z / 2 - 2)), p.heading + 180f, go.transform);
    }

    /// <summary>The no-stopping sign at the near end of a kerb zone.</summary>
    internal static void NoStoppingSign(GameObject go, PlacedArgs p, Vector3 s) =>
        RuleProps.Sign("nostopping", go.transform.TransformPoint(new Vector3(3.5f, 0, -s.Z / 2 + 1)), p.heading, go.transform);

    /// <summary>A stop or yield approach; the pose is the middle of the stop line on the lane, facing the traffic.
    /// The sign zone runs 10 m back from the line and 1 m past it; the stopper lies just past the line.</summary>
    internal static void StopApproach(GameObject go, PlacedArgs p, bool yield)
    {
        float lane = p.Float("laneWidth");
        var zone = Zone<StopSign>(go, new Vector3(lane, 3, 11), new Vector3(0, 0, -4.5f));
        zone.isYieldStopSign = yield;
        zone.name = yield ? "YieldZone" : "StopZone";
        var stopper = new GameObject("Stopper");
        stopper.transform.SetParent(zone.transform, false);
        stopper.transform.localPosition = new Vector3(0, 0, 4.5f + 0.5f);
        var sb = stopper.AddComponent<BoxCollider>();
        sb.isTrigger = true;
        sb.size = new Vector3(lane, 3, 0.6f);
        stopper.AddComponent<StopSign>().isStopper = true;
        var missed = stopper.AddComponent<OneWay>();
        missed.isStopSign = true;
        if (yield) missed.noticeKey = "YieldMissed.Text";
        if (p.Bool("instant"))
        {
            var s1 = stopper.AddComponent<StopSign1>();
            s1.isStopper = true;
            s1.instantGameOver = true;
        }
        zone.myChild = stopper.transform;
        if (p.Bool("sign"))
            RuleProps.Sign(yield ? "yield" : "stop", p.Position + Vector3.Transform(new Vector3(p.Float("signSide"), 0, -0.6f), Q.Euler(0, p.heading, 0)), p.heading, go.transform.parent, yield ? 0.9f : 0.8f, go.name + " sign");
    }

    /// <summary>A one-way road: the rule trigger over the whole road, its entry marker at the allowed end (the pose
    /// faces the allowed direction), a one-way sign there and a no-entry sign at the other end.</summary>
    internal static void OneWayRoad(GameObject go, PlacedArgs p)
    {
        var s = p.Size(new Vector3(10, 3, 60));
        var rule = Zone<OneWay>(go, s);
        rule.instantGameOver = p.Bool("instant");
        rule.noticeKey = p.String("notice");
        rule.useAllowedHeading = p.Bool("byHeading");
        rule.allowedHeading = p.heading;
        var marker = new GameObject("Entry");
        marker.transform.SetParent(rule.transform, false);
        marker.transform.localPosition = new Vector3(0, 0, -s.Z / 2 - 0.5f);
        var mb = marker.AddComponent<BoxCollider>();
        mb.isTrigger = true;
        mb.size = new Vector3(s.X, s.Y, 4f);
        marker.AddComponent<OneWay>().isTrigger = true;
        if (!p.Bool("sign")) return;
        float side = s.X / 2 + 1.2f;
        RuleProps.Sign("oneway", go.transform.TransformPoint(new Vector3(side, 0, -s.Z / 2 + 3)), p.heading, go.transform, 0.9f);
        RuleProps.Sign("noentry", go.transform.TransformPoint(new Vector3(-side, 0, s.Z / 2 - 1)), p.heading + 180f, go.transform);
    }

    /// <summary>The indicator check of a junction: the turn zone over the square and one side collider at each edge,
    /// linked so that a turn signalled the right way is rewarded.</summary>
    internal static void TurnZone(GameObject go, float size)
    {
        var zone = Zone<BlinkerReward>(go, new Vector3(size - 1, 3, size - 1));
        // Sides by the compass, each straddling its edge of the square.
        var sides = new Dictionary<string, TurnSubColliders>();
        foreach (var (n, off, rot) in new[] { ("S", new Vector3(0, 0, -size / 2), 0f), ("W", new Vector3(-size / 2, 0, 0), 90f), ("N", new Vector3(0, 0, size / 2), 0f), ("E", new Vector3(size / 2, 0, 0), 90f) })
        {
            var s = new GameObject("Side" + n);
            s.transform.SetParent(zone.transform, false);
            s.transform.localPosition = off;
            s.transform.localRotation = Q.Euler(0, rot, 0);
            var b = s.AddComponent<BoxCollider>();
            b.isTrigger = true;
            b.size = new Vector3(size, 3, 3);
            sides[n] = s.AddComponent<TurnSubColliders>();
        }
        // Standing at a side and looking into the square: the side on the right and on the left.
        void Link(string n, string right, string left) { sides[n].rightSide = sides[right]; sides[n].leftSide = sides[left]; }
        Link("W", "S", "N");
        Link("N", "W", "E");
        Link("E", "N", "S");
        Link("S", "E", "W");
    }

    /// <summary>The lights of a junction (the pose is its centre): a head, a marking detector and a stop-line
    /// detector for each approach, run by one controller.</summary>
    internal static void TrafficLights(GameObject go, PlacedArgs p)
    {
        var ctrl = go.AddComponent<SignalController>();
        go.AddComponent<TrafficContrll>();
        ctrl.offset = p.Float("offset");
        ctrl.greenSeconds = p.Float("green");
        ctrl.groups[0] = new RuleProps.LampSet();
        ctrl.groups[1] = new RuleProps.LampSet();
        float line = p.Float("line");
        float lane = p.Float("laneOffset");
        var approaches = new List<float>(p.Numbers("approaches"));
        if (approaches.Count == 0) approaches.AddRange(new[] { 0f, 90f, 180f, 270f });
        foreach (float h in approaches)
        {
            int g = ((int)MathF.Round(h / 90f) % 2 + 2) % 2; // 0: north-south, 1: east-west
            var rot = Q.Euler(0, h, 0);
            Vector3 At(float x, float z) => p.Position + Vector3.Transform(new Vector3(x, 0, z), rot);
            RuleProps.SignalHead(ctrl.groups[g], At(lane + 3.6f, -line + 0.2f), h, go.transform);
            var stop = new GameObject($"StopLine{h:0}");
            stop.transform.SetParent(go.transform, false);
            stop.transform.position = At(lane, -line + 0.9f) + new Vector3(0, 1.5f, 0);
            stop.transform.rotation = rot;
            var sb = stop.AddComponent<BoxCollider>();
            sb.isTrigger = true;
            sb.size = new Vector3(3.4f, 3, 1.2f);
            stop.AddComponent<TrafficDetector>();
            var mark = new GameObject($"RedMarker{h:0}");
            mark.transform.SetParent(go.transform, false);
            mark.transform.position = At(lane, -line - 6f) + new Vector3(0, 1.5f, 0);
            mark.transform.rotation = rot;
            var mbx = mark.AddComponent<BoxCollider>();
            mbx.isTrigger = true;
            mbx.size = new Vector3(3.4f, 3, 11.5f);
            var md = mark.AddComponent<TrafficDetector>();
            md.detect = true;
            md.detector = stop;
            ctrl.markers[g].Add(mark);
            ctrl.stopLines[g].Add(stop);
        }
    }

    internal static void SpeedCameraProp(GameObject go)
    {
        var mat = new Motorvale.Engine.Rendering.Material("SpeedCamera", new Color(0.2f, 0.2f, 0.22f));
        var pole = new GameObject("CameraPole");
        pole.transform.SetParent(go.transform, false);
        pole.transform.localPosition = new Vector3(6.2f, 0, 0);
        var mb = new Motorvale.Engine.Rendering.MeshBuilder();
        mb.AddCylinder(new Vector3(0, 1.6f, 0), 0.07f, 3.2f, 8);
        mb.CurrentColor = SignFaces.SignYellow;
        mb.AddBox(new Vector3(0, 3.3f, 0), new Vector3(0.5f, 0.45f, 0.7f));
        mb.CurrentColor = Color.black;
        mb.AddBox(new Vector3(0, 3.3f, -0.36f), new Vector3(0.22f, 0.22f, 0.04f));
        pole.AddComponent<Motorvale.Engine.Rendering.MeshFilter>().sharedMesh = mb.ToMesh("SpeedCamera");
        pole.AddComponent<Motorvale.Engine.Rendering.MeshRenderer>().sharedMaterial = mat;
    }
}
