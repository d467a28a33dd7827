using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Rules;

/// <summary>
/// The visible props of the traffic rules: sign posts with painted faces, traffic-light heads whose lamps glow,
/// barrier arms and gate wings that swing. Materials are shared per kind so that the renderer can batch them.
/// </summary>
public static class RuleProps
{
    public static readonly Color PostGrey = new(0.55f, 0.56f, 0.58f);
    public static readonly Color HousingDark = new(0.12f, 0.13f, 0.13f);

    static readonly Dictionary<string, Material> s_faces = new();
    static readonly Dictionary<string, Mesh> s_faceMeshes = new();
    static Material s_post, s_back, s_housing;
    static Mesh s_postMesh, s_backMesh, s_housingMesh, s_lampMesh, s_visorMesh;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        s_faces.Clear();
        s_faceMeshes.Clear();
        s_post = s_back = s_housing = null;
        s_postMesh = s_backMesh = s_housingMesh = s_lampMesh = s_visorMesh = null;
    }

    static Material Post => s_post ??= new Material("SignPost", PostGrey);
    static Material Back => s_back ??= new Material("SignBack", new Color(0.5f, 0.5f, 0.52f));
    static Material Housing => s_housing ??= new Material("SignalHousing", HousingDark);

    public static Material FaceMaterial(string kind)
    {
        lock (s_faces)
        {
            if (s_faces.TryGetValue(kind, out var m)) return m;
            m = new Material("Sign " + kind, Color.white) { mainTexture = SignFaces.Face(kind), emissionColor = new Color(0.12f, 0.12f, 0.12f) };
            s_faces[kind] = m;
            return m;
        }
    }

    /// <summary>A unit face (1 x 1 m, facing -Z) cut to the sign's outline, with the face texture mapped flat on it.</summary>
    public static Mesh FaceMesh(string kind)
    {
        lock (s_faceMeshes)
        {
            string shape = string.Join(",", SignFaces.Outline(kind).Select(p => $"{p.X:0.#}/{p.Y:0.#}"));
            if (s_faceMeshes.TryGetValue(shape, out var cached)) return cached;
            var outline = SignFaces.Outline(kind);
            int n = outline.Length;
            var verts = new Vector3[n + 1];
            var uv = new Vector2[n + 1];
            var normals = new Vector3[n + 1];
            float cx = 0, cy = 0;
            for (int i = 0; i < n; i++)
            {
                float u = outline[i].X / SignFaces.Size, v = 1 - outline[i].Y / SignFaces.Size;
                verts[i] = new Vector3(u - 0.5f, v - 0.5f, 0);
                uv[i] = new Vector2(u, v);
                cx += u; cy += v;
            }
            cx /= n; cy /= n;
            verts[n] = new Vector3(cx - 0.5f, cy - 0.5f, 0);
            uv[n] = new Vector2(cx, cy);
            for (int i = 0; i <= n; i++) normals[i] = -Vector3.UnitZ;
            var tris = new List<int>();
            for (int i = 0; i < n; i++)
            {
                int a = i, b = (i + 1) % n;
                // Facing -Z: the cross product of the two edges must point along -Z.
                var e1 = verts[a] - verts[n];
                var e2 = verts[b] - verts[n];
                if (Vector3.Cross(e1, e2).Z < 0) tris.AddRange(new[] { n, a, b });
                else tris.AddRange(new[] { n, b, a });
            }
            var mesh = new Mesh { name = "SignFace", vertices = verts, uv = uv, normals = normals, triangles = tris.ToArray() };
            mesh.RecalculateBounds();
            s_faceMeshes[shape] = mesh;
            return mesh;
        }
    }

    /// <summary>A sign on its post. The face looks towards -Z of the returned object: turn it to the heading of the
    /// traffic it speaks to (heading 0 = drivers going +Z read it).</summary>
    public static GameObject Sign(string kind, Vector3 position, float trafficHeading, Transform parent = null, float faceSize = 0.8f, string name = null)
    {
        var go = new GameObject(name ?? "Sign " + kind);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = Q.Euler(0, trafficHeading, 0);
        go.AddComponent<RoadSigns>();
        float h = 2.1f + faceSize / 2;
        s_postMesh ??= MeshBuilder.Cylinder(0.045f, 1f, 8);
        var post = Part(go, "Post", s_postMesh, Post);
        post.transform.localPosition = new Vector3(0, h / 2, 0.03f);
        post.transform.localScale = new Vector3(1, h, 1);
        var face = Part(go, "Face", FaceMesh(kind), FaceMaterial(kind));
        face.transform.localPosition = new Vector3(0, h - faceSize * 0.05f, 0);
        face.transform.localScale = new Vector3(faceSize, faceSize, 1);
        var back = Part(go, "Back", FaceMesh(kind), Back);
        back.transform.localPosition = new Vector3(0, h - faceSize * 0.05f, 0.01f);
        back.transform.localRotation = Q.Euler(0, 180, 0);
        back.transform.localScale = new Vector3(faceSize * 0.9f, faceSize * 0.9f, 1);
        var col = go.AddComponent<BoxCollider>();
        col.center = new Vector3(0, 1.2f, 0.03f);
        col.size = new Vector3(0.12f, 2.4f, 0.12f);
        return go;
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    // ---------------------------------------------------------------- traffic lights

    /// <summary>The lamp materials of one signal group: red, amber, green. Every head of the group shares them.</summary>
    public sealed class LampSet
    {
        public readonly Material red = Lamp(new Color(0.85f, 0.05f, 0.04f));
        public readonly Material amber = Lamp(new Color(0.95f, 0.6f, 0.05f));
        public readonly Material green = Lamp(new Color(0.1f, 0.85f, 0.3f));

        static Material Lamp(Color c) => new("Lamp", c * 0.25f + new Color(0, 0, 0, 0.75f)) { emissionColor = Color.black };

        public Material this[int i] => i == 0 ? red : i == 1 ? amber : green;
    }

    /// <summary>A traffic-light head on a post, facing the traffic going <paramref name="trafficHeading"/>.</summary>
    public static GameObject SignalHead(LampSet lamps, Vector3 position, float trafficHeading, Transform parent = null)
    {
        var go = new GameObject("Signal");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = Q.Euler(0, trafficHeading, 0);
        s_postMesh ??= MeshBuilder.Cylinder(0.045f, 1f, 8);
        var post = Part(go, "Post", s_postMesh, Post);
        post.transform.localPosition = new Vector3(0, 1.5f, 0.05f);
        post.transform.localScale = new Vector3(1.6f, 3f, 1.6f);
        s_housingMesh ??= MeshBuilder.RoundedBox(new Vector3(0.38f, 1.05f, 0.28f), 0.05f);
        var box = Part(go, "Housing", s_housingMesh, Housing);
        box.transform.localPosition = new Vector3(0, 3.3f, 0.05f);
        s_lampMesh ??= new MeshBuilder().AddDisc(Vector3.Zero, 0.12f, 16).ToMesh("Lamp");
        s_visorMesh ??= new MeshBuilder().AddBox(new Vector3(0, 0.13f, -0.1f), new Vector3(0.3f, 0.02f, 0.2f)).ToMesh("Visor");
        for (int i = 0; i < 3; i++)
        {
            var lamp = Part(go, i == 0 ? "Red" : i == 1 ? "Amber" : "Green", s_lampMesh, lamps[i]);
            lamp.transform.localPosition = new Vector3(0, 3.63f - 0.32f * i, -0.095f);
            lamp.transform.localRotation = Q.Euler(-90, 0, 0); // the disc faces -Z
            var visor = Part(go, "Visor", s_visorMesh, Housing);
            visor.transform.localPosition = new Vector3(0, 3.63f - 0.32f * i, 0);
        }
        var col = go.AddComponent<BoxCollider>();
        col.center = new Vector3(0, 1.5f, 0.05f);
        col.size = new Vector3(0.15f, 3f, 0.15f);
        return go;
    }

    // ---------------------------------------------------------------- barriers and gates

    /// <summary>A barrier arm across a lane, pivoting at its post: states "idel" and "idel2" (down), and
    /// "Entry_Stoper_Animation" / "Exit_Stoper_Animation" (up).</summary>
    public static GameObject Barrier(Vector3 position, float heading, float length, Transform parent = null)
    {
        var go = new GameObject("Barrier");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = Q.Euler(0, heading, 0);
        var post = Part(go, "Post", MeshBuilder.Box(new Vector3(0.3f, 1.1f, 0.3f)), new Material("BarrierPost", new Color(0.85f, 0.85f, 0.82f)));
        post.transform.localPosition = new Vector3(0, 0.55f, 0);
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(go.transform, false);
        pivot.transform.localPosition = new Vector3(0, 1.0f, 0);
        var mb = new MeshBuilder();
        int stripes = Math.Max(2, (int)(length / 0.6f));
        for (int i = 0; i < stripes; i++)
        {
            mb.CurrentColor = i % 2 == 0 ? SignFaces.SignRed : SignFaces.SignWhite;
            float seg = length / stripes;
            mb.AddBox(new Vector3(0.15f + seg * (i + 0.5f), 0, 0), new Vector3(seg, 0.1f, 0.08f));
        }
        Part(pivot, "Arm", mb.ToMesh("BarrierArm"), new Material("BarrierArm", Color.white));
        var armCol = new GameObject("ArmCollider");
        armCol.transform.SetParent(pivot.transform, false);
        var bc = armCol.AddComponent<BoxCollider>();
        bc.center = new Vector3(0.15f + length / 2, 0, 0);
        bc.size = new Vector3(length, 0.12f, 0.1f);
        var anim = go.AddComponent<PropAnimator>();
        var down = (pivot.transform, pivot.transform.localPosition, Vector3.Zero);
        var up = (pivot.transform, pivot.transform.localPosition, new Vector3(0, 0, 80f));
        anim.AddState("idel", 1.2f, down);
        anim.AddState("idel2", 1.2f, down);
        anim.AddState("Entry_Stoper_Animation", 1.2f, up);
        anim.AddState("Exit_Stoper_Animation", 1.2f, up);
        return go;
    }

    /// <summary>One gate wing hinged at its object's position, closed along +X (right wing) or -X (left wing).</summary>
    public static GameObject GateWing(Vector3 hinge, float heading, float width, bool isRight, Transform parent = null)
    {
        var go = new GameObject(isRight ? "GateRight" : "GateLeft");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = hinge;
        go.transform.rotation = Q.Euler(0, heading, 0);
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(go.transform, false);
        float s = isRight ? 1 : -1;
        var mb = new MeshBuilder();
        mb.CurrentColor = new Color(0.2f, 0.35f, 0.25f);
        mb.AddBox(new Vector3(s * width / 2, 1.5f, 0), new Vector3(width, 0.08f, 0.08f));
        mb.AddBox(new Vector3(s * width / 2, 0.2f, 0), new Vector3(width, 0.08f, 0.08f));
        for (int i = 0; i <= (int)(width / 0.25f); i++) mb.AddBox(new Vector3(s * i * 0.25f, 0.85f, 0), new Vector3(0.04f, 1.4f, 0.04f));
        Part(leaf, "Bars", mb.ToMesh("Gate"), new Material("Gate", Color.white));
        var bc = leaf.AddComponent<BoxCollider>();
        bc.center = new Vector3(s * width / 2, 0.85f, 0);
        bc.size = new Vector3(width, 1.5f, 0.1f);
        var anim = go.AddComponent<PropAnimator>();
        var closed = (leaf.transform, Vector3.Zero, Vector3.Zero);
        var open = (leaf.transform, Vector3.Zero, new Vector3(0, isRight ? -95f : 95f, 0));
        anim.AddState(isRight ? "close" : "closeleft", 1.5f, closed);
        anim.AddState(isRight ? "openright" : "openleft", 1.5f, open);
        var gate = go.AddComponent<Gateentry>();
        gate.isRight = isRight;
        return go;
    }
}

