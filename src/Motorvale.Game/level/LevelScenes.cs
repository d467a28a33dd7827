/*
 * Turns level records into playable scenes. Register only ties each record to a builder; the
 * building happens when the scene loads and the steps of BuildInParts are drawn. Those steps share
 * one GameManager, which is filled from the record first and then given the targets, the marker
 * and the map choice. Props and triggers come from LevelContent, and the prop makers here hand
 * back objects that finish themselves later in their components' Start. The intro comes last and
 * passes control to InGameHUD through its buttons. The arrow and cone meshes are kept in static
 * fields and shared by the scenes.
 */
using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// The level scenes: one per level record of assets/levels/ (lessons "Level_1_1" to "Level_1_15" and whatever
/// records are added), built on top of the city base. Each holds the level controller configured from its record,
/// the start slot, the targets, the props and triggers the record names, the follow camera and the intro pages.
/// </summary>
public static class LevelScenes
{
    /// <summary>Registers a scene for every level record.</summary>
    public static void Register()
    {
        // The order is by the mode's text and then by level number, so it does not depend on how
        // the records were read in.
        foreach (var (name, record) in LevelRecords.All.OrderBy(kv => kv.Value.mode).ThenBy(kv => kv.Value.thisLevelNumber))
        {
            var r = record;
            // The lambda runs at load time, not here; a record changed after this call is
            // therefore built with its changed values.
            SceneRegistry.RegisterSteps(name, scene => BuildInParts(scene, r));
        }
    }

    /// <summary>
    /// The mode is matched without regard to case. A missing or unknown mode counts as PEDAGON, so
    /// a misspelt mode does not stop the level from being built.
    /// </summary>
    public static VyxGameConstants.ChapterMode ModeOf(LevelRecord r) =>
        Enum.TryParse(r.mode, true, out VyxGameConstants.ChapterMode m) ? m : VyxGameConstants.ChapterMode.PEDAGON;

    /// <summary>Builds a level scene from its record (into the scene being loaded).</summary>
    public static void Build(Scene scene, LevelRecord record)
    {
        // The loop body is empty because drawing the steps is what builds the scene; a bare call
        // to BuildInParts would only create the iterator and build nothing.
        foreach (var _ in BuildInParts(scene, record)) { }
    }

