/*
 * Declares the placeable rule kinds as a table of `PlacedKind` records, each holding a name, a
 * description, a build delegate and the parameters it accepts. Reading `Kinds` only makes the
 * records; a fill runs later, when a record's delegate is called and passes through
 * `RuleLayout.Posed`. A typical fill reads its values from `PlacedArgs`, adds a rule component
 * with `RuleLayout.Zone`, copies the values into its fields and then puts up signs or props. Kinds
 * with more geometry hand the whole job to a method of `RuleLayout` or `ScenarioProps`. The link
 * between a declaration and its fill is the parameter's name as a string, so both must be changed
 * together.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using static Motorvale.Game.Content.KindParam;

namespace Motorvale.Game.Rules;

/// <summary>
/// Every rule trigger a level or the town can place: its name, the parameters it reads (with defaults and ranges)
/// and how its geometry is laid out round the pose. Adding a kind here is all it takes; the loaders check level and
/// city files against these declarations.
/// </summary>
public sealed class RuleKinds : IKindSet
{
    /// <summary>
    /// `MissionKinds` returns this same list, so its forklift and rival bay stand beside the kinds
    /// declared here.
    /// </summary>
    public string List => PlacedKinds.TriggerList;

    /// <summary>
    /// Wraps a fill so that it runs inside `RuleLayout.Posed`. The arguments and the parent arrive
    /// only when the kind is built, so a fill must take all that varies from its two parameters and
    /// keep nothing from one placement to the next.
    /// </summary>
    static PlacedKind Rule(string name, string about, Action<GameObject, PlacedArgs> fill, params KindParam[] ps) =>
        new(name, about, (a, parent) => RuleLayout.Posed(a, parent, fill), ps);

    /// <summary>
    /// Shared so that each kind reading "limit" has the same range, 0 to 300 km/h, and differs only
    /// in its default: 50 for a speed limit, 20 for a skid, 0 for the overturned truck.
    /// </summary>
    static KindParam Limit(int def) => Int("limit", def, 0, 300, "km/h");
    static KindParam ShowSign() => Bool("sign", true, "put up its signs");
    static KindParam Wait(float def) => Float("wait", def, 0, 600, "seconds");

    /// <summary>
    /// Each read builds a new array with new records, so a record from one read is not the same
    /// object as its twin from the next.
    /// </summary>
    public IEnumerable<PlacedKind> Kinds => new[]
    {
        Rule("sign", "a sign alone", (go, p) => RuleProps.Sign(p.String("face"), p.Position, p.heading, go.transform),
            String("face", "stop", "a sign face, e.g. \"stop\", \"speed:30\"")),
        Rule("speedLimit", "a speed limit zone with its signs", (go, p) =>
        {
            // The size is kept in a local because the zone and the signs at its ends must work
            // from the same length.
            var s = p.Size(new Vector3(10, 3, 60));
            var z = RuleLayout.Zone<SpeedLimits>(go, s);
            z.speedLimit = p.Int("limit");
            z.isSchoolSpeedLimit = p.Bool("school");
            // The face is made from fields set just above, so this call has to come after them. A
            // limit of 30 gives "speed:30", while a school zone shows "school" whatever its limit.
            // "sign" and "bothWays" are not read in this fill; `p` goes along to `SignsAtEnds`.
            RuleLayout.SignsAtEnds(go, p, s, z.isSchoolSpeedLimit ? "school" : "speed:" + z.speedLimit);
        }, Limit(50), Bool("school", false, "a school zone"), ShowSign(), Bool("bothWays", true, "signs at both ends")),
        Rule("minSpeed", "a minimum speed zone", (go, p) =>
        {
            var z = RuleLayout.Zone<MinSpeedLimit>(go, p.Size(new Vector3(10, 3, 60)));
            z.speedLimit = p.Int("limit");
            z.slowTraffic = p.Bool("slowTraffic");
            z.isDontBlockRoad = p.Bool("dontBlockRoad");
        }, Limit(50), Bool("slowTraffic", false), Bool("dontBlockRoad", false)),
        Rule("speedBand", "a zone with a lowest and a highest speed", (go, p) =>
        {
            var z = RuleLayout.Zone<MinMaxSpeedLimit>(go, p.Size(new Vector3(10, 3, 60)));
            z.minSpeedLimit = p.Int("min");
            z.maxSpeedLimit = p.Int("max");
            z.isDontBlockRoad = p.Bool("dontBlockRoad");
        }, Int("min", 30, 0, 300, "km/h"), Int("max", 80, 0, 300, "km/h"), Bool("dontBlockRoad", false)),
        Rule("nightSpeed", "a zone with a day and a night limit", (go, p) =>
        {
            var z = RuleLayout.Zone<MultipleSpeedLimit>(go, p.Size(new Vector3(10, 3, 60)));
            z.daySpeedLimit = p.Int("day");
            z.nightSpeedLimit = p.Int("night");
        }, Int("day", 50, 0, 300, "km/h"), Int("night", 30, 0, 300, "km/h")),
        Rule("bridgeSpeed", "a speed limit on a bridge", (go, p) =>
        {
            var s = p.Size(new Vector3(10, 3, 40));
            var z = RuleLayout.Zone<BridgeSpeedLimit>(go, s);
            z.speedLimit = p.Int("limit");
            RuleLayout.SignsAtEnds(go, p, s, "speed:" + z.speedLimit);
        }, Limit(50), ShowSign(), Bool("bothWays", true, "signs at both ends")),
        Rule("speedCamera", "a speed camera", (go, p) =>
        {
            var z = RuleLayout.Zone<PhotoEnforced_Trigger>(go, p.Size(new Vector3(10, 3, 4)));
            z.allowedSpeedLimit = p.Int("limit");
            RuleLayout.SpeedCameraProp(go);
        }, Limit(50)),
        Rule("skid", "a slippery stretch", (go, p) =>
        {
            RuleLayout.Zone<SkidSign>(go, p.Size(new Vector3(10, 3, 30))).skidSpeedLimit = p.Int("limit");
            // The tag goes on the placed object itself, in addition to the `SkidSign` component
            // that carries the limit.
            go.tag = "skid";
        }, Limit(20)),
        Rule("stopSign", "a stop line with its sign (pose: the middle of the line)", (go, p) => RuleLayout.StopApproach(go, p, false), StopParams()),
        Rule("yieldSign", "a give-way line with its sign (pose: the middle of the line)", (go, p) => RuleLayout.StopApproach(go, p, true), StopParams()),
        Rule("flagger", "a flagger holding the traffic", (go, p) =>
        {
            var z = RuleLayout.Zone<Flaggers_Trigger>(go, p.Size(new Vector3(4, 3, 8)));
            z.waitTime = p.Float("wait");
            // The offset is local, so `TransformPoint` turns it with the pose into a world
            // position. With the default width of 4 the zone reaches 2 m to the side, which leaves
            // the sign 1.5 m outside it.
            RuleProps.Sign("flagger", go.transform.TransformPoint(new Vector3(3.5f, 0, 3.5f)), p.heading, go.transform);
        }, Wait(2f)),
        Rule("oneWay", "a one-way road (pose faces the allowed way)", RuleLayout.OneWayRoad,
            Bool("instant", false, "the level ends at once"), String("notice", "", "text key of the notice"),
            Bool("byHeading", true, "judge by the car's heading"), ShowSign()),
        Rule("doubleLine", "a line not to be crossed", (go, p) =>
        {
            var z = RuleLayout.Zone<DoubleLine>(go, p.Size(new Vector3(0.5f, 2, 60)));
            // One component serves all three sorts of line: both flags false is the plain line,
            // and each flag marks its own variant.
            z.isStayInLane = p.Bool("stayInLane");
            z.isDontDriveOnShoulder = p.Bool("shoulder");
        }, Bool("stayInLane", false), Bool("shoulder", false, "a shoulder line")),
        Rule("hov", "a car-pool lane with its sign", (go, p) =>
        {
            var s = p.Size(new Vector3(3.4f, 3, 60));
            var z = RuleLayout.Zone<HOVL>(go, s);
            z.isPassengerMoreThanOne = p.Bool("passengers");
            // The sign's place follows the zone's length: at the default 60 it stands at z = -60 /
            // 2 + 1 = -29, one metre in from the -Z end.
            RuleProps.Sign("hov", go.transform.TransformPoint(new Vector3(3f, 0, -s.Z / 2 + 1)), p.heading, go.transform);
        }, Bool("passengers", false, "the car carries passengers")),
        Rule("wrongSide", "a lane driven the wrong way (heading: the lane's way)",
            (go, p) => RuleLayout.Zone<WrongSide>(go, p.Size(new Vector3(3.2f, 2, 60))).laneHeading = p.heading),
        Rule("uTurn", "a place where turning back is forbidden", (go, p) =>
        {
            var z = RuleLayout.Zone<UTurn>(go, p.Size(new Vector3(3.4f, 3, 6)));
            z.instantDeath = p.Bool("instant");
            // Unlike the car-pool sign, this one stays at z = -6 whatever size the record gives.
            // With the default length of 6 the zone ends at -3, so the sign stands 3 m before it;
            // a zone longer than 12 would reach past the sign.
            if (p.Bool("sign")) RuleProps.Sign("nouturn", go.transform.TransformPoint(new Vector3(3.5f, 0, -6f)), p.heading, go.transform);
        }, Bool("instant", false, "the level ends at once"), ShowSign()),
        Rule("turnZone", "the indicator check of a junction", (go, p) => RuleLayout.TurnZone(go, p.Float("square")),
            Float("square", 10f, 2f, 100f, "metres across")),
        Rule("trafficLights", "the lights of a junction (pose: its centre)", RuleLayout.TrafficLights,
            Float("offset", 0f, -600f, 600f, "seconds into the cycle"), Float("green", 12f, 1f, 600f, "seconds"),
            Float("line", 9.6f, 0f, 100f, "metres from the centre to the stop line"),
            Float("laneOffset", 2.5f, -50f, 50f, "metres from the road's middle"),
            Numbers("approaches", -360f, 720f, "headings; none: all four")),
        Rule("noParking", "a lane where parking is forbidden", (go, p) =>
        {
            var s = p.Size(new Vector3(2.5f, 3, 20));
            RuleLayout.Zone<NoParkingLane>(go, s);
            // This kind declares no "sign" parameter, so the sign goes up every time. At the
            // default length of 20 it stands at z = -9.
            RuleProps.Sign("noparking", go.transform.TransformPoint(new Vector3(2.8f, 0, -s.Z / 2 + 1)), p.heading, go.transform);
        }),
        Rule("noStopping", "a lane where stopping is forbidden", (go, p) =>
        {
            var s = p.Size(new Vector3(3.4f, 3, 20));
            var z = RuleLayout.Zone<NoZoneTrigger>(go, s);
            // "truckDistance" uses the same `NoZoneTrigger` but leaves this flag and `reason` at
            // the component's own defaults. A change to that class therefore touches both kinds.
            z.stillOnly = true;
            z.waitTime = p.Float("wait");
            z.reason = p.String("reason");
            if (p.Bool("sign")) RuleLayout.NoStoppingSign(go, p, s);
        }, Wait(2f), String("reason", "Notification.NoStopping.Text", "text key of the notice"), ShowSign()),
        Rule("fireHouse", "the front of a fire station", (go, p) =>
        {
            var s = p.Size(new Vector3(3.4f, 3, 30));
            RuleLayout.Zone<FireHouse_Trigger>(go, s);
            // No parameters are declared here, so the sign is put up without the "sign" test that
            // "noStopping" and "emergency" make.
            RuleLayout.NoStoppingSign(go, p, s);
        }),
        Rule("emergency", "an emergency entrance", (go, p) =>
        {
            var s = p.Size(new Vector3(3.4f, 3, 30));
            var z = RuleLayout.Zone<EmergencySignal>(go, s);
            z.waitTime = p.Float("wait");
            z.reason = p.String("reason");
            if (p.Bool("sign")) RuleLayout.NoStoppingSign(go, p, s);
        }, Wait(2f), String("reason", "Notification.EmergencySignal.Text", "text key of the notice"), ShowSign()),
        Rule("truckDistance", "keep your distance behind a truck",
            (go, p) => RuleLayout.Zone<NoZoneTrigger>(go, p.Size(new Vector3(3.4f, 3, 12))).waitTime = p.Float("wait"), Wait(2f)),
        Rule("restricted", "a no-entry area", (go, p) =>
        {
            var s = p.Size(new Vector3(10, 3, 10));
            var z = RuleLayout.Zone<RestrictedArea>(go, s);
            z.msg = p.String("msg");
            z.signalDodge = p.Bool("signalDodge");
            // Placed right at the -Z end, z = -5 for the default length of 10, without the one
            // metre inset of the car-pool and no-parking signs.
            RuleProps.Sign("noentry", go.transform.TransformPoint(new Vector3(3.5f, 0, -s.Z / 2)), p.heading, go.transform);
        }, String("msg", "Notification.RestrictedArea.Text", "text key of the notice"), Bool("signalDodge", false)),
        Rule("truckRollOver", "an overturned truck on the road",
            (go, p) => RuleLayout.Zone<TruckRollOver_Trigger>(go, p.Size(new Vector3(10, 3, 20))).allowedSpeedLimit = p.Int("limit"), Limit(0)),
        Rule("train", "a level crossing with its train", ScenarioProps.Train, Float("seconds", 9f, 0.1f, 600f, "the train's run")),
        Rule("bridge", "a lifting bridge", ScenarioProps.Bridge, Float("seconds", 5f, 0.1f, 600f, "the lift"),
            Float("hold", 6f, 0f, 600f, "seconds the town's bridge stays up")),
        Rule("rocks", "fallen rocks", ScenarioProps.Rocks),
        Rule("toll", "a toll booth", ScenarioProps.Toll, Bool("booth", true, "build a booth (false at the town's plaza)")),
        Rule("busStop", "a bus at its stop", ScenarioProps.BusStop),
        Rule("tow", "a trailer to tow", ScenarioProps.Tow, Float("mass", 250f, 10f, 5000f, "kg")),
        Rule("info", "an information box", (go, p) =>
        {
            var size = p.Size(new Vector3(1, 1, 1));
            // The collider is added directly, not through `RuleLayout.Zone`, and takes the same
            // `size` as the mesh below, so what is seen and what is touched match.
            go.AddComponent<BoxCollider>().size = size;
            go.AddComponent<infotextcolliderScript>();
            // The box is seen where it stands: a blue board the size of its collider.
            var look = new MeshBuilder { CurrentColor = Color.FromHex("#2D6FB7") };
            // The board is centred on the pose: at the default size it reaches 0.5 m above and
            // below it, so the pose's height is the board's middle and not its foot.
            look.AddBox(Vector3.Zero, size);
            go.AddComponent<MeshFilter>().sharedMesh = look.ToMesh("InfoBox");
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material("InfoBox", Color.white);
        }),
        Rule("barrier", "a barrier arm that lets the car through", (go, p) =>
        {
            float w = p.Float("width");
            // The post on the right of the way in, the arm reaching across the lane to the left (the arm runs along
            // its own +X, so it faces the way opposite the pose's right).
            var bar = RuleProps.Barrier(go.transform.TransformPoint(new Vector3(w / 2 + 0.3f, 0, 0)), p.heading + 180f, w + 0.2f, go.transform);
            // The zone's suggested width is the lane width, so it follows "width". For the default
            // 3.5 the post above stands at x = 1.75 + 0.3 = 2.05 and the barrier is given a width
            // of 3.7.
            var z = RuleLayout.Zone<GatePassScript>(go, p.Size(new Vector3(w, 3, 8)));
            z.exitpass = bar;
            z.autoOpen = p.Bool("autoOpen");
            z.isEntryStopper = p.Bool("entry");
        }, Float("width", 3.5f, 0.5f, 50f, "metres"), Bool("autoOpen", true), Bool("entry", true, "stop the car before it")),
        Rule("gate", "a pair of gate wings", (go, p) =>
        {
            float w = p.Float("width");
            // The wings stand at the two edges and each gets half the width: for 8 m they are at x
            // = -4 and x = 4, 4 m each. The one called `right` is at -X, and the bool argument
            // tells the two apart.
            var right = RuleProps.GateWing(go.transform.TransformPoint(new Vector3(-w / 2, 0, 0)), p.heading, w / 2, true, go.transform);
            var left = RuleProps.GateWing(go.transform.TransformPoint(new Vector3(w / 2, 0, 0)), p.heading, w / 2, false, go.transform);
            bool open = p.Bool("open");
            // Both wings get the same start state so that the pair agrees. `GateWing` must return
            // an object that carries a `Gateentry`, since the result is used here without a null
            // check.
            right.GetComponent<Gateentry>().atStartOpen = open;
            left.GetComponent<Gateentry>().atStartOpen = open;
            // The zone is shifted 6 m towards -Z, so that it lies ahead of the wings and not
            // around them. It works only the gates added to its list, so both wings must be added
            // below.
            var z = RuleLayout.Zone<ToggleGates>(go, p.Size(new Vector3(w, 3, 4)), new Vector3(0, 0, -6));
            z.gates.Add(right.GetComponent<Gateentry>());
            z.gates.Add(left.GetComponent<Gateentry>());
        }, Float("width", 8f, 0.5f, 50f, "metres"), Bool("open", false, "open at the start")),
        Rule("cityGate", "where a drive moves on to another scene", (go, p) =>
        {
            var z = RuleLayout.Zone<CityGate>(go, p.Size(new Vector3(10, 4, 4)));
            z.levelToLoad = p.String("load");
            z.levelToUnload = p.String("unload");
        }, String("load", "", "scene to load"), String("unload", "", "scene to unload")),
    };

    /// <summary>
    /// Shared by "stopSign" and "yieldSign", which both go to `RuleLayout.StopApproach` and differ
    /// only in its last argument. A parameter added here is accepted by both. "signSide" may be
    /// negative, which puts the sign to the left of the line's middle.
    /// </summary>
    static KindParam[] StopParams() => new[]
    {
        Float("laneWidth", 3.4f, 1f, 30f, "metres"), Bool("instant", false, "the level ends at once"), ShowSign(),
        Float("signSide", 3.6f, -30f, 30f, "metres right of the line's middle"),
    };
}
