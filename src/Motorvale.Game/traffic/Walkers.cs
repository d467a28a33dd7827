using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Traffic;

/// <summary>Builds the town's walkers and cyclists from the shared low-poly parts: a torso with the head, two legs
/// and two arms on pivots the walk animation swings, a capsule to be hit, in one of many colour variants.</summary>
public static class Walkers
{
    public readonly record struct Look(TrafficModels.Person Kind, int Shirt, int Trousers, int Skin, int Hair);

    public static Look RandomLook(Random rng, TrafficModels.Person kind) =>
        new(kind, rng.Next(TrafficModels.Shirts.Length), rng.Next(TrafficModels.Trousers.Length), rng.Next(TrafficModels.Skins.Length), rng.Next(TrafficModels.Hairs.Length));

    /// <summary>A walker standing at the origin facing +Z. <paramref name="dynamic"/>: a body the traffic pushes
    /// (lane walkers); otherwise a kinematic one moved by its transform.</summary>
    public static GameObject Build(Look look, string name, string tag = "Pedestrian", bool dynamic = false, float speed = 1.3f)
    {
        var go = new GameObject(name) { tag = tag };
        float scale = look.Kind == TrafficModels.Person.Kid ? 0.72f : 1f;
        var anim = go.AddComponent<WalkAnimator>();
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        Part(model.transform, "Torso", look, 0, Vector3.Zero);
        anim.legLeft = Part(model.transform, "LegLeft", look, 1, new Vector3(-0.11f, 0.82f, 0) * scale);
        anim.legRight = Part(model.transform, "LegRight", look, 1, new Vector3(0.11f, 0.82f, 0) * scale);
        anim.armLeft = Part(model.transform, "ArmLeft", look, 2, new Vector3(-0.29f, 1.5f, 0) * scale);
        anim.armRight = Part(model.transform, "ArmRight", look, 2, new Vector3(0.29f, 1.5f, 0) * scale);
        anim.cadence = look.Kind == TrafficModels.Person.Kid ? 2.1f : 1.7f;
        if (look.Kind == TrafficModels.Person.Cyclist)
        {
            anim.pedalling = true;
            // On the saddle: the rider sits up, the bike under.
            model.transform.localPosition = new Vector3(0, 0.05f, -0.15f);
            var bike = new GameObject("Bike");
            bike.transform.SetParent(go.transform, false);
            bike.AddComponent<MeshFilter>().sharedMesh = TrafficModels.Bike;
            bike.AddComponent<MeshRenderer>().sharedMaterial = TrafficModels.People;
        }
        var cap = go.AddComponent<CapsuleCollider>();
        cap.center = new Vector3(0, 0.92f * scale, 0);
        cap.radius = look.Kind == TrafficModels.Person.Cyclist ? 0.4f : 0.28f;
        cap.height = 1.84f * scale;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = dynamic ? 1f : 70f;
        rb.isKinematic = !dynamic;
        rb.useGravity = dynamic;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var mf = go.AddComponent<MoveForward>();
        mf.speed = speed;
        return go;
    }

    /// <summary>A part on its pivot, drawn up to <see cref="TrafficModels.FarDistance"/>, with its coarse form on
    /// a child ("Far") that swings with it and is drawn from there on.</summary>
    static Transform Part(Transform parent, string name, Look look, int part, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = TrafficModels.PersonPart(look.Kind, part, look.Shirt, look.Trousers, look.Skin, look.Hair);
        var near = go.AddComponent<MeshRenderer>();
        near.sharedMaterial = TrafficModels.People;
        near.maxDrawDistance = TrafficModels.FarDistance;
        var far = new GameObject("Far");
        far.transform.SetParent(go.transform, false);
        far.AddComponent<MeshFilter>().sharedMesh = TrafficModels.PersonPart(look.Kind, part, look.Shirt, look.Trousers, look.Skin, look.Hair, coarse: true);
        var farRenderer = far.AddComponent<MeshRenderer>();
        farRenderer.sharedMaterial = TrafficModels.People;
        farRenderer.minDrawDistance = TrafficModels.FarDistance;
        return go.transform;
    }

    /// <summary>Puts a walker's parts in another colour variant (same shape).</summary>
    public static void Dress(GameObject walker, Look look)
    {
        var model = walker.transform.Find("Model");
        if (model == null) return;
        void Set(string part, int kind)
        {
            var t = model.Find(part);
            var f = t != null ? t.GetComponent<MeshFilter>() : null;
            if (f != null) f.sharedMesh = TrafficModels.PersonPart(look.Kind, kind, look.Shirt, look.Trousers, look.Skin, look.Hair);
            var far = t != null ? t.Find("Far") : null;
            var ff = far != null ? far.GetComponent<MeshFilter>() : null;
            if (ff != null) ff.sharedMesh = TrafficModels.PersonPart(look.Kind, kind, look.Shirt, look.Trousers, look.Skin, look.Hair, coarse: true);
        }
        Set("Torso", 0);
        Set("LegLeft", 1);
        Set("LegRight", 1);
        Set("ArmLeft", 2);
        Set("ArmRight", 2);
    }
}
