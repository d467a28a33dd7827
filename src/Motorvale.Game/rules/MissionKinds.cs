using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using static Motorvale.Game.Content.KindParam;

namespace Motorvale.Game.Rules;

/// <summary>The scenes only missions stage: a forklift that loads or unloads the car at a dock, and the finish bay a
/// rival car races the player to.</summary>
public sealed class MissionKinds : IKindSet
{
    public string List => PlacedKinds.TriggerList;

    public IEnumerable<PlacedKind> Kinds => new[]
    {
        new PlacedKind("forklift", "a forklift by a bay that loads a pallet onto the car standing in it (or takes it off)",
            (p, parent) => RuleLayout.Posed(p, parent, Forklift_Trigger.Build),
            Bool("unload", false, "the car brings the pallet and the forklift takes it off"),
            Float("seconds", 3f, 0.5f, 60f, "the lift")),
        new PlacedKind("rivalFinish", "the finish bay a rival races the player to: the rival reaching the bay nearest the pose first wins the level",
            (p, parent) => RuleLayout.Posed(p, parent, (go, _) => go.AddComponent<RivalFinish>())),
    };
}

/// <summary>A bay's rival watch: once the level has started, the triggers of the target nearest it watch for rival cars
/// (tagged "Obstacles"), so a rival that gets there first wins.</summary>
public class RivalFinish : Component
{
    public const float Reach = 6f;

    public override void Start()
    {
        foreach (var check in SceneObject.FindObjectsOfType<ParkCheck>(true))
        {
            if (check.mp == null || Vector3.Distance(check.mp.transform.position, transform.position) > Reach) continue;
            check.checkForAi = true;
        }
    }
}

/// <summary>The forklift at a dock: when the car has stood still in its bay for a moment, it lifts the pallet from the
/// dock onto the car (where the pallet then rides), or from the car onto the dock.</summary>
public class Forklift_Trigger : RuleZone
{
    public const float StillFor = 0.6f;
    public bool unload;
    public float seconds = 3f;
    public Transform pallet, forks, dockSpot;
    [NonSerialized] float _still;
    [NonSerialized] bool _done;

    public bool Done => _done;

    public override void Start()
    {
        base.Start();
        // Unloading: the pallet comes with the car from the start.
        if (unload && pallet != null && LevelHooks.Level?.myCar is { } c) Ride(c.transform);
    }

    public override void Update()
    {
        if (unload && !_done && pallet != null && pallet.parent == transform && LevelHooks.Level?.myCar is { } c) Ride(c.transform);
    }

    void Ride(Transform carTransform)
    {
        pallet.SetParent(carTransform, false);
        pallet.localPosition = new Vector3(0, 1.55f, -0.9f);
        pallet.localRotation = Quaternion.Identity;
    }

    protected override void OnCarStay(Collider other)
    {
        if (_done || car == null) return;
        _still = car.speed * RuleSteps.DisplayFactor < 1f ? _still + Time.fixedDeltaTime : 0f;
        if (_still < StillFor) return;
        _done = true;
        StartCoroutine(Move(car.transform));
    }

    System.Collections.IEnumerator Move(Transform carTransform)
    {
        if (pallet == null) yield break;
        var from = pallet.position;
        var to = unload ? dockSpot.position : carTransform.TransformPoint(new Vector3(0, 1.55f, -0.9f));
        pallet.SetParent(null, true);
        var lift = from + new Vector3(0, 1.2f, 0);
        var over = to + new Vector3(0, 1.2f, 0);
        float t = 0;
        while (t < seconds)
        {
            t += Time.deltaTime;
            float k = Math.Clamp(t / seconds, 0, 1);
            // Up, across, down: a forklift does not swing its load through the car.
            pallet.position = k < 0.25f ? Vector3.Lerp(from, lift, k / 0.25f)
                : k < 0.75f ? Vector3.Lerp(lift, over, (k - 0.25f) / 0.5f)
                : Vector3.Lerp(over, to, (k - 0.75f) / 0.25f);
            if (forks != null) forks.localPosition = new Vector3(0, 0.2f + (pallet.position.Y - Math.Min(from.Y, to.Y)), 1.6f);
            yield return null;
        }
        if (unload) pallet.SetParent(transform, true);
        else Ride(carTransform);
        Debug.Log($"Forklift: {(unload ? "unloaded" : "loaded")} at {name}");
    }

