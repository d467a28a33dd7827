using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Results;

namespace Motorvale.Game.Level.Checks;

/// <summary>
/// Developer tool: key T spawns every car of the catalogue in turn at the level's start slot and logs the cars that
/// move on their own shortly after being placed (they fall through or bounce off the ground); after the last car the
/// level is declared won and the next level is opened. Developer builds only; findings go to the developer log.
/// </summary>
public class CarFallTest : Component
{
    public bool autoStart;
    public bool forceStopBool;
    public AllCarsContainer carsContainer;
    public string[] carNames = Array.Empty<string>();
    public int totalNumOfCars;
    public int counter;
    public GameObject temp;
    public bool loggedProblem;
    public int lastProblemCarNum = -10;
    public bool localKeyPressAgain;

    /// <summary>The speed (units per second) above which a car just placed is moving on its own.</summary>
    public const float MovingSpeed = 10f;

    public static CarFallTest instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake()
    {
        if (!Application.isDevBuild) { Destroy(gameObject); return; }
        RunWide.KeepFirst(ref instance, this);
    }

    public override void Start()
    {
        if (instance != this) return;
        InvokeRepeating(nameof(ForceStop), 2f, 2f);
    }

    public void ForceStop()
    {
        if (forceStopBool) CancelInvoke(nameof(SpawnNext));
    }

    /// <summary>For a scene button: with <see cref="autoStart"/>, a round starts in the next frame.</summary>
    public void keyPress()
    {
        if (autoStart) localKeyPressAgain = true;
    }

    public override void Update()
    {
        if (instance != this || !Application.isDevBuild) return;
        var sorted = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (sorted != null && sorted.Count > 0 && sorted.Count != totalNumOfCars)
        {
            carNames = sorted.Select(c => c._CarName).ToArray();
            totalNumOfCars = carNames.Length;
        }
        if (Input.GetKeyDown(KeyCode.T) || localKeyPressAgain)
        {
            localKeyPressAgain = false;
            StartRound();
        }
        var body = temp != null ? temp.GetComponent<Rigidbody>() : null;
        if (body != null && body.velocity.Length() > MovingSpeed && counter != lastProblemCarNum + 1 && counter > 0)
        {
            string car = carNames[counter - 1];
            Debug.Log("<color=red>--- car has problem : </color> " + car);
            loggedProblem = true;
            lastProblemCarNum = counter - 1;
            Debug.Log("<color=red>--- level number : </color> " + LevelNumber() + " car has problem  carNames [counter - 1]" + car);
        }
    }

    static string LevelNumber() => DevWin.Num(GameManager.gameManager != null ? GameManager.gameManager.thisLevelNumber : 0);

    void StartRound()
    {
        DevWin.TrafficOff();
        Time.timeScale = 6f;
        counter = 0;
        CancelInvoke(nameof(SpawnNext));
        InvokeRepeating(nameof(SpawnNext), 5f, 5f);
        Debug.Log("Level Num : " + LevelNumber());
        var gm = GameManager.gameManager;
        if (gm != null && gm.myCar != null) Destroy(gm.myCar.gameObject);
    }

    public void SpawnNext()
    {
        if (totalNumOfCars == 0) return;
        carsContainer ??= FindObjectOfType<AllCarsContainer>();
        Invoke(nameof(RemoveTestCar), 4.5f);
        temp = null;
        string name = carNames[counter];
        var slot = carsContainer != null && carsContainer.allCars is { Length: > 0 } ? carsContainer.allCars[0] : null;
        GameObject car = null;
        try { car = BuiltInCars.Load(BuiltInCars.ResourcePrefix + name); }
        catch (Exception e) { Debug.Log("<color=red> DEBUG Automation can't find the car </color>" + name + " (" + e.Message + ")"); }
        if (car == null || slot == null)
        {
            if (car == null) Debug.Log("<color=red> DEBUG Automation can't find the car </color>" + name);
        }
        else
        {
            car.transform.SetParent(carsContainer.transform, true);
            car.transform.SetPositionAndRotation(slot.transform.position + new Vector3(0, 0.55f, 0), slot.transform.rotation);
            car.SetActive(true);
            temp = car;
            var gm = GameManager.gameManager;
            if (gm != null)
            {
                gm.myCar = car.GetComponent<VehicleControl>();
                gm.myCarRigidbody = car.GetComponent<Rigidbody>();
            }
            var cars = car.GetComponent<Cars>();
            if (cars != null) cars.currentCamPos = Cars.allCamPos.normal;
            var rig = FindObjectOfType<CarCameras>();
            if (rig != null) rig.target = car.transform;
        }
        counter++;
        Debug.Log("counter " + DevWin.Num(counter));
        Debug.Log("totalNumOfCars " + DevWin.Num(totalNumOfCars));
        loggedProblem = false;
        if (counter >= totalNumOfCars)
        {
            counter = 0;
            CancelInvoke(nameof(SpawnNext));
            DevWin.DeclareWon();
            StartCoroutine(NextLevel());
        }
    }

