using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Content;
using Motorvale.Game.Rules;

namespace Motorvale.Game.Town;

/// <summary>The crossing's half barriers and warning lights. Left alone the arms stand up and the lights are dark; a
/// level's train closes the crossing for its run with <see cref="Close"/>.</summary>
public sealed class LevelCrossing : Component
{
    public const string ArmsDown = "idel", ArmsUp = "Entry_Stoper_Animation";
    /// <summary>How long the lights flash before the arms come down.</summary>
    public const float WarningSeconds = 0.8f;

    public List<PropAnimator> arms = new();
    public Material lampA, lampB;
    [NonSerialized] bool _closed;
    [NonSerialized] float _flash;

    public bool IsClosed => _closed;

    /// <summary>Lights on, arms down, and after <paramref name="seconds"/> arms up again and lights off.</summary>
    public void Close(float seconds)
    {
        StopAllCoroutines();
        StartCoroutine(Run(seconds));
    }

    IEnumerator Run(float seconds)
    {
        _closed = true;
        yield return new WaitForSeconds(WarningSeconds);
        foreach (var a in arms) a.Play(ArmsDown);
        yield return new WaitForSeconds(MathF.Max(0, seconds - WarningSeconds));
        foreach (var a in arms) a.Play(ArmsUp);
        yield return new WaitForSeconds(1.2f);
        _closed = false;
        Lamps(false, false);
    }

    public override void Update()
    {
        if (!_closed) return;
        _flash += Time.deltaTime;
        bool phase = (int)(_flash / 0.5f) % 2 == 0;
        Lamps(phase, !phase);
    }

    static readonly Color Lit = new(1f, 0.12f, 0.08f), Dark = new(0.12f, 0.02f, 0.02f);

    void Lamps(bool a, bool b)
    {
        if (lampA != null) lampA.emissionColor = a ? Lit : Color.black;
        if (lampB != null) lampB.emissionColor = b ? Lit : Color.black;
    }

    /// <summary>The crossing nearest <paramref name="at"/> within <paramref name="reach"/> metres, or null.</summary>
    public static LevelCrossing Near(Vector3 at, float reach) => TownMovers.Nearest<LevelCrossing>(at, reach);
}

/// <summary>The lifting bridge: its two leaves and the barrier arms on each approach. <see cref="Lift"/> closes the
/// road, lifts the leaves for a passing ship, holds them up and lowers them again.</summary>
public sealed class LiftingBridge : Component
{
    public const string LeafDown = "down", LeafUp = "up";
    public List<PropAnimator> leaves = new();
    public List<PropAnimator> arms = new();
    [NonSerialized] bool _open;

    /// <summary>True from the moment the road closes until it opens again.</summary>
    public bool IsOpen => _open;

    public void Lift(float liftSeconds, float holdSeconds)
    {
        StopAllCoroutines();
        StartCoroutine(Run(liftSeconds, holdSeconds));
    }

    IEnumerator Run(float lift, float hold)
    {
        _open = true;
        foreach (var a in arms) a.Play(LevelCrossing.ArmsDown);
        yield return new WaitForSeconds(1.5f);
        foreach (var l in leaves) { l.states.Find(s => s.name == LeafUp).duration = lift; l.Play(LeafUp); }
        yield return new WaitForSeconds(lift + hold);
        foreach (var l in leaves) { l.states.Find(s => s.name == LeafDown).duration = lift; l.Play(LeafDown); }
        yield return new WaitForSeconds(lift + 0.3f);
        foreach (var a in arms) a.Play(LevelCrossing.ArmsUp);
        yield return new WaitForSeconds(1.2f);
        _open = false;
    }

    public static LiftingBridge Near(Vector3 at, float reach) => TownMovers.Nearest<LiftingBridge>(at, reach);
}

/// <summary>Builds the moving parts of the town's places as objects of their own.</summary>
public static class TownMovers
{
    internal static T Nearest<T>(Vector3 at, float reach) where T : Component
    {
        T best = null;
        float bestD = reach;
        foreach (var c in SceneObject.FindObjectsOfType<T>())
        {
            float d = Vector3.Distance(c.transform.position, at);
            if (d <= bestD) { best = c; bestD = d; }
        }
        return best;
    }

    /// <summary>The heading whose local +X runs along <paramref name="dir"/> (the way a barrier arm points).</summary>
    static float ArmHeading(Vector3 dir) => MathF.Atan2(-dir.Z, dir.X) * Mathf.Rad2Deg;

    static PropAnimator Arm(Transform parent, Vector3 post, Vector3 across, float length)
    {
        var bar = RuleProps.Barrier(post, ArmHeading(across), length, parent);
        var pivot = bar.transform.Find("Pivot");
        pivot.localRotation = Q.Euler(0, 0, 80f); // up until a level closes the road
        var anim = bar.GetComponent<PropAnimator>();
        anim.defaultState = "";
        return anim;
    }

    public static void Build(GameObject root, CityMap map)
    {
        foreach (var p in map.places)
        {
            if (p.kind == "levelCrossing") Crossing(root, map, p);
            else if (p.kind == "liftingBridge") Bridge(root, map, p);
        }
    }