    /// <summary>The forklift, its pallet and the zone: the pose is the middle of the bay, the car's nose towards
    /// +Z (the dock); the forklift waits on the bay's left, the pallet on the dock ahead.</summary>
    internal static void Build(GameObject go, Content.PlacedArgs p)
    {
        var z = RuleLayout.Zone<Forklift_Trigger>(go, new Vector3(3f, 3, 5.5f));
        z.unload = p.Bool("unload");
        z.seconds = p.Float("seconds");
        var truck = new GameObject("Forklift");
        truck.transform.SetParent(go.transform, false);
        truck.transform.localPosition = new Vector3(-3.2f, 0, 1.5f);
        truck.transform.localRotation = Q.Euler(0, 90f, 0);
        truck.AddComponent<ForkliftBehaviour>();
        var mb = new MeshBuilder();
        mb.CurrentColor = new Color(0.95f, 0.68f, 0.1f);
        mb.AddBox(new Vector3(0, 0.75f, -0.3f), new Vector3(1.2f, 0.9f, 1.9f));
        mb.CurrentColor = new Color(0.2f, 0.2f, 0.22f);
        mb.AddBox(new Vector3(0, 1.9f, -0.5f), new Vector3(1.1f, 0.08f, 1.2f));
        foreach (float s in new[] { -0.5f, 0.5f })
        {
            mb.AddBox(new Vector3(s, 1.4f, 0.05f), new Vector3(0.06f, 1.1f, 0.06f));
            mb.AddBox(new Vector3(s, 1.4f, -1.05f), new Vector3(0.06f, 1.1f, 0.06f));
            mb.AddBox(new Vector3(s * 0.6f, 1.4f, 0.75f), new Vector3(0.08f, 2.8f, 0.1f));
        }
        foreach (float s in new[] { -0.62f, 0.62f })
            foreach (float q in new[] { -0.9f, 0.4f }) mb.AddCylinder(new Vector3(s, 0.3f, q), 0.3f, 0.22f, 10);
        truck.AddComponent<MeshFilter>().sharedMesh = mb.ToMesh("Forklift");
        truck.AddComponent<MeshRenderer>().sharedMaterial = new Material("Forklift", Color.white);
        var box = truck.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.9f, 0);
        box.size = new Vector3(1.3f, 1.8f, 2.6f);
        var forks = new GameObject("Forks");
        forks.transform.SetParent(truck.transform, false);
        forks.transform.localPosition = new Vector3(0, 0.2f, 1.6f);
        var fm = new MeshBuilder();
        fm.CurrentColor = new Color(0.25f, 0.25f, 0.27f);
        foreach (float s in new[] { -0.3f, 0.3f }) fm.AddBox(new Vector3(s, 0, 0), new Vector3(0.12f, 0.05f, 1.1f));
        forks.AddComponent<MeshFilter>().sharedMesh = fm.ToMesh("Forks");
        forks.AddComponent<MeshRenderer>().sharedMaterial = new Material("Forks", Color.white);
        z.forks = forks.transform;

        var dock = new GameObject("DockSpot");
        dock.transform.SetParent(go.transform, false);
        dock.transform.localPosition = new Vector3(0, 1.2f, 4.6f); // on the loading dock's top
        z.dockSpot = dock.transform;
        var pallet = new GameObject("Pallet");
        pallet.transform.SetParent(z.unload ? z.transform : go.transform, false);
        pallet.transform.position = dock.transform.position;
        var pm = new MeshBuilder();
        pm.CurrentColor = new Color(0.7f, 0.55f, 0.35f);
        pm.AddBox(new Vector3(0, 0.07f, 0), new Vector3(1.2f, 0.14f, 1.0f));
        pm.CurrentColor = new Color(0.42f, 0.55f, 0.36f);
        pm.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 0.8f, 0.9f));
        pallet.AddComponent<MeshFilter>().sharedMesh = pm.ToMesh("Pallet");
        pallet.AddComponent<MeshRenderer>().sharedMaterial = new Material("Pallet", Color.white);
        z.pallet = pallet.transform;
    }
}
