using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Traffic;

/// <summary>Gives an AI car a random body colour each time it is switched on, and lights its headlights in night
/// driving and in free drive by night. The colours are shared materials, so cars of one colour draw together.</summary>
public class AiColorSwitch : Component
{
    public MeshRenderer body, leftDoor, rightDoor;
    public List<Material> myMaterials = new();
    public List<Material> myDecalMaterials = new();
    public int myMaterialNumInOrder, myDecalMaterialNum, leftDoorMaterilNum, rightDoorMaterialNum;
    public GameObject HeadLight;

    [NonSerialized] Random _rng = new();

    /// <summary>Seeds the colour draw (tests).</summary>
    public void Seed(int seed) => _rng = new Random(seed);

    public override void OnEnable()
    {
        // The last material of the list is never drawn.
        if (myMaterials.Count > 1) SwitchColor(_rng.Next(0, myMaterials.Count - 1));
        if (HeadLight != null && NightNow) HeadLight.SetActive(true);
    }

    public static bool NightNow =>
        VyxGameConstants.curMode == VyxGameConstants.ChapterMode.NIGHT ||
        (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE && VyxGameConstants.CurFreeDriveMode == VyxGameConstants.FreeDriveMode.NIGHT);

    public void SwitchColor(int num)
    {
        if (num < 0 || num >= myMaterials.Count) return;
        if (body != null)
        {
            var mats = body.sharedMaterials;
            if (myMaterialNumInOrder < mats.Length) mats[myMaterialNumInOrder] = myMaterials[num];
            if (myDecalMaterials.Count > 0 && myDecalMaterialNum < mats.Length && num < myDecalMaterials.Count) mats[myDecalMaterialNum] = myDecalMaterials[num];
            body.sharedMaterials = mats;
        }
        Put(leftDoor, leftDoorMaterilNum, myMaterials[num]);
        Put(rightDoor, rightDoorMaterialNum, myMaterials[num]);
    }

    static void Put(MeshRenderer r, int slot, Material m)
    {
        if (r == null) return;
        var mats = r.sharedMaterials;
        if (slot < mats.Length) mats[slot] = m;
        r.sharedMaterials = mats;
    }
}

/// <summary>A test mover: every frame the object moves along its own forward direction at <see cref="Speed"/>.</summary>
public class MovenmentTest : Component
{
    public float Speed;

    public override void Update() => transform.position += transform.forward * (Speed * Time.deltaTime);
}
