using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Traffic;

/// <summary>
/// The low-poly models of the town's other road users, built once and shared: every car of a body style uses the
/// same mesh, every colour the same paint material, every walker the same vertex-coloured material, so the renderer
/// draws each group in one batch. Meshes stay small (a few hundred vertices) for that reason.
/// </summary>
public static class TrafficModels
{
    public enum Body { Sedan, Hatch, Van, Police, Ambulance }

    /// <summary>Body colours of the traffic; the last is never drawn at random (it is the emergency livery).</summary>
    public static readonly Color[] Paints =
    {
        new(0.78f, 0.10f, 0.12f), new(0.13f, 0.30f, 0.62f), new(0.92f, 0.92f, 0.90f), new(0.14f, 0.14f, 0.16f),
        new(0.55f, 0.57f, 0.60f), new(0.95f, 0.70f, 0.12f), new(0.20f, 0.48f, 0.30f), new(0.45f, 0.22f, 0.50f),
        new(0.96f, 0.96f, 0.96f),
    };

    // Shared state: made on first use for the whole run, never changed afterwards (rendering data only).
    static Material[] s_paints;
    static Material s_trim, s_lamps, s_people, s_beam;
    static readonly Dictionary<Body, Mesh> s_bodies = new();
    static readonly Dictionary<Body, Mesh> s_trims = new();
    static readonly Dictionary<Body, Mesh> s_farTrims = new();
    static Mesh s_beamMesh;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);

    /// <summary>Forgets the shared models (a new run builds them again).</summary>
    public static void ResetRunState()
    {
        s_paints = null;
        s_trim = s_lamps = s_people = s_beam = null;
        s_bodies.Clear();
        s_trims.Clear();
        s_farTrims.Clear();
        s_personParts.Clear();
        s_beamMesh = s_bike = s_trainCar = null;
    }

    public static Material[] PaintMaterials
    {
        get
        {
            if (s_paints != null) return s_paints;
            var list = new Material[Paints.Length];
            for (int i = 0; i < Paints.Length; i++) list[i] = new Material("TrafficPaint" + i, Paints[i]);
            return s_paints = list;
        }
    }

    public static Material Trim => s_trim ??= new Material("TrafficTrim", Color.white);
    public static Material Lamps => s_lamps ??= new Material("TrafficHeadlights", new Color(1f, 0.97f, 0.85f)) { emissionColor = new Color(1f, 0.93f, 0.7f) };
    public static Material People => s_people ??= new Material("Walkers", Color.white);
    /// <summary>The pool of light a headlight throws on the road (drawn unlit, pale).</summary>
    public static Material Beam => s_beam ??= new Material("TrafficBeams", new Color(1f, 0.9f, 0.62f, 0.35f)) { unlit = true, transparent = true };

    static readonly Color Glass = new(0.12f, 0.16f, 0.21f);
    static readonly Color Rubber = new(0.07f, 0.07f, 0.08f);
    static readonly Color Rim = new(0.62f, 0.64f, 0.68f);
    static readonly Color Dark = new(0.16f, 0.16f, 0.17f);
    static readonly Color Lens = new(0.9f, 0.9f, 0.86f);
    static readonly Color Tail = new(0.6f, 0.06f, 0.07f);

    public readonly record struct Size(float Length, float Width, float Height);

    public static Size SizeOf(Body b) => b switch
    {
        Body.Van or Body.Ambulance => new Size(5.0f, 2.0f, 2.15f),
        Body.Hatch => new Size(3.9f, 1.75f, 1.45f),
        _ => new Size(4.5f, 1.82f, 1.42f),
    };

    /// <summary>The painted shell of a body style (one sub-mesh, vertex colour white: the paint is the material).</summary>
    public static Mesh BodyMesh(Body body)
    {
        if (s_bodies.TryGetValue(body, out var m)) return m;
        var s = SizeOf(body);
        float hl = s.Length / 2, hw = s.Width / 2;
        var b = new MeshBuilder { CurrentColor = Color.white };
        bool van = body is Body.Van or Body.Ambulance;
        // Side profile (z along the car, y up), extruded across the width.
        var profile = van
            ? new List<Vector2> { new(-hl, 0.32f), new(hl, 0.32f), new(hl, 0.85f), new(hl - 0.45f, 1.15f), new(hl - 1.1f, s.Height), new(-hl, s.Height) }
            : body == Body.Hatch
                ? new List<Vector2> { new(-hl, 0.3f), new(hl, 0.3f), new(hl, 0.72f), new(hl - 0.95f, 0.9f), new(hl - 1.7f, s.Height), new(-hl + 0.35f, s.Height), new(-hl, 0.95f) }
                : new List<Vector2> { new(-hl, 0.32f), new(hl, 0.32f), new(hl, 0.72f), new(hl - 1.15f, 0.88f), new(hl - 1.9f, s.Height), new(-hl + 1.2f, s.Height), new(-hl + 0.55f, 0.95f), new(-hl, 0.9f) };
        Extrude(b, profile, hw);
        var mesh = b.ToMesh("Traffic " + body);
        s_bodies[body] = mesh;
        return mesh;
    }

    /// <summary>From this far (metres from a part's bounds) the road users are drawn in their coarse forms (the
    /// trim of a car, <see cref="FarTrimMesh"/>; the parts of a walker, <see cref="PersonPart"/> coarse): by then a
    /// wheel is some ten pixels across, a lamp or a shoe two or three, so the facets and faces left out no longer
    /// show. A car's painted shell is cheap and stays as it is.</summary>
    public const float FarDistance = 40f;

    // From afar a box shows all its faces but the bottom (the camera is above it, or it sits on something).
    static readonly (int axis, int sign)[] AllButBottom = { (0, -1), (0, 1), (1, 1), (2, -1), (2, 1) };

    /// <summary>A box, or in a coarse form only the faces of it that show from afar.</summary>
    static void Box(MeshBuilder b, bool coarse, Vector3 center, Vector3 size, (int axis, int sign)[] farFaces)
    {
        if (!coarse) { b.AddBox(center, size); return; }
        foreach (var (axis, sign) in farFaces) b.AddBoxFace(center, size, axis, sign);
    }

    /// <summary>Glass, bumpers, lamps off, wheels: the parts of a body style that are not paint, vertex-coloured.</summary>
    public static Mesh TrimMesh(Body body)
    {
        if (s_trims.TryGetValue(body, out var m)) return m;
        var mesh = BuildTrim(body, coarse: false);
        s_trims[body] = mesh;
        return mesh;
    }

    /// <summary>The trim seen from afar, drawn in place of <see cref="TrimMesh"/> from <see cref="FarDistance"/>
    /// on: the same parts in the same colours and places with only their outward faces, and six-sided wheels
    /// (one drum per axle, a flat rim on each side). Under 160 vertices, so a moving car's far trim joins its
    /// material's batch instead of a draw of its own. Its bounds are the near form's, so that at any distance
    /// exactly one of the two is drawn.</summary>
    public static Mesh FarTrimMesh(Body body)
    {
        if (s_farTrims.TryGetValue(body, out var m)) return m;
        var mesh = BuildTrim(body, coarse: true);
        mesh.bounds = TrimMesh(body).bounds;
        s_farTrims[body] = mesh;
        return mesh;
    }

    static Mesh BuildTrim(Body body, bool coarse)
    {
        var s = SizeOf(body);
        float hl = s.Length / 2, hw = s.Width / 2;
        var b = new MeshBuilder();
        bool van = body is Body.Van or Body.Ambulance;
        void Box(Vector3 center, Vector3 size, params (int axis, int sign)[] farFaces) => TrafficModels.Box(b, coarse, center, size, farFaces);
        // The bottoms sit in the paint and the band's ends in the windscreen and rear window; the bumpers show their
        // ends and tops, the sills their sides and tops (the camera is often above), the lamps and stripes their faces.
        (int, int)[] band = { (0, -1), (0, 1), (1, 1) }, sides = { (0, -1), (0, 1) };
        (int, int)[] nose = { (2, 1), (1, 1) }, tail = { (2, -1), (1, 1) }, lamp = { (2, 1) }, tailLamp = { (2, -1) };
        // Windows: a dark band round the greenhouse, just proud of the paint.
        b.CurrentColor = Glass;
        float winLow = van ? 1.2f : 0.98f, winHigh = s.Height - 0.08f;
        float front = van ? hl - 0.6f : body == Body.Hatch ? hl - 1.05f : hl - 1.25f;
        float rear = van ? -hl + 0.5f : body == Body.Hatch ? -hl + 0.3f : -hl + 0.65f;
        Box(new Vector3(0, (winLow + winHigh) / 2, (front + rear) / 2), new Vector3(s.Width + 0.02f, winHigh - winLow, front - rear - 0.5f), band);
        Box(new Vector3(0, (winLow + winHigh) / 2 - 0.04f, front - 0.05f), new Vector3(s.Width - 0.25f, winHigh - winLow - 0.05f, 0.5f), (2, 1), (1, 1));
        Box(new Vector3(0, (winLow + winHigh) / 2, rear + 0.1f), new Vector3(s.Width - 0.25f, winHigh - winLow - 0.1f, 0.3f), (2, -1), (1, 1));
        // Bumpers and sills.
        b.CurrentColor = Dark;
        Box(new Vector3(0, 0.42f, hl + 0.02f), new Vector3(s.Width + 0.04f, 0.22f, 0.12f), nose);
        Box(new Vector3(0, 0.42f, -hl - 0.02f), new Vector3(s.Width + 0.04f, 0.22f, 0.12f), tail);
        Box(new Vector3(0, 0.3f, 0), new Vector3(s.Width + 0.03f, 0.1f, s.Length - 1.8f), band);
        // Lamps (switched off; the lit ones are the headlight part).
        b.CurrentColor = Lens;
        Box(new Vector3(hw - 0.3f, 0.64f, hl + 0.01f), new Vector3(0.36f, 0.14f, 0.06f), lamp);
        Box(new Vector3(-hw + 0.3f, 0.64f, hl + 0.01f), new Vector3(0.36f, 0.14f, 0.06f), lamp);
        b.CurrentColor = Tail;
        Box(new Vector3(hw - 0.25f, 0.7f, -hl - 0.01f), new Vector3(0.3f, 0.16f, 0.06f), tailLamp);
        Box(new Vector3(-hw + 0.25f, 0.7f, -hl - 0.01f), new Vector3(0.3f, 0.16f, 0.06f), tailLamp);
        if (body == Body.Police || body == Body.Ambulance)
        {
            b.CurrentColor = new Color(0.15f, 0.3f, 0.95f);
            Box(new Vector3(0.3f, s.Height + 0.08f, van ? hl - 1.4f : -0.2f), new Vector3(0.5f, 0.14f, 0.25f), AllButBottom);
            b.CurrentColor = new Color(0.95f, 0.15f, 0.15f);
            Box(new Vector3(-0.3f, s.Height + 0.08f, van ? hl - 1.4f : -0.2f), new Vector3(0.5f, 0.14f, 0.25f), AllButBottom);
        }
        if (body == Body.Ambulance)
        {
            b.CurrentColor = new Color(0.85f, 0.1f, 0.12f);
            Box(new Vector3(0, 1.05f, -0.4f), new Vector3(s.Width + 0.03f, 0.22f, s.Length - 1.6f), sides);
        }
        if (body == Body.Police)
        {
            b.CurrentColor = new Color(0.1f, 0.18f, 0.45f);
            Box(new Vector3(0, 0.6f, -0.1f), new Vector3(s.Width + 0.03f, 0.2f, s.Length - 1.4f), sides);
        }
        // Wheels: short cylinders across the car.
        float axle = hl - (van ? 0.85f : 0.8f);
        var across = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        if (coarse)
        {
            foreach (float z in new[] { axle, -axle })
            {
                // One drum spans both tyres of an axle (its middle is hidden under the car), a flat rim on either side.
                b.Transform = across * Matrix4x4.CreateTranslation(0, 0.34f, z);
                b.CurrentColor = Rubber;
                b.AddCylinder(Vector3.Zero, 0.34f, 2 * hw - 0.04f, 6);
                b.CurrentColor = Rim;
                foreach (int side in new[] { 1, -1 })
                {
                    b.Transform = Matrix4x4.CreateRotationZ(-side * MathF.PI / 2) * Matrix4x4.CreateTranslation(side * (hw - 0.01f), 0.34f, z);
                    b.AddDisc(Vector3.Zero, 0.2f, 6);
                }
            }
            b.Transform = Matrix4x4.Identity;
            return b.ToMesh("Traffic " + body + (coarse ? " trim far" : " trim"));
        }
        foreach (var (x, z) in new[] { (hw - 0.14f, axle), (-hw + 0.14f, axle), (hw - 0.14f, -axle), (-hw + 0.14f, -axle) })
        {
            b.Transform = across * Matrix4x4.CreateTranslation(x, 0.34f, z);
            b.CurrentColor = Rubber;
            b.AddCylinder(Vector3.Zero, 0.34f, 0.24f, 10);
            b.CurrentColor = Rim;
            b.AddCylinder(Vector3.Zero, 0.2f, 0.26f, 6);
            b.Transform = Matrix4x4.Identity;
        }
        return b.ToMesh("Traffic " + body + (coarse ? " trim far" : " trim"));
    }

    /// <summary>The lit headlight lenses (the object the car switches on by night).</summary>
    public static Mesh HeadlightMesh(Body body)
    {
        var s = SizeOf(body);
        float hl = s.Length / 2, hw = s.Width / 2;
        var b = new MeshBuilder { CurrentColor = Color.white };
        b.AddBox(new Vector3(hw - 0.3f, 0.64f, hl + 0.04f), new Vector3(0.34f, 0.13f, 0.04f));
        b.AddBox(new Vector3(-hw + 0.3f, 0.64f, hl + 0.04f), new Vector3(0.34f, 0.13f, 0.04f));
        return b.ToMesh("Traffic headlights " + body);
    }

    /// <summary>The pool of light ahead of a car by night: a flat fan on the road.</summary>
    public static Mesh BeamMesh => s_beamMesh ??= MakeBeam();

    static Mesh MakeBeam()
    {
        var b = new MeshBuilder { CurrentColor = Color.white };
        int i0 = b.AddVertex(new Vector3(-0.8f, 0.03f, 0.2f), Vector3.UnitY, Vector2.Zero);
        int i1 = b.AddVertex(new Vector3(0.8f, 0.03f, 0.2f), Vector3.UnitY, Vector2.UnitX);
        int i2 = b.AddVertex(new Vector3(3.4f, 0.03f, 13f), Vector3.UnitY, Vector2.One);
        int i3 = b.AddVertex(new Vector3(-3.4f, 0.03f, 13f), Vector3.UnitY, Vector2.UnitY);
        b.AddTriangleFacing(i0, i1, i2, Vector3.UnitY);
        b.AddTriangleFacing(i0, i2, i3, Vector3.UnitY);
        return b.ToMesh("Traffic beam");
    }

    static void Extrude(MeshBuilder b, List<Vector2> profile, float halfWidth)
    {
        // Outline x = along the car (z), outline y = height; walls across x.
        var map = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        b.Transform = map;
        b.AddExtrusion(profile, -halfWidth, 2f * halfWidth);
        b.Transform = Matrix4x4.Identity;
    }

    // ------------------------------------------------------------------ people and bikes

    public enum Person { Man, Woman, Kid, Cyclist }

    public static readonly Color[] Shirts =
    {
        new(0.82f, 0.22f, 0.2f), new(0.2f, 0.42f, 0.75f), new(0.3f, 0.6f, 0.32f), new(0.92f, 0.78f, 0.22f),
        new(0.55f, 0.3f, 0.62f), new(0.9f, 0.9f, 0.88f), new(0.95f, 0.5f, 0.15f),
    };
    public static readonly Color[] Trousers = { new(0.18f, 0.22f, 0.35f), new(0.25f, 0.25f, 0.27f), new(0.45f, 0.36f, 0.25f), new(0.15f, 0.15f, 0.16f) };
    public static readonly Color[] Skins = { new(0.93f, 0.76f, 0.62f), new(0.78f, 0.57f, 0.42f), new(0.52f, 0.36f, 0.25f), new(0.96f, 0.82f, 0.7f) };
    public static readonly Color[] Hairs = { new(0.15f, 0.1f, 0.06f), new(0.45f, 0.3f, 0.15f), new(0.85f, 0.7f, 0.4f), new(0.1f, 0.1f, 0.1f), new(0.6f, 0.6f, 0.6f) };

    static readonly Dictionary<long, Mesh> s_personParts = new();

    /// <summary>One part of a walker (0 torso and head, 1 leg, 2 arm) in a colour variant, cached by its key.
    /// <paramref name="coarse"/>: the form drawn from <see cref="FarDistance"/> on, the same boxes in the same
    /// colours without their bottoms (the camera is above them) and the neck (hidden between head and shirt).</summary>
    public static Mesh PersonPart(Person kind, int part, int shirt, int trousers, int skin, int hair, bool coarse = false)
    {
        long key = ((((((long)kind * 8 + part) * 16 + shirt) * 16 + trousers) * 16 + skin) * 16 + hair) * 2 + (coarse ? 1 : 0);
        if (s_personParts.TryGetValue(key, out var m)) return m;
        float scale = kind == Person.Kid ? 0.72f : 1f;
        var b = new MeshBuilder();
        b.Transform = Matrix4x4.CreateScale(scale);
        var shirtC = Shirts[shirt % Shirts.Length];
        var trouserC = Trousers[trousers % Trousers.Length];
        var skinC = Skins[skin % Skins.Length];
        var hairC = Hairs[hair % Hairs.Length];
        void Box(Vector3 center, Vector3 size) => TrafficModels.Box(b, coarse, center, size, AllButBottom);
        switch (part)
        {
            case 0:
                b.CurrentColor = shirtC;
                Box(new Vector3(0, 1.22f, 0), new Vector3(0.44f, 0.62f, 0.24f));
                if (kind == Person.Woman)
                {
                    b.CurrentColor = trouserC;
                    b.AddFrustum(new Vector3(0, 0.8f, 0), 0.3f, 0.22f, 0.3f, 8, capBottom: !coarse);
                }
                b.CurrentColor = trouserC;
                Box(new Vector3(0, 0.88f, 0), new Vector3(0.42f, 0.16f, 0.24f));
                b.CurrentColor = skinC;
                if (!coarse) b.AddBox(new Vector3(0, 1.58f, 0), new Vector3(0.1f, 0.1f, 0.1f));
                Box(new Vector3(0, 1.74f, 0), new Vector3(0.24f, 0.26f, 0.24f));
                b.CurrentColor = hairC;
                Box(new Vector3(0, 1.88f, -0.02f), new Vector3(0.26f, 0.08f, 0.27f));
                Box(new Vector3(0, kind == Person.Woman ? 1.72f : 1.8f, -0.11f), new Vector3(0.26f, kind == Person.Woman ? 0.34f : 0.16f, 0.06f));
                if (kind == Person.Kid)
                {
                    b.CurrentColor = new Color(0.85f, 0.2f, 0.2f);
                    Box(new Vector3(0, 1.25f, -0.2f), new Vector3(0.34f, 0.4f, 0.16f)); // school bag
                }
                if (kind == Person.Cyclist)
                {
                    b.CurrentColor = new Color(0.95f, 0.85f, 0.1f);
                    Box(new Vector3(0, 1.92f, 0), new Vector3(0.28f, 0.1f, 0.32f)); // helmet
                }
                break;
            case 1:
                // A leg hangs from the hip (the part's origin) down to the shoe.
                b.CurrentColor = trouserC;
                Box(new Vector3(0, -0.37f, 0), new Vector3(0.16f, 0.74f, 0.17f));
                b.CurrentColor = Dark;
                Box(new Vector3(0, -0.78f, 0.04f), new Vector3(0.16f, 0.08f, 0.26f));
                break;
            default:
                // An arm hangs from the shoulder.
                b.CurrentColor = shirtC;
                Box(new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.42f, 0.13f));
                b.CurrentColor = skinC;
                Box(new Vector3(0, -0.5f, 0), new Vector3(0.1f, 0.2f, 0.11f));
                break;
        }
        var mesh = b.ToMesh($"Walker {kind} {part}{(coarse ? " far" : "")}");
        // The near and far forms hang on the same pivot and are measured to the same bounds: they take turns exactly.
        if (coarse) mesh.bounds = PersonPart(kind, part, shirt, trousers, skin, hair).bounds;
        s_personParts[key] = mesh;
        return mesh;
    }

    static Mesh s_bike, s_trainCar;

    /// <summary>A bicycle, frame and wheels in one mesh.</summary>
    public static Mesh Bike => s_bike ??= MakeBike();

    static Mesh MakeBike()
    {
        var b = new MeshBuilder();
        foreach (float z in new[] { 0.52f, -0.52f })
        {
            b.Transform = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.34f, z);
            b.CurrentColor = Rubber;
            b.AddTorus(Vector3.Zero, 0.32f, 0.035f, 12, 4);
        }
        b.Transform = Matrix4x4.Identity;
        b.CurrentColor = new Color(0.1f, 0.45f, 0.8f);
        b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.05f, 0.05f, 0.8f));
        b.AddBox(new Vector3(0, 0.5f, -0.15f), new Vector3(0.05f, 0.45f, 0.05f));
        b.AddBox(new Vector3(0, 0.55f, 0.45f), new Vector3(0.05f, 0.45f, 0.05f));
        b.CurrentColor = Dark;
        b.AddBox(new Vector3(0, 0.8f, -0.2f), new Vector3(0.14f, 0.04f, 0.24f)); // saddle
        b.AddBox(new Vector3(0, 0.9f, 0.45f), new Vector3(0.5f, 0.04f, 0.04f)); // bars
        return b.ToMesh("Bike");
    }

    /// <summary>A tram car: the town's train on its track.</summary>
    public static Mesh TrainCar => s_trainCar ??= MakeTrain();

    static Mesh MakeTrain()
    {
        var b = new MeshBuilder();
        b.CurrentColor = new Color(0.86f, 0.2f, 0.16f);
        b.AddBox(new Vector3(0, 1.7f, 0), new Vector3(2.5f, 2.6f, 11f));
        b.CurrentColor = new Color(0.95f, 0.93f, 0.88f);
        b.AddBox(new Vector3(0, 3.1f, 0), new Vector3(2.3f, 0.2f, 10.6f));
        b.CurrentColor = Glass;
        b.AddBox(new Vector3(0, 2.2f, 0), new Vector3(2.52f, 0.8f, 9.6f));
        b.CurrentColor = Dark;
        b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(2.1f, 0.45f, 10f));
        return b.ToMesh("Train car");
    }
}
