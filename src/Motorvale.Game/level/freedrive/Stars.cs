using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Level.FreeDrive;

/// <summary>
/// Spawns the free drive's stars: its parent object travels with the car, the spawn points (tagged "Star") inside
/// its volume are the candidates, and every <see cref="VyxGameConstants.starRespawnTime"/> seconds a star appears at
/// one of them, never at the point used last, with at most three alive.
/// </summary>
public class StarSpawner : Component
{
    public const string SpawnPointTag = "Star";
    public const int Slots = 3;

    public Transform target;
    public readonly List<Transform> stars = new();
    public GameObject starToSpawn;
    public float range = 0.3f;
    public readonly GameObject[] spawnedStars = new GameObject[Slots];
    public Transform lastStarSpawner;
    /// <summary>The volume the candidates must lie in, in the parent's frame (its X runs along the car).</summary>
    public Vector3 volumeCenter = new(25f, 0f, 0f), volumeSize = new(70f, 20f, 14f);
    /// <summary>The draws of the spawner (a seeded one in tests).</summary>
    public System.Random rng = new();

    readonly List<Transform> _points = new();

    public override void Start()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(SpawnPointTag)) _points.Add(go.transform);
        float every = Math.Max(1, VyxGameConstants.starRespawnTime);
        InvokeRepeating(nameof(SpawnRandomStar), every, every);
    }

    public override void Update()
    {
        if (target == null)
        {
            var car = FindObjectOfType<VehicleControl>();
            if (car == null) return;
            target = car.transform;
        }
        var parent = transform.parent ?? transform;
        parent.SetPositionAndRotation(target.position, target.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        TrackPointsInVolume(parent);
    }

    /// <summary>Points entering the volume join <see cref="stars"/>; points leaving it are removed.</summary>
    void TrackPointsInVolume(Transform frame)
    {
        var half = volumeSize * 0.5f;
        foreach (var p in _points)
        {
            if (p == null) continue;
            var local = frame.InverseTransformPoint(p.position) - volumeCenter;
            bool inside = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
            bool listed = stars.Contains(p);
            if (inside && !listed) stars.Add(p);
            else if (!inside && listed) stars.Remove(p);
        }
    }

    public void SpawnRandomStar()
    {
        if (stars.Count == 0) return;
        var point = stars[rng.Next(stars.Count)];
        if (point == lastStarSpawner) return;
        lastStarSpawner = point;
        for (int i = 0; i < Slots; i++)
        {
            if (spawnedStars[i] != null) continue;
            var at = point.position + new Vector3(Spread(), 1f, Spread());
            spawnedStars[i] = starToSpawn != null ? Instantiate(starToSpawn, at, Quaternion.Identity) : StarArt.Make(at);
            spawnedStars[i].SetActive(true);
            return;
        }
    }

    float Spread() => ((float)rng.NextDouble() * 2f - 1f) * range;

    /// <summary>How many stars are alive now.</summary>
    public int Alive => spawnedStars.Count(s => s != null);
}

/// <summary>The star's root: hidden until it has sunk to within reach of the ground.</summary>
public class StarObj : Component
{
    public float starSpawnHeightFromGround = 1f;
    public int moveSpeed = 1;
    public GameObject myStar;
    public bool grounded;

    public override void Awake() => myStar?.SetActive(false);

    public override void FixedUpdate()
    {
        if (Physics.Raycast(transform.position, -Vector3.UnitY, starSpawnHeightFromGround))
        {
            grounded = true;
            myStar?.SetActive(true);
            return;
        }
        grounded = false;
        myStar?.SetActive(false);
        transform.position -= new Vector3(0f, moveSpeed * Time.fixedDeltaTime, 0f);
    }

    public override void Update()
    {
        if (myStar != null && myStar.activeSelf) myStar.transform.Rotate(new Vector3(0f, 90f * Time.deltaTime, 0f), Space.Self);
    }
}

/// <summary>The star's trigger: the car driving through it pays a random number of coins straight into the balance.</summary>
public class StarPickup : Component
{
    public static System.Random Draws = new();
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => Draws = new System.Random();

    bool _taken;

    public override void Start()
    {
        var root = transform.parent != null ? transform.parent.gameObject : gameObject;
        Destroy(root, VyxGameConstants.starSelfDestructTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || other == null || !other.CompareTag("Car")) return;
        _taken = true;
        var gm = GameManager.gameManager;
        if (gm != null) gm.starCollectedInFreeDrive += 1;
        GameConstants.collectedStars = GameConstants.collectedStars + 1;
        VyxGameConstants.DebugLog("Star taken by " + other.gameObject.name);

        var root = transform.parent != null ? transform.parent.gameObject : gameObject;
        root.SetActive(false);
        Destroy(root);

        int low = VyxGameConstants.freeDriveStartCoins, high = VyxGameConstants.freeDriveEndCoins;
        int amount = high > low ? Draws.Next(low, high) : low;
        VyxGameConstants.FreeDriveCoinValue = amount;
        ScoreManager.AddCoins(amount);
        Prefs.Save();
        FreeDriveCoin.instance?.Take(amount);
        if (gm != null) gm.totalCoinEarned += amount;
    }
}

/// <summary>A lesson-only road sign: it switches itself off in free drive.</summary>
public class freeDriveRoadsignsDisable : Component
{
    public override void Start()
    {
        if (GameManager.gameManager is { isFreeMode: true }) gameObject.SetActive(false);
    }
}
