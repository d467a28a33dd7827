using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>In a level, the parent of the built-in cars and the start slot: the level places the chosen car at
/// the pose of its first car.</summary>
public class AllCarsContainer : Component
{
    public static AllCarsContainer instance;

    public float[] positionOffsets = new float[11];
    public GameObject[] allCars = Array.Empty<GameObject>();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake()
    {
        instance = this;
        positionOffsets = new[] { 0f, 0f, 0.13f, 0.11f, 0f, 0f, 0f, 0f, 0.13f, 0f, 0f };
        transform.localScale = Vector3.One;
        if (allCars.Length == 0 || allCars[0] == null) return;
        var first = allCars[0].transform;
        Vector3 pos = first.position;
        Vector3 angles = first.localEulerAngles;
        for (int i = 0; i < allCars.Length && i < positionOffsets.Length; i++)
        {
            if (allCars[i] == null) continue;
            allCars[i].transform.position = pos + new Vector3(0f, positionOffsets[i], 0f);
            allCars[i].transform.localEulerAngles = angles;
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