/// <summary>
/// Runs the traffic lights of one junction: the two signal groups (north-south and east-west) take turns at green,
/// amber and an all-red pause. While a group shows red its marking detectors are on (they mark the stop-line
/// detectors red for a car coming in); when it turns green its stop-line detectors are switched off and on, which
/// clears their marks.
/// </summary>
public class SignalController : Component
{
    public enum Lamp { Red = 0, Amber = 1, Green = 2 }

    public float greenSeconds = 12f, amberSeconds = 3f, allRedSeconds = 1.5f;
    /// <summary>Seconds into the cycle at the start (staggers neighbouring junctions).</summary>
    public float offset;
    public RuleProps.LampSet[] groups = new RuleProps.LampSet[2];
    public List<GameObject>[] markers = { new(), new() };
    public List<GameObject>[] stopLines = { new(), new() };

    [NonSerialized] float _t;
    [NonSerialized] Lamp[] _shown = { (Lamp)(-1), (Lamp)(-1) };

    public float Cycle => 2 * (greenSeconds + amberSeconds + allRedSeconds);

    /// <summary>The lamp a group shows at a time into the cycle.</summary>
    public Lamp LampAt(int group, float t)
    {
        float half = greenSeconds + amberSeconds + allRedSeconds;
        t = Mathf.Repeat(t - group * half, Cycle);
        if (t < greenSeconds) return Lamp.Green;
        if (t < greenSeconds + amberSeconds) return Lamp.Amber;
        return Lamp.Red;
    }

