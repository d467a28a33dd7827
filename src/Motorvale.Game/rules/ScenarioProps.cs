using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Rules;

/// <summary>The staged scenes of some lessons: a train over a crossing, a lifting bridge, falling rocks, a toll gate,
/// a bus at its stop and a trailer to tow. Each prop's animator waits, switched off, for its trigger.</summary>
public static class ScenarioProps
{
    static GameObject Body(GameObject parent, string name, Vector3 localPos, Action<MeshBuilder> shape, Color color, bool solid = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPos;
        var mb = new MeshBuilder();
        shape(mb);
        var mesh = mb.ToMesh(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(name, color);
        if (solid)
        {
            var b = go.AddComponent<BoxCollider>();
            b.center = mesh.bounds.center;
            b.size = mesh.bounds.size;
        }
        return go;
    }

    static PropAnimator Animator(GameObject go, string state, float duration, Transform part, Vector3 pos, Vector3 euler)
    {
        var a = go.AddComponent<PropAnimator>();
        a.AddState(state, duration, (part, pos, euler));
        a.defaultState = state;
        a.enabled = false;
        return a;
    }

    /// <summary>A helper animator that calls <paramref name="act"/> once when its trigger switches it on: how a
    /// scenario trigger sets going a moving part of the town (crossing arms, bridge leaves).</summary>
    static PropAnimator Starter(GameObject go, Action act)
    {
        var a = go.AddComponent<PropAnimator>();
        var s = a.AddState("start", 0.01f);
        s.finished = act;
        a.defaultState = "start";
        a.enabled = false;
        return a;
    }

    /// <summary>A train crossing the road along X; the car's trigger lies 15 m before the crossing. At the town's
    /// level crossing the train runs on its rails and the crossing closes for it.</summary>
    public static void Train(GameObject go, PlacedArgs p)
    {
        float seconds = p.Float("seconds");
        var train = new GameObject("Train");
        train.transform.SetParent(go.transform, false);
        train.transform.localPosition = new Vector3(-60, 0, 0);
        var red = new Color(0.78f, 0.12f, 0.1f);
        // The engine in front (towards +X), then two coaches, each with its window band and a grey roof.
        for (int i = 0; i < 3; i++)
        {
            float cx = i * -13f;
            Body(train, i == 0 ? "Locomotive" : "Coach" + i, new Vector3(cx, 0, 0), mb =>
            {
                mb.CurrentColor = i == 0 ? red : new Color(0.16f, 0.36f, 0.62f);
                mb.AddRoundedBox(new Vector3(0, 2.1f, 0), new Vector3(12.4f, 3.2f, 3f), 0.3f);
                mb.CurrentColor = new Color(0.2f, 0.25f, 0.3f);
                mb.AddBox(new Vector3(i == 0 ? -1.5f : 0, 2.6f, 0), new Vector3(i == 0 ? 7f : 11f, 0.9f, 3.04f));
                mb.CurrentColor = new Color(0.7f, 0.72f, 0.74f);
                mb.AddBox(new Vector3(0, 3.8f, 0), new Vector3(12f, 0.25f, 2.6f));
                mb.CurrentColor = new Color(0.12f, 0.12f, 0.12f);
                mb.AddBox(new Vector3(0, 0.55f, 0), new Vector3(11f, 0.5f, 2.4f));
                if (i == 0)
                {
                    mb.CurrentColor = new Color(0.95f, 0.8f, 0.2f);
                    mb.AddBox(new Vector3(6.22f, 1.6f, 0), new Vector3(0.06f, 1f, 2.6f));
                    mb.CurrentColor = new Color(0.25f, 0.32f, 0.4f);
                    mb.AddBox(new Vector3(6.22f, 2.7f, 0), new Vector3(0.06f, 0.9f, 2.4f));
                }
            }, Color.white);
        }
        var a = Animator(go, "run", seconds, train.transform, new Vector3(60, 0, 0), Vector3.Zero);
        a.states[0].delay = 0.5f;
        var z = RuleLayout.Zone<Train_Trigger>(go, new Vector3(10, 3, 4), new Vector3(0, 0, -15));
        z.allTrainAnimators.Add(a);
        var crossing = Town.LevelCrossing.Near(go.transform.position, 30f);
        if (crossing != null) z.allTrainAnimators.Add(Starter(go, () => crossing.Close(seconds + 1f)));
    }

    /// <summary>A bridge deck that lifts when the car comes near. At the town's lifting bridge its own leaves lift
    /// (the road closed by its arms), hold up for <c>hold</c> seconds and come down again.</summary>
    public static void Bridge(GameObject go, PlacedArgs p)
    {
        float seconds = p.Float("seconds");
        var z = RuleLayout.Zone<OpenBridge_Trigger>(go, new Vector3(10, 3, 4), new Vector3(0, 0, -20));
        var town = Town.LiftingBridge.Near(go.transform.position, 60f);
        if (town != null)
        {
            float hold = p.Float("hold");
            z.allBridgeAnimators.Add(Starter(go, () => town.Lift(seconds, hold)));
            return;
        }
        var hinge = new GameObject("Hinge");
        hinge.transform.SetParent(go.transform, false);
        hinge.transform.localPosition = new Vector3(0, 0, 5);
        Body(hinge, "Deck", Vector3.Zero, mb => mb.AddBox(new Vector3(0, -0.2f, 6), new Vector3(10, 0.4f, 12)), new Color(0.5f, 0.45f, 0.4f));
        var a = Animator(go, "open", seconds, hinge.transform, hinge.transform.localPosition, new Vector3(-55, 0, 0));
        z.allBridgeAnimators.Add(a);
    }

    /// <summary>Rocks that fall onto the road ahead.</summary>
    public static void Rocks(GameObject go, PlacedArgs p)
    {
        var z = RuleLayout.Zone<FallingRocks_Trigger>(go, new Vector3(10, 3, 4), new Vector3(0, 0, -20));
        for (int i = 0; i < 3; i++)
        {
            var rock = Body(go, "Rock" + i, new Vector3(-6 + i * 2.5f, 14 + i * 2, 4 + i * 3), mb => mb.AddSphere(Vector3.Zero, 0.9f + 0.2f * i, 8, 6), new Color(0.45f, 0.42f, 0.38f));
            var a = Animator(rock, "fall", 1.2f + 0.3f * i, rock.transform, new Vector3(-3 + i * 2.5f, 0.9f, 4 + i * 3), new Vector3(40, 20 * i, 0));
            z.allFallingRocksAnimators.Add(a);
        }
    }

    /// <summary>A toll booth with its arm; the arm opens when the toll is paid.</summary>
    public static void Toll(GameObject go, PlacedArgs p)
    {
        if (p.Bool("booth")) Body(go, "Booth", new Vector3(-3.2f, 0, 0), mb => mb.AddBox(new Vector3(0, 1.3f, 0), new Vector3(2f, 2.6f, 3f)), new Color(0.85f, 0.85f, 0.8f));
        // The post by the booth on the left of the lane, the arm reaching across the lane to the right.
        var bar = RuleProps.Barrier(go.transform.TransformPoint(new Vector3(-2f, 0, 1.8f)), p.heading, 4f, go.transform);
        var anim = bar.GetComponent<PropAnimator>();
        anim.defaultState = "Exit_Stoper_Animation";
        anim.enabled = false;
        var z = RuleLayout.Zone<TollBooth_Trigger>(go, new Vector3(4, 3, 6));
        z.allTollBoothAnimators.Add(anim);
    }

    /// <summary>A bus that pulls in at its stop when the car arrives, its tail lights lit for 10 s.</summary>
    public static void BusStop(GameObject go, PlacedArgs p)
    {
        var bus = Body(go, "Bus", new Vector3(0, 0, -40), mb => mb.AddRoundedBox(new Vector3(0, 1.7f, 0), new Vector3(2.5f, 3f, 11f), 0.3f), new Color(0.95f, 0.75f, 0.15f));
        var tail = Body(bus, "TailLights", Vector3.Zero, mb => mb.AddBox(new Vector3(0, 1f, -5.55f), new Vector3(2.2f, 0.3f, 0.05f)), new Color(1f, 0.1f, 0.05f), solid: false);
        tail.GetComponent<MeshRenderer>().sharedMaterial.emissionColor = new Color(1f, 0.1f, 0.05f);
        tail.SetActive(false);
        var a = Animator(bus, "pullIn", 6f, bus.transform, new Vector3(0, 0, -8), Vector3.Zero);
        var z = RuleLayout.Zone<BusStopTrigger>(go, new Vector3(4, 3, 8), new Vector3(-3.5f, 0, -15));
        z.stop1 = a;
        z.tailLights = tail;
    }

    /// <summary>A trailer that hitches itself to the car when the car backs up to its drawbar: a body of its own,
    /// held where it stands by its hinge joint until the joint is connected to the car.</summary>
    public static void Tow(GameObject go, PlacedArgs p)
    {
        var trailer = Body(go, "Trailer", Vector3.Zero, mb =>
        {
            mb.CurrentColor = new Color(0.4f, 0.45f, 0.5f);
            mb.AddBox(new Vector3(0, 0.9f, 0), new Vector3(2f, 1.2f, 3.2f));
            mb.AddBox(new Vector3(0, 0.6f, -2.2f), new Vector3(0.15f, 0.15f, 1.4f));
            mb.CurrentColor = new Color(0.1f, 0.1f, 0.1f);
            foreach (float s in new[] { -1f, 1f }) mb.AddBox(new Vector3(s * 1.05f, 0.35f, 0), new Vector3(0.25f, 0.7f, 0.7f));
        }, Color.white, solid: false);
        var box = trailer.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.95f, 0);
        box.size = new Vector3(2f, 1.1f, 3.2f);
        var body = trailer.AddComponent<Rigidbody>();
        body.mass = p.Float("mass");
        body.drag = 0.5f;
        body.angularDrag = 2f;
        box.material = new PhysicsMaterial(0.05f, 0f) { name = "TrailerSkids" };
        var joint = trailer.AddComponent<HingeJoint>();
        joint.anchor = new Vector3(0, 0.6f, -2.9f); // the drawbar's eye
        joint.axis = Vector3.UnitY;
        var z = RuleLayout.Zone<Tow_Trigger>(go, new Vector3(2.5f, 3, 3), new Vector3(0, 0, -4.5f));
        z.joint = joint;
    }
}