    public void RemoveTestCar()
    {
        var car = temp;
        if (car != null && counter < totalNumOfCars) Destroy(car);
        if (!loggedProblem && counter > 0) Debug.Log("<color=green>--- car is Okay! : </color> " + carNames[counter - 1]);
    }

    IEnumerator NextLevel()
    {
        yield return new WaitForSeconds(2f);
        if (GameOver._inst != null)
        {
            GameOver._inst.OpenNextLevel();
            yield return new WaitForSeconds(5f);
            StartRound();
            yield break;
        }
        SceneManager.LoadScene(GameManager.GameOverScene);
        yield return new WaitForSeconds(2f);
        if (GameOver._inst != null) GameOver._inst.OpenNextLevel();
        yield return new WaitForSeconds(30f);
        if (autoStart) localKeyPressAgain = true;
    }
}

/// <summary>What the target checks measure and print: the target's collider against the ground under it.</summary>
static class TargetMeasure
{
    /// <summary>How far the checker's box reaches below its position, and the ground distance under it (null: no
    /// ground hit).</summary>
    public static (float below, float? ground) Measure(MainParker target)
    {
        var check = target.GetComponentInChildren<ParkCheck>(true);
        var box = check != null ? check.GetComponent<BoxCollider>() : null;
        if (box == null) return (0f, null);
        var p = box.transform.position;
        var far = p - new Vector3(0, 100f, 0);
        float d = Vector3.Distance(far, box.ClosestPoint(far));
        float below = 100f - d;
        return (below, Ground(box.transform.position));
    }

    public static float? Ground(Vector3 from) =>
        Physics.Raycast(from, -Vector3.UnitY, out var hit, 200f) ? hit.distance : null;

    /// <summary>The collider check of one target, logged as the designers read it.</summary>
    public static void LogColliderCheck(MainParker target, int counter)
    {
        var (below, ground) = Measure(target);
        string n = DevWin.Num(counter);
        if (ground is not float g || g < 1f) Debug.Log("<color=red>--- Collider is not placed high enough : </color>" + n);
        else Debug.Log("<color=green>--- Collider is placed sufficiently high : </color>" + n);
        float hitDistance = ground ?? 0f;
        Debug.Log("difference between height and collider : " + (below - hitDistance).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (below > hitDistance) Debug.Log("<color=green>--- Collider is bigger than distance from ground : </color>" + n);
        else Debug.Log("<color=red>--- Collider is smaller than distance from ground : </color>" + n);
    }
}

/// <summary>
/// Developer tool for one level: key 0 measures the car's height above the ground and stops its body; key 1 checks
/// every target's collider and puts the car on the current target; key L checks the current target only and moves
/// on. A second after the car is put on a target, the log says whether the target was completed.
/// </summary>
public class CarLevelTest : Component
{
    public GameObject playerCar;
    public int counter;
    public MainParker[] allParkings = Array.Empty<MainParker>();
    public float playerOffset;

    public override void Awake()
    {
        if (!Application.isDevBuild) Destroy(gameObject);
    }

    public override void Start()
    {
        counter = 0;
        DevWin.TrafficOff();
    }

    public override void Update()
    {
        if (!Application.isDevBuild) return;
        var gm = GameManager.gameManager;
        if (playerCar == null && gm != null && gm.myCar != null) playerCar = gm.myCar.gameObject;
        if (gm != null) allParkings = gm.allParkings ?? Array.Empty<MainParker>();
        if (playerCar == null) return;
        if (Input.GetKeyDown(KeyCode.Alpha0))
        {
            counter = 0;
            SetKinematic(true);
            if (TargetMeasure.Ground(playerCar.transform.position) is float d)
            {
                Debug.Log("Found an object - distance: " + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                playerOffset = d;
            }
            DevWin.TrafficOff();
        }
        if (Input.GetKeyDown(KeyCode.Alpha1))
        {
            for (int i = 0; i < allParkings.Length; i++)
            {
                allParkings[i].gameObject.SetActive(true);
                TargetMeasure.LogColliderCheck(allParkings[i], i);
            }
            PlaceOnTarget();
        }
        if (Input.GetKeyDown(KeyCode.L) && counter < allParkings.Length)
        {
            TargetMeasure.LogColliderCheck(allParkings[counter], counter);
            SetKinematic(true);
            counter++;
        }
    }

    void SetKinematic(bool on)
    {
        var body = playerCar != null ? playerCar.GetComponent<Rigidbody>() : null;
        if (body != null) body.isKinematic = on;
    }

    /// <summary>Puts the car on target <see cref="counter"/>, turned as its bay, and checks it a second later.</summary>
    public void PlaceOnTarget()
    {
        if (counter >= allParkings.Length || playerCar == null) return;
        SetKinematic(true);
        var target = allParkings[counter];
        var check = target.GetComponentInChildren<ParkCheck>(true);
        var anchor = check != null ? check.transform : target.transform;
        var pos = anchor.position;
        float y = TargetMeasure.Ground(pos) is float hit ? pos.Y - hit + playerOffset : 0f;
        playerCar.transform.SetPositionAndRotation(new Vector3(pos.X, y, pos.Z), anchor.rotation * Q.Euler(0, 90f, 0));
        Invoke(nameof(CheckTarget), 1f);
    }

    public void CheckTarget()
    {
        if (GameManager.gameManager != null && counter < allParkings.Length - 2)
        {
            if (allParkings[counter].gameObject.activeSelf) Debug.Log("<color=red>--- Something wrong with checkpoint : </color>" + DevWin.Num(counter));
            else Debug.Log("<color=green>--- checkpoint is okay! : </color>" + DevWin.Num(counter));
        }
        counter++;
        SetKinematic(false);
    }
}

/// <summary>
/// Developer tool: in every level it reaches, after 10 s it checks every target's collider (parking bays against
/// 1.18 m, checkpoints against 1 m), declares the level won and, on the end screen, asks for the next level every
/// 10 s, so it walks through the levels by itself.
/// </summary>
public class CarLevelTestAuto : Component
{
    public int counter;
    public bool testingStarted;
    public float resetTime, resetTime2;
    public GameObject parkObj;