    /// <summary>The level scene built part by part (a load in steps makes one part a frame behind its loading
    /// screen): the start, camera and controller; the targets; the props and triggers; the intro.</summary>
    public static IEnumerable BuildInParts(Scene scene, LevelRecord record)
    {
        var city = CityMap.Default;

        // The start slot: the container's first car entry is the pose the car is placed at.
        var containerGo = new GameObject("AllCarsContainer");
        var container = containerGo.AddComponent<AllCarsContainer>();
        var slot = new GameObject("StartSlot");
        slot.transform.SetParent(containerGo.transform, false);
        // Sets the world pose from the record; the GameManager fields filled further down do not
        // carry the start pose, so this slot is where it is kept.
        slot.transform.SetPositionAndRotation(record.start.Position, record.start.Rotation);
        container.allCars = new[] { slot };

        // The follow camera (its rig adds the display when the intro ends).
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 250f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = RenderSettings.skyColor;
        camGo.AddComponent<AudioListener>();
        // The car faces along its local +Z, so the negated turned Z axis points behind it. With
        // the start at the origin and no rotation, back is (0, 0, -1), the camera stands at (0,
        // 2.6, -7) and looks at (0, 1, 0).
        var back = -Vector3.Transform(Vector3.UnitZ, record.start.Rotation);
        camGo.transform.position = record.start.Position + back * 7f + new Vector3(0, 2.6f, 0);
        camGo.transform.LookAt(record.start.Position + new Vector3(0, 1f, 0), Vector3.UnitY);
        camGo.AddComponent<CarCameras>();

        // The level controller.
        var gmGo = new GameObject("Game Manager");
        var gm = gmGo.AddComponent<GameManager>();
        gm.levelSceneName = record.scene;
        gm.thisLevelNumber = record.thisLevelNumber;
        gm.nextLevelNumber = record.nextLevelNumber;
        // Read again below: free mode leaves out the compass and the map even when the record has
        // targets.
        gm.isFreeMode = ModeOf(record) == VyxGameConstants.ChapterMode.FREE;
        gm.isFirstLevel = record.isFirstLevel;
        gm.hasTimer = record.hasTimer;
        gm.isTimetrial = record.isTimetrial;
        gm.maxTimeInSeconds = record.maxTimeInSeconds;
        gm.totalNoOfRules = record.totalNoOfRules;
        gm.startupText = record.startupText ?? "";
        gm.hasInstructor = record.hasInstructor;

        // A pause point for stepped loads; the yielded value carries nothing, and Build ignores
        // it. Locals such as gm live on into the next part.
        yield return null;

        // Targets in order; only the first is on at the start.
        var targetsRoot = new GameObject("Targets");
        // Holds only the targets that could really be made, in record order; its length is also
        // the next target's index.
        var parkers = new List<MainParker>();
        for (int i = 0; i < record.targets.Count; i++)
        {
            var t = record.targets[i];
            if (!record.TryResolve(t, city, out var pos, out float heading))
            {
                // The message counts by the record's own position, so it can differ from the index
                // the target would have had.
                Debug.LogError($"Level {record.scene}: target {i + 1} names no bay of the town ({t.bay}); it is left out");
                continue;
            }
            // The index is parkers.Count and not i, so a dropped target leaves no gap. If the
            // second of three names no bay, the third gets index 1, which matches its place in
            // gm.allParkings.
            var target = new TargetSpec(t, parkers.Count, pos, heading, t.kind == "checkpoint", t.message ?? "");
            // A factory set in LevelContent replaces MakeTarget completely. A null from either one
            // drops the target without a log entry.
            MainParker mp = LevelContent.TargetFactory != null ? LevelContent.TargetFactory(target) : MakeTarget(target);
            if (mp == null) continue;
            mp.transform.SetParent(targetsRoot.transform, true);
            parkers.Add(mp);
        }
        gm.allParkings = parkers.ToArray();
        // Starts at 1 to leave the first target on; with no target or a single one the loop does
        // nothing.
        for (int i = 1; i < parkers.Count; i++) parkers[i].gameObject.SetActive(false);

        // The marker above the current target (a free drive has none).
        if (parkers.Count > 0) gm.arrow = TargetArrow(parkers[0]).transform;
        // The arrow over the bonnet that points the way (it rides on the car once the car is placed).
        if (!gm.isFreeMode && parkers.Count > 0) Guidance.Compass.Make();
        // The count is tested before parkers[0] is read, so a level without targets gets no map
        // instead of an index error.
        gm.showMap = !gm.isFreeMode && parkers.Count > 0
            && Guidance.Map.OutOfSight(record.start.Position, record.start.heading, parkers[0].transform.position);

        yield return null;

        // Props and rule triggers.
        ParkedCarsContainer.EnsureExists();
        var props = new GameObject("Props");
        // The parked-car holder is made before this loop because parking spots look it up in their
        // Start; without it they would remove their placeholder and stay empty.
        foreach (var p in record.props) Attach(LevelContent.MakeProp(p), props.transform, p);
        var triggers = new GameObject("Triggers");
        foreach (var p in record.triggers) Attach(LevelContent.MakeTrigger(p), triggers.transform, p);

        yield return null;

        // The intro overlay.
        BuildIntro(record);
        LevelDataManager.EnsureExists();
        AudioManager.EnsureExists();
    }

    /// <summary>
    /// The arrow is a separate object placed 5 units above the target and not its child, so
    /// switching that target off does not hide it. The mesh is shared, while the material is new
    /// for each arrow.
    /// </summary>
    static GameObject TargetArrow(MainParker first)
    {
        var arrow = new GameObject("TargetArrow");
        arrow.AddComponent<MeshFilter>().sharedMesh = ArrowMesh();
        arrow.AddComponent<MeshRenderer>().sharedMaterial = new Material("TargetArrow", Color.white) { emissionColor = new Color(0.45f, 0.32f, 0.02f) };
        arrow.AddComponent<Bob>();
        arrow.transform.position = first.transform.position + new Vector3(0, 5f, 0);
        return arrow;
    }