    public Lamp Shown(int group) => _shown[group];

    /// <summary>Seconds the group has shown its lamp (red counts from the end of its amber).</summary>
    public float Age(int group)
    {
        float half = greenSeconds + amberSeconds + allRedSeconds;
        float t = Mathf.Repeat(_t - group * half, Cycle);
        if (t < greenSeconds) return t;
        if (t < greenSeconds + amberSeconds) return t - greenSeconds;
        return t - greenSeconds - amberSeconds;
    }

    public override void Start()
    {
        _t = offset;
        Apply(force: true);
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        Apply(force: false);
    }

    /// <summary>Holds the cycle at a time (screenshots, tests).</summary>
    public void SetTime(float t)
    {
        _t = t;
        Apply(force: false);
    }

    void Apply(bool force)
    {
        for (int g = 0; g < 2; g++)
        {
            var lamp = LampAt(g, _t);
            if (!force && lamp == _shown[g]) continue;
            var was = _shown[g];
            _shown[g] = lamp;
            var set = groups[g];
            if (set != null)
            {
                set.red.emissionColor = lamp == Lamp.Red ? new Color(1f, 0.1f, 0.06f) : Color.black;
                set.amber.emissionColor = lamp == Lamp.Amber ? new Color(1f, 0.65f, 0.1f) : Color.black;
                set.green.emissionColor = lamp == Lamp.Green ? new Color(0.15f, 1f, 0.4f) : Color.black;
            }
            foreach (var m in markers[g]) if (m != null) m.SetActive(lamp == Lamp.Red);
            if (lamp == Lamp.Green && (was == Lamp.Red || force))
                foreach (var s in stopLines[g])
                {
                    if (s == null) continue;
                    s.SetActive(false);
                    s.SetActive(true);
                }
        }
    }
}
