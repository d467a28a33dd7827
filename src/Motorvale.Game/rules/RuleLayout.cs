using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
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
    /// <summary>Every kind this builder knows.</summary>
    public static readonly string[] Kinds =
    {
        "sign", "speedLimit", "minSpeed", "speedBand", "nightSpeed", "bridgeSpeed", "speedCamera", "skid",
        "stopSign", "yieldSign", "flagger", "oneWay", "doubleLine", "hov", "wrongSide", "uTurn", "turnZone",
        "trafficLights", "noParking", "noStopping", "fireHouse", "emergency", "truckDistance", "restricted",
        "truckRollOver", "train", "bridge", "rocks", "toll", "busStop", "tow", "info", "barrier", "gate", "cityGate",
    };

    /// <summary>Lets level records place every rule kind.</summary>
    public static void RegisterLevelTriggers()
    {
        foreach (var k in Kinds) LevelContent.RegisterTrigger(k, p => Build(p, null));
    }

    public sealed class Document
    {
        public List<LevelRecord.Placed> rules { get; set; } = new();
    }

    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a layout file; a missing or broken file gives an empty layout (with a log line).</summary>
    public static List<LevelRecord.Placed> Load(string path)
    {
        try
        {
            var doc = JsonSerializer.Deserialize<Document>(File.ReadAllText(path), s_json);
            return doc?.rules?.Where(r => r != null).ToList() ?? new();
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError($"Rule layout {path}: {ex.Message}");
            return new();
        }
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
        var go = new GameObject(string.IsNullOrEmpty(p.name) ? p.kind : p.name);
        go.transform.SetParent(parent, false);
        go.transform.position = p.Position;
        go.transform.rotation = Q.Euler(0, p.heading, 0);
        try
        {
            if (!Fill(go, p))
            {
                Debug.LogWarning($"Rule layout: unknown kind '{p.kind}'");
                SceneObject.DestroyImmediate(go);
                return null;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"Rule layout: {p.kind} '{p.name}' could not be built: {ex.Message}");
            SceneObject.DestroyImmediate(go);
            return null;
        }
        return go;
    }

    /// <summary>Lays out one record by its kind, one family of kinds after the other (false for an unknown kind).</summary>
    static bool Fill(GameObject go, LevelRecord.Placed p) =>
        FillSpeedRule(go, p) || FillLaneRule(go, p) || FillStoppingRule(go, p) || FillGate(go, p) || FillSignOrScenario(go, p);

    /// <summary>Speed limits, minimum speeds and bands, the speed camera, skid and roll-over zones.</summary>
    static bool FillSpeedRule(GameObject go, LevelRecord.Placed p)
    {
        switch (p.kind)
        {
            case "speedLimit":
            {
                var s = p.Size(new Vector3(10, 3, 60));
                var z = Zone<SpeedLimits>(go, s);
                z.speedLimit = p.Int("limit", 50);
                z.isSchoolSpeedLimit = p.Bool("school");
                SignsAtEnds(go, p, s, z.isSchoolSpeedLimit ? "school" : "speed:" + z.speedLimit);
                return true;
            }
            case "minSpeed":
            {
                var z = Zone<MinSpeedLimit>(go, p.Size(new Vector3(10, 3, 60)));
                z.speedLimit = p.Int("limit", 50);
                z.slowTraffic = p.Bool("slowTraffic");
                z.isDontBlockRoad = p.Bool("dontBlockRoad");
                return true;
            }
            case "speedBand":
            {
                var z = Zone<MinMaxSpeedLimit>(go, p.Size(new Vector3(10, 3, 60)));
                z.minSpeedLimit = p.Int("min", 30);
                z.maxSpeedLimit = p.Int("max", 80);
                z.isDontBlockRoad = p.Bool("dontBlockRoad");
                return true;
            }
            case "nightSpeed":
            {
                var z = Zone<MultipleSpeedLimit>(go, p.Size(new Vector3(10, 3, 60)));
                z.daySpeedLimit = p.Int("day", 50);
                z.nightSpeedLimit = p.Int("night", 30);
                return true;
            }
            case "bridgeSpeed":
            {
                var s = p.Size(new Vector3(10, 3, 40));
                var z = Zone<BridgeSpeedLimit>(go, s);
                z.speedLimit = p.Int("limit", 50);
                SignsAtEnds(go, p, s, "speed:" + z.speedLimit);
                return true;
            }
            case "speedCamera":
                Zone<PhotoEnforced_Trigger>(go, p.Size(new Vector3(10, 3, 4))).allowedSpeedLimit = p.Int("limit", 50);
                SpeedCameraProp(go);
                return true;
            case "skid":
                Zone<SkidSign>(go, p.Size(new Vector3(10, 3, 30))).skidSpeedLimit = p.Int("limit", 20);
                go.tag = "skid";
                return true;
            case "truckRollOver":
                Zone<TruckRollOver_Trigger>(go, p.Size(new Vector3(10, 3, 20))).allowedSpeedLimit = p.Int("limit", 0);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Where the car may drive: one-way roads, lines, lanes, U-turns and the indicator check of a junction.</summary>
    static bool FillLaneRule(GameObject go, LevelRecord.Placed p)
    {
        switch (p.kind)
        {
            case "oneWay":
                OneWayRoad(go, p);
                return true;
            case "doubleLine":
            {
                var z = Zone<DoubleLine>(go, p.Size(new Vector3(0.5f, 2, 60)));
                z.isStayInLane = p.Bool("stayInLane");
                z.isDontDriveOnShoulder = p.Bool("shoulder");
                return true;
            }
            case "hov":
            {
                var s = p.Size(new Vector3(3.4f, 3, 60));
                Zone<HOVL>(go, s).isPassengerMoreThanOne = p.Bool("passengers");
                SignAt(go, p, "hov", 3f, -s.Z / 2 + 1);
                return true;
            }
            case "wrongSide":
                Zone<WrongSide>(go, p.Size(new Vector3(3.2f, 2, 60))).laneHeading = p.heading;
                return true;
            case "uTurn":
                Zone<UTurn>(go, p.Size(new Vector3(3.4f, 3, 6))).instantDeath = p.Bool("instant");
                if (p.Bool("sign", true)) SignAt(go, p, "nouturn", 3.5f, -6f);
                return true;
            case "turnZone":
                TurnZone(go, p.Float("square", 10f));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Where the car must stop, wait or stay out: stop and yield lines, flaggers, traffic lights, no-parking and
    /// no-stopping stretches, keep-clear zones and restricted areas.</summary>
    static bool FillStoppingRule(GameObject go, LevelRecord.Placed p)
    {
        switch (p.kind)
        {
            case "stopSign":
            case "yieldSign":
                StopApproach(go, p, p.kind == "yieldSign");
                return true;
            case "flagger":
                Zone<Flaggers_Trigger>(go, p.Size(new Vector3(4, 3, 8))).waitTime = p.Float("wait", 2f);
                SignAt(go, p, "flagger", 3.5f, 3.5f);
                return true;
            case "trafficLights":
                TrafficLights(go, p);
                return true;
            case "noParking":
            {
                var s = p.Size(new Vector3(2.5f, 3, 20));
                Zone<NoParkingLane>(go, s);
                SignAt(go, p, "noparking", 2.8f, -s.Z / 2 + 1);
                return true;
            }
            case "noStopping":
            {
                var s = p.Size(new Vector3(3.4f, 3, 20));
                var z = Zone<NoZoneTrigger>(go, s);
                z.stillOnly = true;
                z.waitTime = p.Float("wait", 2f);
                z.reason = p.String("reason", "Notification.NoStopping.Text");
                if (p.Bool("sign", true)) SignAt(go, p, "nostopping", 3.5f, -s.Z / 2 + 1);
                return true;
            }
            case "fireHouse":
            {
                var s = p.Size(new Vector3(3.4f, 3, 30));
                Zone<FireHouse_Trigger>(go, s);
                SignAt(go, p, "nostopping", 3.5f, -s.Z / 2 + 1);
                return true;
            }
            case "emergency":
            {
                var s = p.Size(new Vector3(3.4f, 3, 30));
                var z = Zone<EmergencySignal>(go, s);
                z.waitTime = p.Float("wait", 2f);
                z.reason = p.String("reason", "Notification.EmergencySignal.Text");
                if (p.Bool("sign", true)) SignAt(go, p, "nostopping", 3.5f, -s.Z / 2 + 1);
                return true;
            }
            case "truckDistance":
                Zone<NoZoneTrigger>(go, p.Size(new Vector3(3.4f, 3, 12))).waitTime = p.Float("wait", 2f);
                return true;
            case "restricted":
            {
                var s = p.Size(new Vector3(10, 3, 10));
                var z = Zone<RestrictedArea>(go, s);
                z.msg = p.String("msg", "Notification.RestrictedArea.Text");
                z.signalDodge = p.Bool("signalDodge");
                SignAt(go, p, "noentry", 3.5f, -s.Z / 2);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Barriers, gates and the gates between parts of the town.</summary>
    static bool FillGate(GameObject go, LevelRecord.Placed p)
    {
        switch (p.kind)
        {
            case "barrier":
                Barrier(go, p);
                return true;
            case "gate":
                Gate(go, p);
                return true;
            case "cityGate":
            {
                var z = Zone<CityGate>(go, p.Size(new Vector3(10, 4, 4)));
                z.levelToLoad = p.String("load");
                z.levelToUnload = p.String("unload");
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>A plain sign, an info point, and the scenario props (train, bridge, rocks, toll, bus stop, tow).</summary>
    static bool FillSignOrScenario(GameObject go, LevelRecord.Placed p)
    {
        switch (p.kind)
        {
            case "sign":
                RuleProps.Sign(p.String("face", "stop"), p.Position, p.heading, go.transform);
                return true;
            case "info":
                go.AddComponent<BoxCollider>().size = p.Size(new Vector3(1, 1, 1));
                go.AddComponent<infotextcolliderScript>();
                return true;
            case "train":
                ScenarioProps.Train(go, p);
                return true;
            case "bridge":
                ScenarioProps.Bridge(go, p);
                return true;
            case "rocks":
                ScenarioProps.Rocks(go, p);
                return true;
            case "toll":
                ScenarioProps.Toll(go, p);
                return true;
            case "busStop":
                ScenarioProps.BusStop(go, p);
                return true;
            case "tow":
                ScenarioProps.Tow(go, p);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A sign beside the rule, at (<paramref name="x"/>, <paramref name="z"/>) of its pose, facing its traffic.</summary>
    static void SignAt(GameObject go, LevelRecord.Placed p, string face, float x, float z) =>
        RuleProps.Sign(face, go.transform.TransformPoint(new Vector3(x, 0, z)), p.heading, go.transform);

    /// <summary>A barrier arm across the lane, opened by its pass zone (on entry unless "entry" is false).</summary>
    static void Barrier(GameObject go, LevelRecord.Placed p)
    {
        float width = p.Float("width", 3.5f);
        var bar = RuleProps.Barrier(go.transform.TransformPoint(new Vector3(width / 2 + 0.3f, 0, 0)), p.heading - 90f + 180f, width + 0.2f, go.transform);
        var z = Zone<GatePassScript>(go, p.Size(new Vector3(width, 3, 8)));
        z.exitpass = bar;
        z.autoOpen = p.Bool("autoOpen", true);
        z.isEntryStopper = p.Bool("entry", true);
    }

    /// <summary>A two-winged gate (shut unless "open"), toggled by a zone in front of it.</summary>
    static void Gate(GameObject go, LevelRecord.Placed p)
    {
        float w = p.Float("width", 8f);
        var right = RuleProps.GateWing(go.transform.TransformPoint(new Vector3(-w / 2, 0, 0)), p.heading, w / 2, true, go.transform);
        var left = RuleProps.GateWing(go.transform.TransformPoint(new Vector3(w / 2, 0, 0)), p.heading, w / 2, false, go.transform);
        bool open = p.Bool("open");
        right.GetComponent<Gateentry>().atStartOpen = open;
        left.GetComponent<Gateentry>().atStartOpen = open;
        var z = Zone<ToggleGates>(go, p.Size(new Vector3(w, 3, 4)), new Vector3(0, 0, -6));
        z.gates.Add(right.GetComponent<Gateentry>());
        z.gates.Add(left.GetComponent<Gateentry>());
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

    static void SignsAtEnds(GameObject go, LevelRecord.Placed p, Vector3 size, string face)
    {
        if (!p.Bool("sign", true)) return;
        float side = size.X / 2 + 1.2f;
        RuleProps.Sign(face, go.transform.TransformPoint(new Vector3(side, 0, -size.Z / 2 + 2)), p.heading, go.transform);
        if (p.Bool("bothWays", true))
            RuleProps.Sign(face, go.transform.TransformPoint(new Vector3(-side, 0, size.Z / 2 - 2)), p.heading + 180f, go.transform);
    }

    /// <summary>A stop or yield approach; the pose is the middle of the stop line on the lane, facing the traffic.
    /// The sign zone runs 10 m back from the line and 1 m past it; the stopper lies just past the line.</summary>
    static void StopApproach(GameObject go, LevelRecord.Placed p, bool yield)
    {
        float lane = p.Float("laneWidth", 3.4f);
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
        if (p.Bool("sign", true))
            RuleProps.Sign(yield ? "yield" : "stop", p.Position + Vector3.Transform(new Vector3(p.Float("signSide", 3.6f), 0, -0.6f), Q.Euler(0, p.heading, 0)), p.heading, go.transform.parent, yield ? 0.9f : 0.8f, go.name + " sign");
    }

    /// <summary>A one-way road: the rule trigger over the whole road, its entry marker at the allowed end (the pose
    /// faces the allowed direction), a one-way sign there and a no-entry sign at the other end.</summary>
    static void OneWayRoad(GameObject go, LevelRecord.Placed p)
    {
        var s = p.Size(new Vector3(10, 3, 60));
        var rule = Zone<OneWay>(go, s);
        rule.instantGameOver = p.Bool("instant");
        rule.noticeKey = p.String("notice");
        rule.useAllowedHeading = p.Bool("byHeading", true);
        rule.allowedHeading = p.heading;
        var marker = new GameObject("Entry");
        marker.transform.SetParent(rule.transform, false);
        marker.transform.localPosition = new Vector3(0, 0, -s.Z / 2 - 0.5f);
        var mb = marker.AddComponent<BoxCollider>();
        mb.isTrigger = true;
        mb.size = new Vector3(s.X, s.Y, 4f);
        marker.AddComponent<OneWay>().isTrigger = true;
        if (!p.Bool("sign", true)) return;
        float side = s.X / 2 + 1.2f;
        RuleProps.Sign("oneway", go.transform.TransformPoint(new Vector3(side, 0, -s.Z / 2 + 3)), p.heading, go.transform, 0.9f);
        RuleProps.Sign("noentry", go.transform.TransformPoint(new Vector3(-side, 0, s.Z / 2 - 1)), p.heading + 180f, go.transform);
    }

    /// <summary>The indicator check of a junction: the turn zone over the square and one side collider at each edge,
    /// linked so that a turn signalled the right way is rewarded.</summary>
    static void TurnZone(GameObject go, float size)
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
    static void TrafficLights(GameObject go, LevelRecord.Placed p)
    {
        var ctrl = go.AddComponent<SignalController>();
        go.AddComponent<TrafficContrll>();
        ctrl.offset = p.Float("offset", 0f);
        ctrl.greenSeconds = p.Float("green", 12f);
        ctrl.groups[0] = new RuleProps.LampSet();
        ctrl.groups[1] = new RuleProps.LampSet();
        float line = p.Float("line", 9.6f);
        float lane = p.Float("laneOffset", 2.5f);
        var approaches = new List<float>();
        if (p.@params != null && p.@params.TryGetValue("approaches", out var arr) && arr.ValueKind == JsonValueKind.Array)
            foreach (var e in arr.EnumerateArray()) if (e.TryGetSingle(out var h)) approaches.Add(h);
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

    static void SpeedCameraProp(GameObject go)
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
