using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// On the player's car: charges a life for each collision with anything that is not road (with two
/// cool-downs and the damage-halving setting), ends the level on hitting a pedestrian, and slows the car in
/// zones tagged "slow".
/// </summary>
public class CustomPlayerController : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_LEVEL5 = "Level5";

    public bool readyToCollide = true;
    public bool blinked;
    public Rigidbody myRigidbody;
    public string msg1 = "", msg2 = "";
    public VehicleControl myVehicle;
    public bool canTakeDamage = true;
    public bool noDamage = true;

    static readonly string[] Buses = { "Minibird_Bus(Clone)", "Topsy_Turvy_Bus(Clone)", "Monster_Bus(Clone)" };

    public override void Start()
    {
        myVehicle = GetComponent<VehicleControl>();
        UpdateTextAfterLocalization();
    }

    public void UpdateTextAfterLocalization()
    {
        var level = LevelHooks.Level;
        if (level == null) return;
        if (level.instructorJustin)
        {
            msg1 = "FirstHealthDamage.Text";
            msg2 = "LastHealthDamage.Text";
        }
        else
        {
            var keys = VyxGameConstants.GetLocaliseTextKeyForTheCarDamage;
            msg1 = keys != null && keys.Length > 0 ? keys[0] : "Notification.CarRuin.Text";
            msg2 = "HealthDamage.Text";
        }
    }

    public void CanTakeDamage() => canTakeDamage = true;
    public void Collide() => readyToCollide = true;

    public override void Update()
    {
        // Developer key: put the car on the current parking target.
        if (Application.isDevBuild && Input.GetKeyDown(KeyCode.O)) MoveToCurrentParking();
    }

    /// <summary>Developer shortcut: the car to the current parking target's position.</summary>
    public void MoveToCurrentParking()
    {
        var level = LevelHooks.Level;
        var target = level?.GetParkingTarget(level.currentParkingNumber);
        if (target == null) return;
        transform.position = target.position;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other == null) return;
        Judge(other.gameObject, other.transform);
    }

    /// <summary>One contact with another object, by the rules of collision damage.</summary>
    public void Judge(GameObject other, Transform touched)
    {
        if (other == null) return;
        if (other.CompareTag("Street")) return;
        // A lane walker judges its own hits (one health each): the car's collision rules leave it alone.
        if (other.GetComponentInParent<Traffic.PedestrianController>() != null) return;

        var level = LevelHooks.Level;
        var mode = VyxGameConstants.curMode;
        bool pedestrian = IsPedestrian(other);
        if (pedestrian)
        {
            // A pedestrian is always judged while the level runs: no lesson exemption and no cool-down spares it.
            if (level == null || !level.isInGame) return;
            level.ignoredRule = false;
            if (canTakeDamage)
            {
                canTakeDamage = false;
                Invoke(nameof(CanTakeDamage), 0.7f);
            }
        }
        else
        {
            if (mode == VyxGameConstants.ChapterMode.PEDAGON && level != null && level.thisLevelNumber >= 1 && level.thisLevelNumber <= 4) return;
            if (mode == VyxGameConstants.ChapterMode.FREE) return;
            if (level != null && !level.isInGame) return;
            if (level != null) level.ignoredRule = false;
            if (!canTakeDamage) return;
            canTakeDamage = false;
            Invoke(nameof(CanTakeDamage), 0.7f);
            if (!readyToCollide || level == null) return;
        }
        VyxGameConstants.DebugLog("collider ============= : " + other.name);

        if (pedestrian)
        {
            level.currentDamage = 0;
            noDamage = false;
            if (other.CompareTag("Pedestrian"))
            {
                VyxGameConstants.DebugLog("Normal Pedestrain");
                other.SetActive(false);
            }
            else
            {
                VyxGameConstants.DebugLog("Mobile Pedestrain");
                var body = touched?.parent?.parent;
                (body != null ? body.gameObject : other).SetActive(false);
            }
            VyxGameConstants.gameOverByPedestrian = true;
            StopAtParkingTarget(level);
        }

        // Damage halving: with the setting on, every second counted contact is free.
        if (noDamage && VyxGameConstants.IsInGameDoubleDamageOn == 1)
        {
            noDamage = false;
            return;
        }

        VyxGameConstants.DebugLog("other Object Name " + other.name);
        level.currentDamage -= 1;
        GameConstants.citydamage += 1;
        level.notificationTime = 5f;
        noDamage = true;

        var display = LevelHooks.Display;
        if (Prefs.GetInt(KEY_LEVEL5, 0) <= 0 && display != null)
        {
            if (level.currentDamage == 3 || level.maxDamage == 4) display.ShowNotificationPanel(msg1, false, false, false, false);
            if (level.currentDamage == 1) display.ShowNotificationPanel(msg2, false, false, false, false);
            else if (level.currentDamage == 2) display.ShowNotificationPanel(msg1, false, false, false, false);
        }
        display?.UpdateDamage();
        level.ignoredRule = false;
        display?.UpdateCharacter();

        if (level.currentDamage < 1 && !GameConstants.isReviveOn)
        {
            VyxGameConstants.DebugLog("death from here");
            level.SetGameLose();
        }

        readyToCollide = false;
        Invoke(nameof(Collide), 1f);

        if (other.CompareTag("ai")) level.gotHitwithAi = true;
    }

    static bool IsPedestrian(GameObject o) => o.CompareTag("Pedestrian") || o.CompareTag("Pedestrian_mobile");

    void StopAtParkingTarget(ILevelController level)
    {
        if (level.currentParkingNumber < 1) return;
        var rb = myVehicle != null ? myVehicle.myRigidbody : GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        var target = level.GetParkingTarget(level.currentParkingNumber);
        string n = gameObject.name;
        VyxGameConstants.DebugLog((Array.IndexOf(Buses, n) >= 0 ? "if Vehicle is : " : "Vehicle is : ") + n);
        if (target != null) transform.rotation = target.rotation;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag("slow") && myVehicle != null) myVehicle.speedMultiplier = 0.45f;

        if (IsPedestrian(other.gameObject))
        {
            // A pedestrian felt by a trigger is judged like a contact: the level ends on it.
            Judge(other.gameObject, other.transform);
        }
        if (SceneManager.GetActiveScene().buildIndex == 0 || Prefs.GetInt(VyxGameConstants.KEY_FIRST_TIME, 0) == 1) return;
        LevelHooks.Display?.ShowBrakeButton();
        blinked = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("slow") && myVehicle != null) myVehicle.speedMultiplier = 1f;
    }
}