    /// <summary>Highest a parking bay's collider may sit above the ground.</summary>
    public const float ParkingMaxHeight = 1.18f;
    /// <summary>Least a checkpoint's collider must sit above the ground.</summary>
    public const float CheckpointMinHeight = 1f;

    public static CarLevelTestAuto instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake()
    {
        if (!Application.isDevBuild) { Destroy(gameObject); return; }
        RunWide.KeepFirst(ref instance, this);
    }

    public override void Update()
    {
        if (instance != this || !Application.isDevBuild) return;
        var gm = GameManager.gameManager;
        testingStarted = gm != null && gm.currentGameState != GameManager.AllGameStates.GAMEWIN;
        if (testingStarted && Time.time - resetTime > 10f) CheckLevel(gm);
        if (GameOver._inst != null && Time.time - resetTime2 > 10f)
        {
            resetTime2 = Time.time;
            GameOver._inst.OpenNextLevel();
        }
    }

    void CheckLevel(GameManager gm)
    {
        counter = 0;
        DevWin.TrafficOff();
        Debug.Log("<color=yellow>---AutoLevel level : </color>" + DevWin.Num(gm.thisLevelNumber));
        var targets = gm.allParkings ?? Array.Empty<MainParker>();
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            t.gameObject.SetActive(true);
            var (below, ground) = TargetMeasure.Measure(t);
            if (ground is float g) Debug.Log("Checkpoint " + DevWin.Num(counter) + " - distance: " + g.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A bay is measured from its camera-facing marker when it has one, else from its parking checker.
            var marker = t.GetComponentInChildren<TowardsCam>(true);
            bool parking = !t._checkpoint;
            string kind = parking ? " parking" : " checkpoint";
            float hit;
            if (parking)
            {
                parkObj = marker != null ? marker.gameObject : t.GetComponentInChildren<ParkCheck>(true)?.gameObject ?? t.gameObject;
                hit = TargetMeasure.Ground(parkObj.transform.position) ?? float.PositiveInfinity;
                if (hit > ParkingMaxHeight) Debug.Log("<color=red>---AutoLevel Parking Collider is not placed high enough : </color>" + DevWin.Num(i) + kind);
                else Debug.Log("<color=green>---AutoLevel Parking Collider is placed sufficiently high : </color>" + DevWin.Num(i) + kind);
            }
            else
            {
                hit = ground ?? 0f;
                if (hit < CheckpointMinHeight) Debug.Log("<color=red>---AutoLevel Checkpoint Collider is not placed high enough : </color>" + DevWin.Num(i) + kind);
                else Debug.Log("<color=green>---AutoLevel Checkpoint Collider is placed sufficiently high : </color>" + DevWin.Num(i) + kind);
            }
            float h = float.IsFinite(hit) ? hit : 0f;
            Debug.Log((parking ? "difference between Parking  Height and Collider : " : "difference between Checkpoint Height and Collider : ")
                + (below - h).ToString(System.Globalization.CultureInfo.InvariantCulture));
            string what = parking ? "Parking" : "Checkpoint";
            Debug.Log(below > h
                ? "<color=green>---AutoLevel " + what + " Collider is bigger than distance from ground : </color>" + DevWin.Num(i) + kind
                : "<color=red>---AutoLevel " + what + " Collider is smaller than distance from ground : </color>" + DevWin.Num(i) + kind);
            counter++;
        }
        testingStarted = false;
        resetTime = Time.time;
        resetTime2 = Time.time;
        DevWin.DeclareWon();
    }
}
