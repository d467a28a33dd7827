using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>The preference keys that may override the star bounds of one car.</summary>
public sealed record carUnlockStats(string minPlayerPrefs, string maxPlayerPrefs, int carNumber);

/// <summary>
/// The star thresholds at which cars come free, kept for the whole run. The bounds of each car can be overridden
/// from the save ("unlock_car_" keys) when the keys its entry names exist.
/// </summary>
public sealed class CarAndLevelUnlockManager : Component
{
    public const int NoHigherStars = 10000;
    public const string KEY_UNLOCK_CAR = "unlock_car_";

    public static CarAndLevelUnlockManager instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public carUnlockStats[] carStats = Array.Empty<carUnlockStats>();
    public Vector3[] minMaxStarForCars = Array.Empty<Vector3>();
    /// <summary>Star thresholds: 0, 5, 10 and so on, 32 of them.</summary>
    public int[] carStars = Enumerable.Range(0, 32).Select(i => i * 5).ToArray();
    public string subHeader = "";

    public override void Awake()
    {
        if ((SceneObject)instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Start()
    {
        for (int a = 0; a < carStats.Length && a < minMaxStarForCars.Length; a++)
        {
            var v = minMaxStarForCars[a];
            if (Prefs.HasKey(carStats[a].minPlayerPrefs ?? "")) v.X = Prefs.GetInt(KEY_UNLOCK_CAR + (a + 1), 0);
            if (Prefs.HasKey(carStats[a].maxPlayerPrefs ?? "")) v.Y = Prefs.GetInt(KEY_UNLOCK_CAR + (a + 2), 0);
            minMaxStarForCars[a] = v;
        }
    }

    public override void Update()
    {
        if (!Application.isDevBuild) return;
        if (Input.GetKeyDown(KeyCode.P)) Debug.Log("Latest unlocked car: " + GetLatestUnlockedCar());
        if (Input.GetKeyDown(KeyCode.M)) Debug.Log("0");
    }

    public int GetLatestUnlockedCar() => carStats.Length > 0 ? carStats[0].carNumber : 0;

    public int GetLatestUnlockedCar2() => 0;

    public int GetNextLowerStars(int curStars) => NextLowerStars(carStars, curStars);

    public int GetNextHigherStars(int curStars) => NextHigherStars(carStars, curStars);

    /// <summary>The largest threshold from 0 up to <paramref name="curStars"/>; 0 when there is none.</summary>
    public static int NextLowerStars(IEnumerable<int> stars, int curStars) =>
        stars.Where(s => s >= 0 && s <= curStars).DefaultIfEmpty(0).Max();

    /// <summary>The smallest threshold above <paramref name="curStars"/> (and below 10000); 10000 when there is none.</summary>
    public static int NextHigherStars(IEnumerable<int> stars, int curStars) =>
        stars.Where(s => s > curStars && s < NoHigherStars).DefaultIfEmpty(NoHigherStars).Min();

    public void CheckIfLevelIsAlreadyUnlocked() => Prefs.Save();

    public void CheckIfCarIsAlreadyUnlocked() => subHeader = "";
}