    /// <summary>
    /// A null object, such as a parked car whose bay is unknown, is passed over. An object that
    /// already has a parent keeps it, the world pose is kept when a parent is set, and an empty
    /// record name leaves the maker's own name.
    /// </summary>
    static void Attach(GameObject go, Transform parent, LevelRecord.Placed p)
    {
        if (go == null) return;
        if (go.transform.parent == null) go.transform.SetParent(parent, true);
        if (!string.IsNullOrEmpty(p.name)) go.name = p.name;
    }

    // ---------------------------------------------------------------- targets

    /// <summary>A target through the parking judge: a painted bay (or a checkpoint gate) with its triggers.</summary>
    public static MainParker MakeTarget(TargetSpec target)
    {
        // Only a list of exactly three numbers counts as a size; a missing list or one of another
        // length passes null on to the builder.
        Vector3? size = target.record.size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : null;
        var go = ParkingTargets.Build(target.record.kind, target.index, target.position, target.heading, size, target.message);
        return go != null ? go.GetComponent<MainParker>() : null;
    }

    /// <summary>
    /// Built on first use and shared by later arrows, so changing or destroying this mesh affects
    /// every arrow that uses it.
    /// </summary>
    static Mesh s_arrow;
    static Mesh ArrowMesh()
    {
        if (s_arrow != null) return s_arrow;
        var b = new MeshBuilder { CurrentColor = Color.FromHex("#FFD23F") };
        // A half turn about X sends y to -y, so the cone set at 0.45 lands at -0.45 with its point
        // down. The transform has to go back to identity before the shaft is added, or the shaft
        // would land at -1.1 instead of 1.1.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI);
        b.AddCone(new Vector3(0, 0.45f, 0), 0.7f, 1.1f, 20);
        b.Transform = Matrix4x4.Identity;
        b.AddCylinder(new Vector3(0, 1.1f, 0), 0.28f, 1.2f, 16);
        return s_arrow = b.ToMesh("TargetArrow");
    }

    // ---------------------------------------------------------------- props

    /// <summary>The props a level record can place (declared here, beside their builders).</summary>
    public sealed class PropKinds : IKindSet
    {
        public string List => PlacedKinds.PropList;

        /// <summary>
        /// The seed's listed default of 0 is not what an entry without a seed gets: MakeParkedCar
        /// asks Has first and then works the seed out from the position.
        /// </summary>
        public IEnumerable<PlacedKind> Kinds => new[]
        {
            new PlacedKind("parkedCar", "a parked car of a random model", (p, _) => MakeParkedCar(p),
                KindParam.String("bay", "", "a bay of the town as \"Lot name:row:index\"; empty: the entry's pose"),
                KindParam.Int("seed", 0, about: "picks the model; absent: from the position")),
            new PlacedKind("cone", "a traffic cone the car can knock over", (p, _) => MakeCone(p)),
            new PlacedKind("key", "a key to pick up", (p, _) => MakeKey(p), KindParam.Int("number", 1, 0, 1000, "which key")),
        };
    }

    /// <summary>
    /// A named bay wins over the entry's own pose. If the name cannot be resolved the result is
    /// false, with no fall back to that pose, and the caller places nothing.
    /// </summary>
    static bool PoseOf(PlacedArgs p, out Vector3 pos, out float heading)
    {
        string bay = p.String("bay");
        if (!string.IsNullOrEmpty(bay))
        {
            var parts = bay.Split(':');
            // Exactly three parts are needed, with whole numbers in the last two: "Lot name:0:3"
            // asks for row 0, index 3. A lot name that itself holds a colon splits into more parts
            // and is refused.
            if (parts.Length == 3 && int.TryParse(parts[1], out int row) && int.TryParse(parts[2], out int idx) &&
                CityMap.Default.TryGetBay(parts[0], row, idx, out var b))
            {
                pos = b.Center;
                heading = b.Heading;
                return true;
            }
            Debug.LogWarning("Level: no bay " + bay + " in the town");
            pos = default; heading = 0;
            return false;
        }
        pos = p.Position;
        heading = p.heading;
        return true;
    }

