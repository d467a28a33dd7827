using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>The car templates used with downloaded packages, kept across scene loads. A developer build with
/// <see cref="lockedBuild"/> off opens the first 50 lessons, in a developer profile only (see DevProfile).</summary>
public class CarsPrefabContainerBundle : Component
{
    public static CarsPrefabContainerBundle instance;

    public bool lockedBuild = true;
    public bool deleteData;
    public GameObject[] allCars = Array.Empty<GameObject>();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    public override void Start()
    {
        if (lockedBuild) return;
        // The unlock of lessons 0 to 49 is a developer convenience: it runs only in a developer build on a
        // throw-away profile (its own data folder), and never writes into a player's save.
        if (!DevProfile.IsThrowAway)
        {
            VyxGameConstants.DebugLogWarning("CarsPrefabContainerBundle: lessons stay locked outside a developer profile");
            return;
        }
        for (int n = 0; n < 50; n++) Prefs.SetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Level_1_" + n, 1);
        Prefs.Save();
    }
}
