/*
 * Builds a car's visible model in code from the measurements in a CarShape. Build is the entry
 * point: it makes the body mesh, hangs the shadow and lamps under it, adds wheels, cockpit and
 * driver, and returns references in Parts. The body must come before the cockpit, which takes
 * p.body and shares its paint material. Helpers pass state through the MeshBuilder: SubMesh,
 * CurrentColor and Transform stay as last set, so helpers put Transform back to identity while
 * slot and colour linger. In car space x is width with left negative, y is height, and z runs
 * lengthwise with the nose at +HalfLength.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// Builds the low-poly car models in code: a body (paint, trim and glass in one mesh), four wheels that spin and
/// steer, a cockpit, a driver, and the lamps (head, dipped, brake, reverse, indicators) as emissive parts that
/// can be switched on and off. The parts carry the names the car components look for.
/// </summary>
public static class CarModelFactory
{
    /// <summary>What one built model holds, for the rig that drives it.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// A temporary holder: BuiltInCars moves its children onto the rig and then destroys it.
        /// The other references stay usable because their objects live on under the rig.
        /// </summary>
        public GameObject root;
        public MeshRenderer body;
        public Transform frontRight, frontLeft, backRight, backLeft;
        /// <summary>
        /// BuiltInCars also finds these lamps by path, such as "Body/Tail_Lights", so the object
        /// names in BuildLamps and those paths must change together.
        /// </summary>
        public GameObject headlights, dipperHeadlights, tailLights, reverseLights;
        public GameObject[] leftBlinkers = Array.Empty<GameObject>();
        public GameObject[] rightBlinkers = Array.Empty<GameObject>();
        public GameObject interior;
        public GameObject driver;
        public Transform steeringWheel;
        public Transform speedometer, tachometer;
        public Transform interiorPoint, interiorPoint2;
        public Material[] paints;
    }

    // Vertex colours of the trim sub-mesh (its material is white).
    static readonly Color Rubber = new(0.07f, 0.07f, 0.08f);
    static readonly Color Plastic = new(0.13f, 0.13f, 0.14f);
    static readonly Color Chrome = new(0.72f, 0.74f, 0.78f);
    /// <summary>
    /// This and the next two are the dull colours of lamps that are off, baked into the body mesh;
    /// the bright versions are separate objects that BuildLamps places just outside them.
    /// </summary>
    static readonly Color LensOff = new(0.82f, 0.84f, 0.86f);
    static readonly Color TailOff = new(0.45f, 0.05f, 0.06f);
    static readonly Color AmberOff = new(0.65f, 0.38f, 0.05f);
    static readonly Color Plate = new(0.92f, 0.92f, 0.88f);
    static readonly Color Seat = new(0.2f, 0.16f, 0.14f);
    static readonly Color Dash = new(0.16f, 0.16f, 0.17f);
    static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    static readonly Color Shirt = new(0.2f, 0.35f, 0.62f);
    static readonly Color Hair = new(0.2f, 0.13f, 0.08f);

    /// <summary>
    /// The numbers are positions in the material list that Build hands to the body's renderer:
    /// paint, trim, glass. Changing the order in one place alone would draw body panels as glass or
    /// windows as paint.
    /// </summary>
    const int PaintSlot = 0, TrimSlot = 1, GlassSlot = 2;

    /// <summary>The body's trim material (vertex-coloured, white).</summary>
    public static Material TrimMaterial() => new("Trim", Color.white);

    /// <summary>
    /// The last number is the alpha, so the glass is mostly opaque and needs the transparent flag
    /// for the rest to show through.
    /// </summary>
    public static Material GlassMaterial() => new("Glass", new Color(0.16f, 0.22f, 0.28f, 0.82f)) { transparent = true };

    /// <summary>
    /// Every call gives a new material, so recolouring one car leaves the others alone. Painted
    /// geometry carries white vertex colours, which lets this colour show unchanged.
    /// </summary>
    public static Material PaintMaterial(Color c, string name = "Paint") => new(name, c);

    /// <summary>Builds the model of a car of the given shape, painted <paramref name="paint"/>.</summary>
    public static Parts Build(CarShape s, Color paint, string name = "Model")
    {
        var p = new Parts { root = new GameObject(name) };
        var root = p.root.transform;

        // ---- body: one mesh, three material slots
        var b = new MeshBuilder();
        BuildBody(b, s);
        var bodyGo = new GameObject("Body");
        bodyGo.transform.SetParent(root, false);
        // One instance serves both the body and the cockpit's paint slot, so the bonnet seen from
        // the seat starts in the body's colour.
        var paintMat = PaintMaterial(paint);
        p.body = AddRenderer(bodyGo, b.ToMesh(name + " body"), paintMat, TrimMaterial(), GlassMaterial());

        BuildShadow(bodyGo.transform, s);
        BuildLamps(p, bodyGo.transform, s);

        // ---- wheels
        var wheels = new GameObject("Wheels");
        wheels.transform.SetParent(root, false);
        // The four wheels share this mesh and the material array below. That works for left and
        // right alike because WheelMesh decorates both faces the same way.
        var wheelMesh = WheelMesh(s);
        var tyreMats = new[] { TrimMaterial() };
        // The axle height equals the wheel radius, so the tread's lowest point lies at y = 0: a
        // radius of 0.34 puts the centre at 0.34 and the tyre just touches the ground line.
        p.frontRight = Wheel(wheels.transform, "FrontRight", new Vector3(s.WheelTrackX, s.wheelRadius, s.frontAxleZ), wheelMesh, tyreMats, false);
        p.frontLeft = Wheel(wheels.transform, "FrontLeft", new Vector3(-s.WheelTrackX, s.wheelRadius, s.frontAxleZ), wheelMesh, tyreMats, true);
        p.backRight = Wheel(wheels.transform, "BackRight", new Vector3(s.WheelTrackX, s.wheelRadius, s.rearAxleZ), wheelMesh, tyreMats, false);
        p.backLeft = Wheel(wheels.transform, "BackLeft", new Vector3(-s.WheelTrackX, s.wheelRadius, s.rearAxleZ), wheelMesh, tyreMats, true);

        BuildInterior(p, root, s, paintMat);
        BuildDriver(p, root, s);
        return p;
    }

    static MeshRenderer AddRenderer(GameObject go, Mesh mesh, params Material[] mats)
    {
        // Material order matters here: the first one draws sub-mesh 0, the second sub-mesh 1 and
        // so on, so the list must follow the slots used while the mesh was built.
        var f = go.AddComponent<MeshFilter>();
        f.sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = mats;
        return r;
    }

    // ---------------------------------------------------------------- geometry helpers

    /// <summary>Maps an extrusion (outline in x/z, walls along y) onto the car: outline x = length, outline
    /// y = height, walls across the width.</summary>
    static readonly Matrix4x4 SideMap = new(
        0, 0, 1, 0,
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 0, 1);

    /// <summary>A side profile (points of z along the car, y up) extruded across x from -halfWidth to +halfWidth
    /// around <paramref name="centerX"/>.</summary>
    static void SideProfile(MeshBuilder b, IReadOnlyList<Vector2> profile, float halfWidth, float centerX = 0f)
    {
        // System.Numerics multiplies row vectors, so SideMap acts first and the sideways shift
        // follows in car space. Outline point (2, 0.5) on the wall at 0.9 lands at x 0.9, y 0.5, z
        // 2. The map is a cyclic swap of axes and not a mirror, so the winding of the outline is
        // kept. Slot and colour are the caller's to set.
        b.Transform = SideMap * Matrix4x4.CreateTranslation(centerX, 0, 0);
        b.AddExtrusion(profile, -halfWidth, 2f * halfWidth);
        b.Transform = Matrix4x4.Identity;
    }

    static void Box(MeshBuilder b, int slot, Color c, Vector3 center, Vector3 size)
    {
        // Slot and colour are set on each call, but the box goes through whatever Transform the
        // builder holds, so it must be identity for center to mean car space.
        b.SubMesh = slot;
        b.CurrentColor = c;
        b.AddBox(center, size);
    }

    /// <summary>A box turned about x (pitch, degrees) around its centre.</summary>
    static void TiltedBox(MeshBuilder b, int slot, Color c, Vector3 center, Vector3 size, float pitchDeg)
    {
        // The box is made at the origin, turned, then moved; with the matrices swapped it would
        // swing round the car's origin instead of its own centre. A positive pitch lowers the +Z
        // end, so the seat backs use -12 to lean backwards.
        b.SubMesh = slot;
        b.CurrentColor = c;
        b.Transform = Matrix4x4.CreateRotationX(pitchDeg * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(center);
        b.AddBox(Vector3.Zero, size);
        b.Transform = Matrix4x4.Identity;
    }

    static void Cylinder(MeshBuilder b, int slot, Color c, Vector3 center, float radius, float length, Vector3 axis, int segments = 14)
    {
        b.SubMesh = slot;
        b.CurrentColor = c;
        // The builder's cylinder stands along y. The axis is compared exactly, so UnitX and UnitZ
        // turn it and any other vector, even -UnitX, leaves it upright.
        Matrix4x4 rot = axis == Vector3.UnitX ? Matrix4x4.CreateRotationZ(MathF.PI / 2f)
            : axis == Vector3.UnitZ ? Matrix4x4.CreateRotationX(MathF.PI / 2f) : Matrix4x4.Identity;
        b.Transform = rot * Matrix4x4.CreateTranslation(center);
        b.AddCylinder(Vector3.Zero, radius, length, segments);
        b.Transform = Matrix4x4.Identity;
    }

    // ---------------------------------------------------------------- body

    static void BuildBody(MeshBuilder b, CarShape s)
    {
        float hl = s.HalfLength, hw = s.HalfWidth;
        float cl = s.clearance;

        // Lower body: side profile from the rear bottom round the nose and back over the deck.
        b.SubMesh = PaintSlot;
        b.CurrentColor = Color.white;
        // Points are (z, y) and run from the tail along the underside, up the nose and back over
        // the top. The glass, roof and bonnet outlines go round the same way, so keep that
        // direction when adding points. Nose and tail rounding is a single bevel: noseRound 0.1
        // joins (hl, noseHeight - 0.1) to (hl - 0.14, noseHeight).
        var lower = new List<Vector2>
        {
            new(-hl, cl + 0.08f),
            new(-hl + 0.1f, cl),
            new(hl - 0.12f, cl),
            new(hl, cl + 0.1f),
            new(hl, s.noseHeight - s.noseRound),
            new(hl - s.noseRound * 1.4f, s.noseHeight),
            new(s.windscreenZ, s.beltHeight),
            new(s.rearWindowZ, s.beltHeight),
            new(-hl + s.tailRound * 1.2f, s.deckHeight),
            new(-hl, s.deckHeight - s.tailRound),
        };
        // Behind the cab the outline drops straight to 0.55 above the clearance, which becomes the
        // bed floor; the walls standing on it are added further down.
        if (s.kind == CarShape.Kind.Pickup)
        {
            // The bed: the lower body stops at the cab's back; the bed walls follow.
            lower = new List<Vector2>
            {
                new(-hl, cl + 0.08f), new(-hl + 0.1f, cl), new(hl - 0.12f, cl), new(hl, cl + 0.1f),
                new(hl, s.noseHeight - s.noseRound), new(hl - s.noseRound * 1.4f, s.noseHeight),
                new(s.windscreenZ, s.beltHeight), new(s.rearWindowZ, s.beltHeight),
                new(s.rearWindowZ, cl + 0.55f), new(-hl, cl + 0.55f),
            };
        }
        if (s.kind == CarShape.Kind.Bus || s.kind == CarShape.Kind.Van || s.kind == CarShape.Kind.BoxTruck)
        {
            // These kinds have no lower boot: the top runs level at belt height from the
            // windscreen base to the tail.
            lower = new List<Vector2>
            {
                new(-hl, cl + 0.06f), new(-hl + 0.08f, cl), new(hl - 0.1f, cl), new(hl, cl + 0.08f),
                new(hl, s.noseHeight - s.noseRound), new(hl - s.noseRound, s.noseHeight),
                new(s.windscreenZ, s.beltHeight), new(s.rearWindowZ, s.beltHeight),
                new(-hl, s.beltHeight),
            };
            // This takes out the rear-window point, index 7 of 9. It lies on the level line
            // between its neighbours, so the outline keeps its shape.
            if (s.kind != CarShape.Kind.BoxTruck) lower.RemoveAt(lower.Count - 2);
        }
        SideProfile(b, lower, hw);

        // Wheel wells: dark arches over the sides round each wheel.
        foreach (float z in new[] { s.frontAxleZ, s.rearAxleZ })
        {
            // The cap keeps the arch's top 0.06 below the belt line when wheels are large for the
            // body. With radius 0.34, clearance 0.2 and belt 0.9 the height is min(0.391, 0.65) =
            // 0.391.
            float archH = MathF.Min(s.wheelRadius * 1.15f, s.beltHeight - cl - 0.05f);
            // One box spans the whole car and stands 0.006 proud of each side, so a dark arch
            // shows left and right without lying in the same plane as the paint.
            Box(b, TrimSlot, Rubber, new Vector3(0, cl + archH * 0.5f - 0.01f, z), new Vector3(s.width + 0.012f, archH, s.wheelRadius * 2.25f));
        }

        // Sills and bumpers.
        Box(b, TrimSlot, Plastic, new Vector3(0, cl + 0.1f, hl - 0.05f), new Vector3(s.width * 0.97f, 0.2f, 0.16f));
        Box(b, TrimSlot, Plastic, new Vector3(0, cl + 0.1f, -hl + 0.05f), new Vector3(s.width * 0.97f, 0.2f, 0.16f));
        // The sill fills the wheelbase less 2.3 radii. The arches take 2.25 radii in total between
        // the axles, so a small gap remains at both ends.
        Box(b, TrimSlot, Plastic, new Vector3(0, cl + 0.03f, 0), new Vector3(s.width + 0.006f, 0.07f, (s.frontAxleZ - s.rearAxleZ) - s.wheelRadius * 2.3f));

        // Grille and plates.
        float grilleTop = MathF.Min(s.noseHeight - s.noseRound - 0.02f, cl + 0.5f);
        // The grille starts 0.2 above the clearance and is between 0.1 and 0.3 high. With
        // clearance 0.2 and a nose edge at 0.62, the top is min(0.60, 0.70) = 0.60 and the height
        // 0.20; on a very low nose the 0.1 minimum wins.
        float grilleH = MathF.Max(0.1f, grilleTop - (cl + 0.2f));
        Box(b, TrimSlot, Rubber, new Vector3(0, cl + 0.2f + grilleH * 0.5f, hl + 0.005f), new Vector3(s.width * 0.42f, grilleH, 0.02f));
        Box(b, TrimSlot, Plate, new Vector3(0, cl + 0.12f, hl + 0.04f), new Vector3(0.5f, 0.12f, 0.02f));
        Box(b, TrimSlot, Plate, new Vector3(0, cl + 0.28f, -hl - 0.01f), new Vector3(0.5f, 0.12f, 0.02f));

        // Lamp lenses as they look switched off.
        float lampY = MathF.Max(cl + 0.3f, s.noseHeight - s.noseRound - 0.1f);
        // BuildLamps repeats these height rules, the overrides for bus, box truck and pickup
        // included. Change both, or the lit lamps will no longer cover their lenses.
        float tailY = MathF.Max(cl + 0.35f, s.deckHeight - s.tailRound - 0.14f);
        if (s.kind == CarShape.Kind.Bus || s.kind == CarShape.Kind.BoxTruck) { lampY = cl + 0.55f; tailY = cl + 0.7f; }
        if (s.kind == CarShape.Kind.Pickup) tailY = cl + 0.4f;
        foreach (float side in new[] { -1f, 1f })
        {
            // The lenses end 0.017 (box) or 0.02 (round) ahead of the nose, behind the lit faces
            // at 0.03 and 0.035, so a lamp that is switched on hides its dull lens.
            if (s.roundLamps)
                Cylinder(b, TrimSlot, LensOff, new Vector3(side * (hw - 0.3f), lampY, hl - 0.01f), 0.12f, 0.06f, Vector3.UnitZ);
            else
                Box(b, TrimSlot, LensOff, new Vector3(side * (hw - 0.3f), lampY, hl + 0.002f), new Vector3(0.36f, 0.12f, 0.03f));
            Box(b, TrimSlot, TailOff, new Vector3(side * (hw - 0.22f), tailY, -hl - 0.002f), new Vector3(0.32f, 0.14f, 0.03f));
            Box(b, TrimSlot, AmberOff, new Vector3(side * (hw - 0.06f), lampY, hl - 0.1f), new Vector3(0.1f, 0.08f, 0.16f));
            // Door mirrors.
            if (s.kind != CarShape.Kind.Dragster)
            {
                Box(b, TrimSlot, Plastic, new Vector3(side * (hw + 0.06f), s.beltHeight + 0.08f, s.windscreenZ - 0.15f), new Vector3(0.12f, 0.1f, 0.08f));
            }
        }

        BuildDoors(b, s);
        BuildGreenhouse(b, s);

        if (s.spoiler)
        {
            Box(b, PaintSlot, Color.white, new Vector3(0, s.deckHeight + 0.12f, -hl + 0.15f), new Vector3(s.width * 0.85f, 0.04f, 0.22f));
            foreach (float side in new[] { -1f, 1f })
                Box(b, TrimSlot, Plastic, new Vector3(side * s.width * 0.33f, s.deckHeight + 0.05f, -hl + 0.15f), new Vector3(0.04f, 0.12f, 0.1f));
        }
        if (s.kind == CarShape.Kind.Pickup)
        {
            // Bed walls and floor.
            float bedLen = s.rearWindowZ + hl;
            float bedMid = (s.rearWindowZ - hl) * 0.5f;
            // With the deck 0.9 above the clearance the bracketed term is zero: the wall is 0.36
            // high and runs from 0.01 below the bed floor up to deck height. Other deck heights
            // stretch or shrink it evenly about the same centre.
            foreach (float side in new[] { -1f, 1f })
                Box(b, PaintSlot, Color.white, new Vector3(side * (hw - 0.05f), s.deckHeight - 0.18f, bedMid), new Vector3(0.1f, 0.36f + (s.deckHeight - cl - 0.9f), bedLen));
            Box(b, PaintSlot, Color.white, new Vector3(0, s.deckHeight - 0.18f, -hl + 0.05f), new Vector3(s.width, 0.36f + (s.deckHeight - cl - 0.9f), 0.1f));
        }
        if (s.kind == CarShape.Kind.BoxTruck)
        {
            // The body box behind the cab, with chrome shutters and a ladder.
            float boxLen = s.rearWindowZ + hl - 0.1f;
            // Length and middle together make the box run from the tail (-hl) to 0.1 behind the
            // cab. Its height goes from the belt line to 0.2 above deckHeight, which the "Box"
            // collider in BuiltInCars repeats, so change both.
            float boxMid = (s.rearWindowZ - 0.1f - hl) * 0.5f;
            Box(b, PaintSlot, Color.white, new Vector3(0, (s.beltHeight + s.deckHeight) * 0.5f + 0.1f, boxMid), new Vector3(s.width, s.deckHeight - s.beltHeight + 0.2f, boxLen));
            // Three shutters per side, spaced 0.3 of the box length apart and 0.26 long, which
            // leaves gaps of 0.04 of the length between them.
            foreach (float side in new[] { -1f, 1f })
                for (int i = 0; i < 3; i++)
                    Box(b, TrimSlot, Chrome, new Vector3(side * (hw + 0.005f), s.beltHeight + 0.05f + (s.deckHeight - s.beltHeight) * 0.45f, boxMid - boxLen * 0.3f + i * boxLen * 0.3f),
                        new Vector3(0.01f, (s.deckHeight - s.beltHeight) * 0.75f, boxLen * 0.26f));
            Box(b, TrimSlot, Chrome, new Vector3(0, s.deckHeight + 0.25f, boxMid), new Vector3(0.5f, 0.06f, boxLen * 0.9f));
        }
        if (s.kind == CarShape.Kind.Monster)
        {
            // Chassis rails and shock towers between the huge wheels.
            Box(b, TrimSlot, Plastic, new Vector3(0, s.wheelRadius, 0), new Vector3(s.width * 0.5f, 0.25f, s.length * 0.9f));
            foreach (float z in new[] { s.frontAxleZ, s.rearAxleZ })
                Box(b, TrimSlot, Chrome, new Vector3(0, s.wheelRadius, z), new Vector3(s.width * 1.1f, 0.14f, 0.14f));
        }
        if (s.roofLightBar)
        {
            Box(b, TrimSlot, new Color(0.9f, 0.1f, 0.1f), new Vector3(0.25f, s.roofHeight + 0.07f, s.roofFrontZ - 0.3f), new Vector3(0.4f, 0.12f, 0.25f));
            Box(b, TrimSlot, new Color(0.15f, 0.3f, 0.95f), new Vector3(-0.25f, s.roofHeight + 0.07f, s.roofFrontZ - 0.3f), new Vector3(0.4f, 0.12f, 0.25f));
        }
        if (s.kind == CarShape.Kind.Vintage)
        {
            // Running boards and round fenders over the wheels.
            foreach (float side in new[] { -1f, 1f })
            {
                Box(b, TrimSlot, Plastic, new Vector3(side * (hw + 0.04f), cl + 0.05f, (s.frontAxleZ + s.rearAxleZ) * 0.5f), new Vector3(0.12f, 0.05f, s.frontAxleZ - s.rearAxleZ - s.wheelRadius * 2f));
                foreach (float z in new[] { s.frontAxleZ, s.rearAxleZ })
                    FenderArch(b, new Vector3(side * (s.WheelTrackX + 0.02f), s.wheelRadius, z), s.wheelRadius * 1.14f, s.wheelWidth + 0.1f);
            }
            foreach (float side in new[] { -1f, 1f })
                Box(b, TrimSlot, Chrome, new Vector3(0, cl + 0.1f, side * (hl + 0.03f)), new Vector3(s.width * 0.95f, 0.08f, 0.06f));
        }
    }

    /// <summary>A round fender: an arch of painted strips over the top of the wheel, open below so the tyre shows.</summary>
    static void FenderArch(MeshBuilder b, Vector3 axle, float radius, float width)
    {
        const int Strips = 9;
        // Angles run from the front of the wheel (0) over the top (90) to the back (180). Starting
        // at -12 and ending at 192 carries the fender slightly below axle height at both ends.
        const float From = -12f * Mathf.Deg2Rad, To = 192f * Mathf.Deg2Rad;
        float step = (To - From) / Strips;
        // The chord of one strip, 2r sin(half step), made 15% longer so that neighbouring flat
        // strips overlap and leave no wedge-shaped gaps. Nine strips over 204 degrees step by
        // about 22.7, giving a strip about 0.45 r long.
        float strip = 2f * radius * MathF.Sin(step * 0.5f) * 1.15f;
        for (int i = 0; i < Strips; i++)
        {
            float a = From + step * (i + 0.5f);
            var centre = axle + new Vector3(0f, radius * MathF.Sin(a), radius * MathF.Cos(a));
            // The pitch lays the strip along the wheel's tangent. The middle strip, i = 4, has a =
            // 90, so its pitch is 0 and it lies flat on top; strips near axle height stand almost
            // upright.
            TiltedBox(b, PaintSlot, Color.white, centre, new Vector3(width, 0.07f, strip), 90f - a * Mathf.Rad2Deg);
        }
    }

    /// <summary>Door seams and handles on both sides, so that the sides read as doors.</summary>
    static void BuildDoors(MeshBuilder b, CarShape s)
    {
        // These kinds get neither seams nor handles.
        if (s.kind is CarShape.Kind.Bus or CarShape.Kind.Monster or CarShape.Kind.Dragster) return;
        var seam = new Color(0.05f, 0.05f, 0.06f);
        float bottom = s.clearance + 0.12f, top = s.beltHeight - 0.02f, h = top - bottom;
        // Too little side between clearance and belt line leaves no room for a door, and the
        // handle 0.1 below the top edge would end up near or under the bottom seam.
        if (h < 0.15f) return;
        float front = s.windscreenZ - 0.05f;
        float rear = s.kind == CarShape.Kind.Pickup ? s.rearWindowZ + 0.05f
            : s.fourDoors ? s.roofRearZ + 0.05f : (s.roofFrontZ + s.roofRearZ) * 0.5f - 0.1f;
        // The list is not sorted along the car: index 0 is the front edge, 1 the rear edge, and 2,
        // when present, the middle seam of a four-door. The handle loop below relies on these
        // positions.
        var edges = new List<float> { front, rear };
        if (s.fourDoors && s.kind != CarShape.Kind.Pickup) edges.Add((s.roofFrontZ + s.roofRearZ) * 0.5f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (s.HalfWidth + 0.004f);
            foreach (float z in edges)
                Box(b, TrimSlot, seam, new Vector3(x, bottom + h * 0.5f, z), new Vector3(0.008f, h, 0.015f));
            Box(b, TrimSlot, seam, new Vector3(x, bottom, (front + rear) * 0.5f), new Vector3(0.008f, 0.015f, front - rear));
            // Handles just behind each door's front edge.
            for (int i = 0; i < edges.Count - 1; i++)
            {
                float zf = i == 0 ? front : edges[2];
                // This is the rear edge of door i, and the handle is centred 0.12 ahead of it.
                // With front 0.8, middle 0.1 and rear -0.6, the two handles land at 0.22 and
                // -0.48; a two-door has one pass and uses the rear edge alone.
                float zr = i == 0 ? (edges.Count > 2 ? edges[2] : rear) : rear;
                Box(b, TrimSlot, Chrome, new Vector3(side * (s.HalfWidth + 0.01f), top - 0.1f, zr + 0.12f), new Vector3(0.02f, 0.03f, 0.14f));
            }
        }
    }

    static void BuildGreenhouse(MeshBuilder b, CarShape s)
    {
        float gw = s.HalfWidth * s.cabinWidth;
        float roofT = 0.06f;
        // The windows are one solid prism across the cabin, not separate panes. It starts 0.01
        // under the belt line so that no slit shows above the lower body, and ends at the
        // underside of the roof panel.
        var glass = new List<Vector2>
        {
            new(s.windscreenZ, s.beltHeight - 0.01f),
            new(s.roofFrontZ, s.roofHeight - roofT),
            new(s.roofRearZ, s.roofHeight - roofT),
            new(s.rearWindowZ, s.beltHeight - 0.01f),
        };
        // SideProfile does not set slot or colour, so both have to be chosen before the call;
        // otherwise the prism would take those of the last box drawn.
        b.SubMesh = GlassSlot;
        b.CurrentColor = Color.white;
        SideProfile(b, glass, gw);

        // Roof panel.
        b.SubMesh = PaintSlot;
        b.CurrentColor = Color.white;
        var roof = new List<Vector2>
        {
            new(s.roofFrontZ + 0.03f, s.roofHeight - roofT),
            new(s.roofFrontZ - 0.02f, s.roofHeight),
            new(s.roofRearZ + 0.02f, s.roofHeight),
            new(s.roofRearZ - 0.03f, s.roofHeight - roofT),
        };
        // The roof is 0.02 wider than the glass on each side, so it overhangs the windows.
        SideProfile(b, roof, gw + 0.02f);

        // Pillars along the screen edges and between the doors, on both sides.
        foreach (float side in new[] { -1f, 1f })
        {
            // The posts are centred just outside the glass, so they stand proud of it and stay
            // visible from the side.
            float x = side * (gw + 0.005f);
            Pillar(b, new Vector2(s.windscreenZ, s.beltHeight), new Vector2(s.roofFrontZ, s.roofHeight), x);
            Pillar(b, new Vector2(s.rearWindowZ, s.beltHeight), new Vector2(s.roofRearZ, s.roofHeight), x);
            if (s.kind == CarShape.Kind.Bus || s.kind == CarShape.Kind.Van)
            {
                // n is the number of windows, so n - 1 posts are drawn: five on a bus, one on a
                // van. With the roof from -4 to 2, the bus posts stand at -3, -2, -1, 0 and 1.
                int n = s.kind == CarShape.Kind.Bus ? 6 : 2;
                for (int i = 1; i < n; i++)
                {
                    float z = s.roofRearZ + (s.roofFrontZ - s.roofRearZ) * i / n;
                    Box(b, PaintSlot, Color.white, new Vector3(x, (s.beltHeight + s.roofHeight) * 0.5f, z), new Vector3(0.03f, s.roofHeight - s.beltHeight, 0.14f));
                }
            }
            else if (s.fourDoors || s.kind == CarShape.Kind.Pickup)
            {
                // The same middle as the seam between front and rear doors in BuildDoors, so post
                // and seam line up on a four-door.
                float z = (s.roofFrontZ + s.roofRearZ) * 0.5f;
                Box(b, PaintSlot, Color.white, new Vector3(x, (s.beltHeight + s.roofHeight) * 0.5f, z), new Vector3(0.03f, s.roofHeight - s.beltHeight, 0.12f));
            }
        }
    }

    static void Pillar(MeshBuilder b, Vector2 from, Vector2 to, float x) => Pillar(b, from, to, x, PaintSlot, Color.white, 0.04f);

    static void Pillar(MeshBuilder b, Vector2 from, Vector2 to, float x, int slot, Color color, float thickness)
    {
        Vector2 d = to - from;
        float len = d.Length();
        // Two points this close give no usable direction, as when a shape has no slope there, so
        // nothing is drawn.
        if (len < 0.01f) return;
        // The vectors hold (z, y), and a positive pitch lowers +Z, hence the minus sign. From
        // (0.9, 0.95) to (0.3, 1.4) the step is (-0.6, 0.45), the length 0.75 and the pitch about
        // -143 degrees.
        float pitch = -MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        var mid = (from + to) * 0.5f;
        // The extra 0.04 of length pushes both ends 0.02 past the given points, closing the joints
        // with the roof and the belt line.
        TiltedBox(b, slot, color, new Vector3(x, mid.Y, mid.X), new Vector3(thickness, thickness * 1.5f, len + 0.04f), pitch);
    }

    static void BuildShadow(Transform parent, CarShape s)
    {
        var go = new GameObject("Shadow");
        go.transform.SetParent(parent, false);
        var mb = new MeshBuilder { CurrentColor = Color.white };
        // No SideMap here: the outline already lies flat in x and z. The sheet sits 0.015 above
        // the ground line so that it does not share a plane with the road, and reaches 0.125 past
        // each side and 0.15 past each end.
        mb.AddExtrusion(MeshBuilder.RoundedRectOutline(s.width + 0.25f, s.length + 0.3f, 0.45f, 4), 0.015f, 0.001f, true, false);
        AddRenderer(go, mb.ToMesh("Shadow"), new Material("Shadow", new Color(0f, 0f, 0f, 0.42f)) { transparent = true, unlit = true });
    }

    // ---------------------------------------------------------------- lamps

    static Material Emissive(string name, Color c, float strength = 1.6f) =>
        new(name, c) { emissionColor = c * strength, unlit = true };

    static GameObject LampGroup(Transform parent, string name, Material mat, IEnumerable<(Vector3 center, Vector3 size)> boxes, bool round = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var mb = new MeshBuilder { CurrentColor = Color.white };
        foreach (var (c, size) in boxes)
        {
            if (round)
            {
                // The cylinder is turned to face along z. For round lamps size.X is the diameter
                // and size.Z the depth; size.Y is not read.
                mb.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(c);
                mb.AddCylinder(Vector3.Zero, size.X * 0.5f, size.Z, 14);
                mb.Transform = Matrix4x4.Identity;
            }
            else mb.AddBox(c, size);
        }
        AddRenderer(go, mb.ToMesh(name), mat);
        return go;
    }

    static void BuildLamps(Parts p, Transform body, CarShape s)
    {
        float hl = s.HalfLength, hw = s.HalfWidth, cl = s.clearance;
        // The same height rules as in BuildBody, which places the dull lenses; both copies must
        // agree.
        float lampY = MathF.Max(cl + 0.3f, s.noseHeight - s.noseRound - 0.1f);
        float tailY = MathF.Max(cl + 0.35f, s.deckHeight - s.tailRound - 0.14f);
        if (s.kind == CarShape.Kind.Bus || s.kind == CarShape.Kind.BoxTruck) { lampY = cl + 0.55f; tailY = cl + 0.7f; }
        if (s.kind == CarShape.Kind.Pickup) tailY = cl + 0.4f;

        var head = new[] { (new Vector3(-(hw - 0.3f), lampY, hl + 0.02f), new Vector3(0.3f, 0.1f, 0.02f)), (new Vector3(hw - 0.3f, lampY, hl + 0.02f), new Vector3(0.3f, 0.1f, 0.02f)) };
        if (s.roundLamps)
            head = new[] { (new Vector3(-(hw - 0.3f), lampY, hl + 0.02f), new Vector3(0.22f, 0.22f, 0.03f)), (new Vector3(hw - 0.3f, lampY, hl + 0.02f), new Vector3(0.22f, 0.22f, 0.03f)) };

        p.headlights = LampGroup(body, "Headlights", Emissive("Headlight", new Color(1f, 0.97f, 0.85f), 2f), head, s.roundLamps);
        // The beams are children of the lamp's object, so switching that object on or off takes
        // the light sources with it.
        AddBeams(p.headlights.transform, lampY, hl, hw, 38f, 2.2f, 60f);
        // The dipped lamps reuse the head lamps' boxes, so both groups occupy the same spot and
        // differ in colour, strength and beam.
        p.dipperHeadlights = LampGroup(body, "dipper headlights", Emissive("Dipped light", new Color(1f, 0.93f, 0.75f), 1.3f), head, s.roundLamps);
        AddBeams(p.dipperHeadlights.transform, lampY, hl, hw, 20f, 1.4f, 55f);

        var tails = new[] { (new Vector3(-(hw - 0.22f), tailY, -hl - 0.02f), new Vector3(0.3f, 0.12f, 0.02f)), (new Vector3(hw - 0.22f, tailY, -hl - 0.02f), new Vector3(0.3f, 0.12f, 0.02f)) };
        p.tailLights = LampGroup(body, "Tail_Lights", Emissive("Brake light", new Color(1f, 0.05f, 0.04f), 2f), tails);
        var rev = new[] { (new Vector3(-(hw - 0.45f), tailY - 0.02f, -hl - 0.02f), new Vector3(0.1f, 0.08f, 0.02f)), (new Vector3(hw - 0.45f, tailY - 0.02f, -hl - 0.02f), new Vector3(0.1f, 0.08f, 0.02f)) };
        p.reverseLights = LampGroup(body, "Reverse_Lights", Emissive("Reverse light", new Color(1f, 1f, 0.98f), 1.8f), rev);

        var blinkers = new GameObject("Blinkers");
        blinkers.transform.SetParent(body, false);
        // The four indicators share this material, so a change to it shows on both sides of the
        // car at once.
        var amber = Emissive("Indicator", new Color(1f, 0.55f, 0.02f), 2f);
        GameObject Blinker(string n, Vector3 c, Vector3 size)
        {
            var g = LampGroup(blinkers.transform, n, amber, new[] { (c, size) });
            g.AddComponent<LampFlasher>();
            return g;
        }
        // The front indicators have the same centre as the amber lenses in the body and are
        // slightly larger all round, so they enclose them. The rear ones sit above the tail lamps
        // and have no dull lens beneath.
        p.leftBlinkers = new[]
        {
            Blinker("Blinker_left_front", new Vector3(-(hw - 0.06f), lampY, hl - 0.1f), new Vector3(0.12f, 0.09f, 0.18f)),
            Blinker("Blinker_left_rear", new Vector3(-(hw - 0.06f), tailY + 0.1f, -hl - 0.02f), new Vector3(0.12f, 0.07f, 0.02f)),
        };
        p.rightBlinkers = new[]
        {
            Blinker("Blinker_right_front", new Vector3(hw - 0.06f, lampY, hl - 0.1f), new Vector3(0.12f, 0.09f, 0.18f)),
            Blinker("Blinker_right_rear", new Vector3(hw - 0.06f, tailY + 0.1f, -hl - 0.02f), new Vector3(0.12f, 0.07f, 0.02f)),
        };
    }

    static void AddBeams(Transform group, float y, float hl, float hw, float range, float intensity, float angle)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var go = new GameObject(side < 0 ? "Beam left" : "Beam right");
            go.transform.SetParent(group, false);
            // The source sits 0.05 ahead of the nose, beyond the lit lens faces, so neither lens
            // nor bodywork stands in front of it.
            go.transform.localPosition = new Vector3(side * (hw - 0.3f), y, hl + 0.05f);
            go.transform.localRotation = Q.Euler(8f, 0f, 0f);
            var l = go.AddComponent<Light>();
            l.type = LightType.Spot;
            l.color = new Color(1f, 0.95f, 0.85f);
            l.intensity = intensity;
            l.range = range;
            l.spotAngle = angle;
        }
    }

    // ---------------------------------------------------------------- wheels

    static Mesh WheelMesh(CarShape s)
    {
        // The mesh is centred on its own origin with the axle along x, so turning it about x spins
        // it in place. Everything goes in slot 0, because a wheel is given a single white material
        // and takes its colours from the vertices.
        var b = new MeshBuilder();
        float r = s.wheelRadius, w = s.wheelWidth;
        Cylinder(b, 0, Rubber, Vector3.Zero, r, w, Vector3.UnitX, 20);
        // Sidewall bands, rim and hub on both faces.
        foreach (float side in new[] { -1f, 1f })
        {
            // The layers rise outwards so that none hides the next: measured from the tyre's face,
            // the sidewall band ends at 0.006, the rim at 0.013, the hub at 0.020 and the spokes
            // at 0.021.
            Cylinder(b, 0, new Color(0.1f, 0.1f, 0.11f), new Vector3(side * (w * 0.5f + 0.003f), 0, 0), r * 0.86f, 0.006f, Vector3.UnitX, 20);
            Cylinder(b, 0, Chrome, new Vector3(side * (w * 0.5f + 0.008f), 0, 0), r * 0.62f, 0.01f, Vector3.UnitX, 16);
            Cylinder(b, 0, new Color(0.35f, 0.36f, 0.38f), new Vector3(side * (w * 0.5f + 0.014f), 0, 0), r * 0.2f, 0.012f, Vector3.UnitX, 10);
            // Spokes show the wheel turning.
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5f;
                b.SubMesh = 0;
                b.CurrentColor = new Color(0.55f, 0.56f, 0.6f);
                // The order matters: the spoke is moved out along the radius, then turned to its
                // angle, then pushed to the wheel's face. It reaches from 0.17 r to 0.59 r, so its
                // inner end is within the hub and its outer end within the rim.
                b.Transform = Matrix4x4.CreateTranslation(0, r * 0.38f, 0) * Matrix4x4.CreateRotationX(a)
                              * Matrix4x4.CreateTranslation(side * (w * 0.5f + 0.016f), 0, 0);
                b.AddBox(Vector3.Zero, new Vector3(0.01f, r * 0.42f, r * 0.12f));
                b.Transform = Matrix4x4.Identity;
            }
        }
        return b.ToMesh("Wheel");
    }

    static Transform Wheel(Transform parent, string name, Vector3 pos, Mesh mesh, Material[] mats, bool left)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        // The spinning mesh sits on a child so the rig can pose the wheel freely.
        var m = new GameObject(name + " mesh");
        m.transform.SetParent(go.transform, false);
        AddRenderer(m, mesh, mats);
        return go.transform;
    }

    // ---------------------------------------------------------------- cockpit and driver

    static void BuildInterior(Parts p, Transform root, CarShape s, Material paint)
    {
        var go = new GameObject("Interior");
        go.transform.SetParent(root, false);
        float hw = s.HalfWidth * s.cabinWidth;
        float dashZ = s.windscreenZ - 0.25f;
        // Negative x puts the driver on the left. BuildDriver works out the same x and, as
        // windscreenZ - 1.2, the same seat position by itself, so moving the seat here means
        // moving the driver there too.
        float driverX = -hw * 0.45f;
        if (s.kind == CarShape.Kind.Dragster) driverX = 0f;
        var b = new MeshBuilder();

        // Dashboard, seats, floor.
        Box(b, TrimSlot, Dash, new Vector3(0, s.beltHeight - 0.08f, dashZ), new Vector3(hw * 1.9f, 0.22f, 0.4f));
        Box(b, TrimSlot, Dash, new Vector3(0, s.clearance + 0.1f, (dashZ + s.rearWindowZ) * 0.5f), new Vector3(hw * 1.9f, 0.05f, dashZ - s.rearWindowZ));
        float seatZ = dashZ - 0.95f;
        foreach (float x in s.kind == CarShape.Kind.Dragster ? new[] { 0f } : new[] { driverX, -driverX })
        {
            Box(b, TrimSlot, Seat, new Vector3(x, s.beltHeight - 0.45f, seatZ), new Vector3(0.5f, 0.15f, 0.5f));
            TiltedBox(b, TrimSlot, Seat, new Vector3(x, s.beltHeight - 0.05f, seatZ - 0.27f), new Vector3(0.5f, 0.7f, 0.12f), -12f);
        }
        // Gauges behind the wheel.
        Cylinder(b, TrimSlot, new Color(0.05f, 0.05f, 0.06f), new Vector3(driverX - 0.09f, s.beltHeight + 0.06f, dashZ - 0.19f), 0.065f, 0.02f, Vector3.UnitZ);
        Cylinder(b, TrimSlot, new Color(0.05f, 0.05f, 0.06f), new Vector3(driverX + 0.09f, s.beltHeight + 0.06f, dashZ - 0.19f), 0.065f, 0.02f, Vector3.UnitZ);
        // The inner pillars and the bonnet as seen from the seat.
        b.SubMesh = PaintSlot;
        b.CurrentColor = Color.white;
        // A sheet 0.04 thick that follows the bonnet 0.02 below the body's own line, so the two
        // surfaces do not coincide.
        var hood = new List<Vector2>
        {
            new(s.HalfLength - s.noseRound * 1.4f, s.noseHeight - 0.02f),
            new(s.windscreenZ, s.beltHeight - 0.02f),
            new(s.windscreenZ, s.beltHeight - 0.06f),
            new(s.HalfLength - s.noseRound * 1.4f, s.noseHeight - 0.06f),
        };
        SideProfile(b, hood, s.HalfWidth * 0.98f);
        foreach (float side in new[] { -1f, 1f })
            Pillar(b, new Vector2(s.windscreenZ, s.beltHeight), new Vector2(s.roofFrontZ, s.roofHeight), side * (hw - 0.02f), TrimSlot, new Color(0.3f, 0.3f, 0.32f), 0.025f);
        Box(b, TrimSlot, new Color(0.55f, 0.53f, 0.5f), new Vector3(0, s.roofHeight - 0.08f, (s.roofFrontZ + s.roofRearZ) * 0.5f), new Vector3(hw * 1.95f, 0.02f, s.roofFrontZ - s.roofRearZ));
        // Two materials are given, paint and trim, so nothing in this mesh may use GlassSlot.
        var interiorRenderer = AddRenderer(go, b.ToMesh("Interior"), paint, TrimMaterial());
        var match = go.AddComponent<PaintMatch>();
        // Needs the body's renderer, so Build has to have set p.body by now.
        match.body = p.body;

        // Steering wheel (turned by the rig) and needles (turned by the car component).
        var wheel = new GameObject("SteeringWheel");
        wheel.transform.SetParent(go.transform, false);
        wheel.transform.localPosition = new Vector3(driverX, s.beltHeight + 0.02f, dashZ - 0.32f);
        wheel.transform.localRotation = Q.Euler(-25f, 0f, 0f);
        var wb = new MeshBuilder { CurrentColor = Rubber };
        // Stands the ring up to face the driver; the transform is cleared before the crossbar and
        // lower spoke, whose sizes are already given in the upright plane.
        wb.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        wb.AddTorus(Vector3.Zero, 0.17f, 0.018f, 20, 8);
        wb.Transform = Matrix4x4.Identity;
        wb.AddBox(Vector3.Zero, new Vector3(0.3f, 0.03f, 0.03f));
        wb.AddBox(new Vector3(0, -0.07f, 0), new Vector3(0.03f, 0.14f, 0.03f));
        AddRenderer(wheel, wb.ToMesh("Steering wheel"), TrimMaterial());
        p.steeringWheel = wheel.transform;

        p.speedometer = Needle(go.transform, "Speedometer", new Vector3(driverX - 0.09f, s.beltHeight + 0.06f, dashZ - 0.21f));
        p.tachometer = Needle(go.transform, "Tachometer", new Vector3(driverX + 0.09f, s.beltHeight + 0.06f, dashZ - 0.21f));

        p.interior = go;

        var point = new GameObject("InteriorPoint");
        point.transform.SetParent(root, false);
        // The point hangs on the root, not on "Interior", so hiding the cockpit does not affect
        // it. It lies inside the driver's head sphere, whose centre is 0.01 higher and 0.03
        // further forward, so a view from here is blocked or clipped while the driver is shown.
        point.transform.localPosition = new Vector3(driverX, s.beltHeight + 0.33f, seatZ + 0.05f);
        p.interiorPoint = point.transform;

        var bonnet = new GameObject("InteriorPoint2");
        bonnet.transform.SetParent(root, false);
        // A centred point just ahead of the windscreen base and above the bonnet, outside the
        // cabin.
        bonnet.transform.localPosition = new Vector3(0f, s.beltHeight + 0.22f, s.windscreenZ + 0.1f);
        p.interiorPoint2 = bonnet.transform;
    }

    static Transform Needle(Transform parent, string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        var nb = new MeshBuilder { CurrentColor = new Color(1f, 0.3f, 0.1f) };
        // The box goes from y = 0 to 0.05, which puts the object's origin at the needle's foot;
        // turning the object about z then sweeps the tip round the dial.
        nb.AddBox(new Vector3(0, 0.025f, 0), new Vector3(0.006f, 0.05f, 0.004f));
        AddRenderer(go, nb.ToMesh(name), new Material(name, Color.white) { unlit = true });
        return go.transform;
    }

    static void BuildDriver(Parts p, Transform root, CarShape s)
    {
        var go = new GameObject("Driver");
        go.transform.SetParent(root, false);
        float hw = s.HalfWidth * s.cabinWidth;
        float x = s.kind == CarShape.Kind.Dragster ? 0f : -hw * 0.45f;
        // Equals seatZ in BuildInterior (0.25 for the dashboard plus 0.95), so the torso rests
        // against the seat back.
        float seatZ = s.windscreenZ - 1.2f;
        var b = new MeshBuilder();
        b.CurrentColor = Shirt;
        b.AddBox(new Vector3(x, s.beltHeight - 0.05f, seatZ + 0.05f), new Vector3(0.4f, 0.55f, 0.25f));
        b.CurrentColor = Skin;
        b.AddSphere(new Vector3(x, s.beltHeight + 0.34f, seatZ + 0.08f), 0.11f, 12, 8);
        b.CurrentColor = Hair;
        // The hair is a slightly smaller sphere set 0.04 higher and 0.03 further back than the
        // head, so it shows over the crown and back and leaves the face bare.
        b.AddSphere(new Vector3(x, s.beltHeight + 0.38f, seatZ + 0.05f), 0.1f, 12, 8);
        AddRenderer(go, b.ToMesh("Driver"), new Material("Driver", Color.white));
        p.driver = go;
    }
}