    /// <summary>
    /// Makes only the spot and an empty placeholder. GenerateRandomCars swaps the placeholder for a
    /// copy of a model from ParkedCarsContainer in its Start.
    /// </summary>
    internal static GameObject MakeParkedCar(PlacedArgs p)
    {
        if (!PoseOf(p, out var pos, out float heading)) return null;
        var spot = new GameObject("ParkedCarSpot");
        spot.transform.SetPositionAndRotation(pos, Q.Euler(0, heading, 0));
        var placeholder = new GameObject("Placeholder");
        placeholder.transform.SetParent(spot.transform, false);
        var g = spot.AddComponent<GenerateRandomCars>();
        // The placeholder must be set even though it shows nothing, because
        // GenerateRandomCars.Start returns at once when myCar is null and no car would appear.
        g.myCar = placeholder;
        // The same position gives the same seed, so the spot keeps its model from one load to the
        // next. X 10.5 and Z 20 give 325.5 + 340 = 665.5, cut to 665.
        int seed = p.Has("seed") ? p.Int("seed") : (int)(pos.X * 31 + pos.Z * 17);
        g.Seed(seed);
        return spot;
    }

    static Mesh s_cone;
    /// <summary>
    /// The mesh is built once and shared, but each cone gets its own material and body. The solid
    /// collider together with the Rigidbody is what lets the car push it over.
    /// </summary>
    internal static GameObject MakeCone(PlacedArgs p)
    {
        if (s_cone == null)
        {
            var b = new MeshBuilder { CurrentColor = new Color(1f, 0.42f, 0.05f) };
            b.AddCone(new Vector3(0f, 0.38f, 0f), 0.17f, 0.72f, 12);
            b.CurrentColor = new Color(0.95f, 0.95f, 0.95f);
            b.AddFrustum(new Vector3(0f, 0.42f, 0f), 0.105f, 0.08f, 0.1f, 12);
            b.CurrentColor = new Color(0.15f, 0.15f, 0.15f);
            b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.4f, 0.04f, 0.4f));
            s_cone = b.ToMesh("Cone");
        }
        var go = new GameObject("Cone");
        go.transform.position = p.Position;
        go.AddComponent<MeshFilter>().sharedMesh = s_cone;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Cone", Color.white);
        var box = go.AddComponent<BoxCollider>();
        // Centre 0.37 and height 0.74 put the underside of the box at y 0, level with the cone's
        // origin, so it neither sinks in nor floats when placed on the ground.
        box.center = new Vector3(0f, 0.37f, 0f);
        box.size = new Vector3(0.36f, 0.74f, 0.36f);
        go.AddComponent<Rigidbody>().mass = 4f;
        return go;
    }

    /// <summary>
    /// The number ties the object to a saved preference: Key removes itself in Start if that number
    /// was collected before, so two entries with the same number vanish together on the next load.
    /// </summary>
    internal static GameObject MakeKey(PlacedArgs p)
    {
        var go = new GameObject("Key");
        go.transform.position = p.Position + new Vector3(0, 1f, 0);
        var b = new MeshBuilder { CurrentColor = Color.FromHex("#FFD23F") };
        b.AddTorus(new Vector3(0, 0.35f, 0), 0.25f, 0.07f, 20, 8);
        b.AddBox(new Vector3(0, -0.1f, 0), new Vector3(0.1f, 0.6f, 0.1f));
        b.AddBox(new Vector3(0.1f, -0.3f, 0), new Vector3(0.2f, 0.08f, 0.1f));
        go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Key");
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Key", Color.white) { emissionColor = new Color(0.3f, 0.22f, 0f) };
        var box = go.AddComponent<BoxCollider>();
        // As a trigger the box does not stop the car, and the pickup arrives through
        // Key.OnTriggerEnter.
        box.isTrigger = true;
        box.size = new Vector3(1.2f, 2f, 1.2f);
        go.AddComponent<Key>().myNumber = p.Int("number");
        return go;
    }

    // ---------------------------------------------------------------- the intro pages

    static void BuildIntro(LevelRecord record)
    {
        var canvas = Ui.Canvas("IntroCanvas", 20);
        var hud = canvas.gameObject.AddComponent<InGameHUD>();
        var t = UiTheme.Current;
        // A record without pages still gets one, so there is always a last page and with it the
        // Start button that calls hud.StartGame.
        var pages = record.introPages.Count > 0 ? record.introPages : new List<LevelRecord.IntroPage>
        {
            new() { title = Localization.Format("Hud.Lesson.Text", record.thisLevelNumber), text = "Hud.Park.Text" },
        };
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            bool last = i == pages.Count - 1;
            var card = Ui.Popup(canvas, "IntroPage" + (i + 1), Localization.Get(page.title), new Vector2(820, 480));
            // Climbs two parents from the card to the popup's outer object, so that switching a
            // page also switches its backdrop. This relies on the nesting Ui.Popup makes and
            // breaks if that changes; the steering choice below does the same.
            var dim = card.transform.parent.parent.gameObject;
            var faceRing = Ui.Panel(card, "FaceFrame", Color.white, 70);
            faceRing.At(UiAnchor.Left, new Vector2(110, 10), new Vector2(140, 140));
            faceRing.outlineColor = t.primary; faceRing.outlineWidth = 5;
            Ui.Image(faceRing, "Face", HudArt.Face(VyxGameConstants.CurrentlyChosenCharacter, true)).Fill(6, 6, 6, 6);
            var text = Ui.Label(card, "Text", Localization.Get(page.text), 30, Color.white, TextAlign.MiddleLeft, false);
            text.wrap = true;
            text.Fill(220, 40, 110, 140);
            if (!string.IsNullOrEmpty(page.image))
            {
                // The sign the page teaches, painted as the town shows it.
                Ui.Image(card, "Sign", Sprite.Create(SignFaces.Face(page.image))).At(UiAnchor.Right, new Vector2(-110, 10), new Vector2(170, 170)).preserveAspect = true;
                // Replaces the margins set above: the one on the sign's side grows from 40 to 230,
                // so the text wraps before it reaches the sign.
                text.Fill(220, 230, 110, 140);
            }
            var counter = Ui.Label(card, "Page", $"{i + 1} / {pages.Count}", 22, t.textMuted, TextAlign.MiddleLeft);
            counter.At(UiAnchor.BottomLeft, new Vector2(100, 70), new Vector2(120, 40));
            if (last)
                Ui.Button(card, "Start", Localization.Get("Intro.Start.Text"), ButtonStyle.Success, HudArt.Icon("play"))
                    .At(UiAnchor.Bottom, new Vector2(0, 74), new Vector2(320, 96)).OnClick(hud.StartGame);
            else
                Ui.Button(card, "Next", Localization.Get("Intro.Next.Text"), ButtonStyle.Primary)
                    .At(UiAnchor.Bottom, new Vector2(0, 74), new Vector2(320, 96)).OnClick(hud.NextPage);
            // Pages are added in reading order and none is switched off here; showing them one at
            // a time is left to the InGameHUD.
            hud.allPages.Add(dim);
        }

        // The first-time choice of the steering side.
        var choice = Ui.Popup(canvas, "SelectControl", Localization.Get("Intro.ChooseHand.Text"), new Vector2(760, 440));
        var panel = choice.transform.parent.parent.gameObject;
        // Left passes 2 and Right passes 1, against their order on screen; the numbers have to
        // agree with what InGameHUD.SelectControl expects.
        Ui.Button(choice, "Left", Localization.Get("Pause.Left.Text"), ButtonStyle.Success).At(UiAnchor.Center, new Vector2(-160, 10), new Vector2(260, 110)).OnClick(() => hud.SelectControl(2));
        Ui.Button(choice, "Right", Localization.Get("Pause.Right.Text"), ButtonStyle.Neutral).At(UiAnchor.Center, new Vector2(160, 10), new Vector2(260, 110)).OnClick(() => hud.SelectControl(1));
        Ui.Button(choice, "Continue", Localization.Get("Intro.Continue.Text"), ButtonStyle.Primary).At(UiAnchor.Bottom, new Vector2(0, 70), new Vector2(320, 90)).OnClick(hud.ContinuePressedSelectControlScreen);
        // Built switched off and handed to the HUD, which holds the reference needed to show it.
        panel.SetActive(false);
        hud.selectControlPanel = panel;
    }
}