    static void Crossing(GameObject root, CityMap map, CityMap.PlaceInfo p)
    {
        var go = new GameObject(p.name);
        go.transform.SetParent(root.transform, false);
        go.transform.SetPositionAndRotation(p.Position, Q.Euler(0, p.heading, 0));
        var crossing = go.AddComponent<LevelCrossing>();
        crossing.lampA = new Material("CrossingLampA", new Color(0.35f, 0.05f, 0.05f));
        crossing.lampB = new Material("CrossingLampB", new Color(0.35f, 0.05f, 0.05f));
        float hr = map.HalfRoad;
        foreach (float side in new[] { -1f, 1f })
        {
            // The arm of a car coming from this side stands at its kerb and covers its own lane.
            var post = go.transform.TransformPoint(new Vector3(side * 5.6f, 0, side * (hr + 0.6f)));
            var across = go.transform.TransformDirection(new Vector3(0, 0, -side));
            crossing.arms.Add(Arm(go.transform, post, across, hr + 0.3f));
            var lampPost = new Vector3(side * 4.4f, 0, side * (hr + 1.2f));
            for (int k = 0; k < 2; k++)
            {
                var lamp = new GameObject("Lamp" + k);
                lamp.transform.SetParent(go.transform, false);
                lamp.transform.localPosition = lampPost + new Vector3(-side * 0.16f, 2.5f, (k == 0 ? -0.42f : 0.42f));
                lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.14f, 10, 8);
                lamp.AddComponent<MeshRenderer>().sharedMaterial = k == 0 ? crossing.lampA : crossing.lampB;
            }
        }
    }

    static void Bridge(GameObject root, CityMap map, CityMap.PlaceInfo p)
    {
        var go = new GameObject(p.name);
        go.transform.SetParent(root.transform, false);
        go.transform.SetPositionAndRotation(p.Position, Q.Euler(0, p.heading, 0));
        var bridge = go.AddComponent<LiftingBridge>();
        float hr = map.HalfRoad, rw = CityBuilder.RiverWidth, leafLen = rw / 2 - 0.05f, width = 2 * hr + 3f;
        var deck = LeafMesh(width, leafLen, hr);
        var mat = new Material("BridgeLeaf", Color.white);
        foreach (float bank in new[] { -1f, 1f })
        {
            // A leaf hinged at this bank's pier, reaching to the middle of the river.
            var pivot = new GameObject(bank < 0 ? "LeafWest" : "LeafEast");
            pivot.transform.SetParent(go.transform, false);
            pivot.transform.localPosition = new Vector3(0, 0, bank * rw / 2);
            pivot.transform.localRotation = Q.Euler(0, bank < 0 ? 0f : 180f, 0);
            pivot.AddComponent<MeshFilter>().sharedMesh = deck;
            pivot.AddComponent<MeshRenderer>().sharedMaterial = mat;
            // Below the road while down; standing up, it is the wall that keeps cars off the open span.
            var wall = pivot.AddComponent<BoxCollider>();
            wall.center = new Vector3(0, -1.3f, leafLen / 2);
            wall.size = new Vector3(width, 1.2f, leafLen);
            var anim = pivot.AddComponent<PropAnimator>();
            anim.AddState(LiftingBridge.LeafUp, 5f, (pivot.transform, pivot.transform.localPosition, new Vector3(-72f, bank < 0 ? 0f : 180f, 0)));
            anim.AddState(LiftingBridge.LeafDown, 5f, (pivot.transform, pivot.transform.localPosition, new Vector3(0, bank < 0 ? 0f : 180f, 0)));
            bridge.leaves.Add(anim);
            // The approach's barrier arm, on the right of the cars coming from this bank, before its stop line.
            var post = go.transform.TransformPoint(new Vector3(-bank * (hr + 0.6f), 0, bank * (rw / 2 + 6f)));
            var across = go.transform.TransformDirection(new Vector3(bank, 0, 0));
            bridge.arms.Add(Arm(go.transform, post, across, hr + 0.3f));
        }
    }

    /// <summary>A leaf in its pivot's frame: from the hinge along +Z, the road deck with its lines, steel girders
    /// and railings on both sides.</summary>
    static Mesh LeafMesh(float width, float len, float hr)
    {
        var mb = new MeshBuilder();
        mb.CurrentColor = CityBuilder.SteelBlue;
        mb.AddBox(new Vector3(0, -0.35f, len / 2), new Vector3(width, 0.6f, len));
        mb.CurrentColor = CityBuilder.Asphalt;
        mb.AddBox(new Vector3(0, 0.0f, len / 2), new Vector3(2 * hr, 0.1f, len));
        mb.CurrentColor = CityBuilder.Concrete;
        foreach (float s in new[] { -1f, 1f }) mb.AddBox(new Vector3(s * (hr + 0.75f), 0.08f, len / 2), new Vector3(1.5f, 0.2f, len));
        mb.CurrentColor = CityBuilder.Paint;
        foreach (float s in new[] { -1f, 1f }) mb.AddBox(new Vector3(s * (hr - 0.45f), 0.055f, len / 2), new Vector3(0.15f, 0.01f, len));
        mb.CurrentColor = CityBuilder.YellowPaint;
        foreach (float s in new[] { -0.14f, 0.14f }) mb.AddBox(new Vector3(s, 0.055f, len / 2), new Vector3(0.12f, 0.01f, len));
        mb.CurrentColor = new Color(0.85f, 0.86f, 0.88f);
        foreach (float s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * (width / 2 - 0.05f), 1.1f, len / 2), new Vector3(0.08f, 0.08f, len));
            mb.AddBox(new Vector3(s * (width / 2 - 0.05f), 0.6f, len / 2), new Vector3(0.05f, 0.05f, len));
            for (float z = 0.2f; z < len; z += 1.6f) mb.AddBox(new Vector3(s * (width / 2 - 0.05f), 0.6f, z), new Vector3(0.07f, 1.0f, 0.07f));
        }
        return mb.ToMesh("BridgeLeaf");
    }
}
