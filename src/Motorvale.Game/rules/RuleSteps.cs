using System.Globalization;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>What the traffic rules and the parking judge read and write of the level controller, beyond what the car
/// uses. The level controller implements it; the rules find it through <see cref="LevelHooks.Level"/>.</summary>
public interface IRuleLevel : ILevelController
{
    int totalCreditsDeducted { get; set; }
    int totalCreditsEarned { get; set; }
    /// <summary>Free drive: the triggers that test it skip their penalty.</summary>
    bool isFreeMode { get; }
    /// <summary>The level has ended (won or lost): nothing may end it again.</summary>
    bool levelEnded { get; }
    /// <summary>A parking target or checkpoint reports that it counts.</summary>
    void Parked(int parkingNumber, string message, bool isCheckpoint);
}

/// <summary>What the rules use of the in-drive display beyond the car's part: coin notices, the instructor's faces and
/// the headlight and indicator hints.</summary>
public interface IRuleDisplay : IDriveDisplay
{
    void ShowRewardPenaltyNotification(int amount, string reason);
    /// <summary>The instructor shows the happy (true) or the stern face.</summary>
    void ShowInstructorFace(bool happy);
    void BlinkHeadlightsButton();
    void ShowBlinkersNotification();
    /// <summary>The display's reverse-camera button (`camButton2`), or null.</summary>
    GameObject ReverseCameraButton { get; }
    /// <summary>A penalty notice (or another important message) is on screen and has not had its time yet.</summary>
    bool ShowingImportantNotice { get; }
}

/// <summary>
/// The steps every traffic rule shares: penalty, reward, count, mark ignored, hold time, lose test, the instructor's
/// notices and the night headlight hint. Each trigger calls the steps its rule needs, in its own order.
/// </summary>
public static class RuleSteps
{
    /// <summary>The speed the speedometer shows for a car speed: every speed zone compares this with its limits.</summary>
    public const float DisplayFactor = 1.3f;

    /// <summary>The figure the speedometer shows for <paramref name="car"/> (0 without a car).</summary>
    public static float DisplaySpeed(VehicleControl car) => car != null ? car.speed * DisplayFactor : 0f;

    /// <summary>The running level controller, when it carries the rules' part.</summary>
    public static IRuleLevel Level => LevelHooks.Level as IRuleLevel;

    /// <summary>The in-drive display, or null.</summary>
    public static IDriveDisplay Display => LevelHooks.Display;

    static IRuleDisplay RuleDisplay => LevelHooks.Display as IRuleDisplay;

    /// <summary>Called by the night hint when the night tutorial is up (its `HidePopUp`); null when there is none.</summary>
    public static Action HideNightTutorial;

    /// <summary>The level's car: the level controller's, or else the first car controller of the loaded scenes.</summary>
    public static VehicleControl FindCar() => LevelHooks.Level?.myCar ?? SceneObject.FindObjectOfType<VehicleControl>();

    /// <summary>The car controller two levels above a car collider (its parent's parent), or null.</summary>
    public static VehicleControl CarOf(Collider other)
    {
        var p = other?.transform?.parent?.parent;
        return p != null ? p.GetComponent<VehicleControl>() : null;
    }

    public static bool IsCar(Collider other) => other != null && other.CompareTag("Car");

    // ---------------------------------------------------------------- coins

    /// <summary>Takes <paramref name="amount"/> coins; the balance never stays below 0.</summary>
    public static void Penalty(int amount)
    {
        ScoreManager.AddCoins(-(long)Math.Max(0, amount));
    }

    /// <summary>The penalty of every rule but red lights.</summary>
    public static void SignPenalty() => Penalty(VyxGameConstants.RoadSignsCoinsPenalty);

    /// <summary>Pays <paramref name="amount"/> coins with its notice (the notice only with a display).</summary>
    public static void Reward(int amount, string key)
    {
        ScoreManager.AddCoins(Math.Max(0, amount));
        RuleDisplay?.ShowRewardPenaltyNotification(amount, key);
        var level = Level;
        if (level != null) level.totalCreditsEarned += amount;
        VyxGameConstants.CoinsEarned = ScoreManager.Sum(VyxGameConstants.CoinsEarned, Math.Max(0, amount));
        VyxFirebaseHelper.UserProperty("total_coins_earned", VyxGameConstants.CoinsEarned.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds the sign penalty to the level's deducted coins.</summary>
    public static void AddDeducted(int amount)
    {
        var level = Level;
        if (level != null) level.totalCreditsDeducted += amount;
    }

    // ---------------------------------------------------------------- level state

    /// <summary>True while the rules judge: the level is driving (INGAME), or no level is running. Nothing is
    /// judged (no break, no reward) while the intro pages show, before the drive starts or after it has ended.</summary>
    public static bool Judging
    {
        get
        {
            var level = LevelHooks.Level;
            return level == null || level.isInGame;
        }
    }

    public static void Count() => VyxGameConstants.noOfRulesNotFollowed++;

    public static void MarkIgnored()
    {
        var level = LevelHooks.Level;
        if (level != null) level.ignoredRule = true;
    }

    /// <summary>The hold time of the display's next notification.</summary>
    public static void HoldTime(int seconds)
    {
        var level = LevelHooks.Level;
        if (level != null) level.notificationTime = seconds;
    }

    /// <summary>Redraws the health; at 0 health (and without the no-lose switch) the level is lost. A level that has
    /// already ended stays as it is.</summary>
    public static void LoseTest()
    {
        Display?.UpdateDamage();
        var level = LevelHooks.Level;
        if (level == null || level.currentDamage > 0 || GameConstants.isReviveOn) return;
        if (Level is { levelEnded: true }) return;
        level.SetGameLose();
        Debug.Log("death from here");
    }

    /// <summary>Takes all health and loses at once, whatever the no-lose switch says (instant-loss rules).</summary>
    public static void InstantLoss()
    {
        var level = LevelHooks.Level;
        if (level == null) return;
        level.currentDamage = 0;
        Display?.UpdateDamage();
        if (Level is { levelEnded: true }) return;
        level.SetGameLose();
    }

    // ---------------------------------------------------------------- notices

    /// <summary>A penalty notice: the key on the instructor's penalty panel.</summary>
    public static void PenaltyNotice(string key) => Display?.ShowNotificationPanel(key, true, true, false, false);

    /// <summary>A hint on the centre panel.</summary>
    public static void Hint(string key) => Display?.ShowNotificationPanel(key, true, false, false, false);

    /// <summary>A remark on the centre panel; it waits while an important message shows.</summary>
    public static void Remark(string key) => Display?.ShowNotificationPanel(key, false, false, false, false);

    public static void Face(bool happy) => RuleDisplay?.ShowInstructorFace(happy);

    public const string NightCaution2 = "Night.Caution2.Text";
    public const string NightCaution = "Night.Caution.Text";

    /// <summary>In night driving: the headlight hint for the car's headlight state, and the headlight button blinks
    /// while the lights are not fully on. A charge's notice on screen keeps its place: the hint waits and follows it,
    /// so the player reads first why he was charged.</summary>
    public static void NightHint(VehicleControl car)
    {
        if (VyxGameConstants.curMode != VyxGameConstants.ChapterMode.NIGHT) return;
        car ??= FindCar();
        int state = car != null ? car.isUpperHeadlight : 0;
        if (state >= 2) return;
        string key = state == 0 ? NightCaution2 : NightCaution;
        if (RuleDisplay is { ShowingImportantNotice: true }) Remark(key);
        else
        {
            HoldTime(2);
            Hint(key);
        }
        HideNightTutorial?.Invoke();
        RuleDisplay?.BlinkHeadlightsButton();
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => HideNightTutorial = null;
}

/// <summary>
/// Which car colliders are inside a trigger. A car has several colliders tagged "Car"; a visit of the zone starts
/// when the first enters and ends when the last leaves, and a zone judged on every physics step judges once per
/// step, not once per collider.
/// </summary>
public sealed class CarVisit
{
    readonly HashSet<Collider> _inside = new();
    long _lastStep = -1;

    public bool Inside => _inside.Count > 0;
    public int Count => _inside.Count;

    /// <summary>True when this collider starts a visit (no other car collider was inside).</summary>
    public bool Enter(Collider c)
    {
        if (c == null) return false;
        _inside.RemoveWhere(x => x == null);
        bool first = _inside.Count == 0;
        return _inside.Add(c) && first;
    }

    /// <summary>True when this collider ends the visit (it was the last car collider inside).</summary>
    public bool Exit(Collider c)
    {
        if (c == null || !_inside.Remove(c)) return false;
        _inside.RemoveWhere(x => x == null);
        return _inside.Count == 0;
    }

    /// <summary>True once per physics step (the first stay message of the step); a collider the trigger never saw
    /// enter starts the visit here.</summary>
    public bool FirstStayOfStep(Collider c)
    {
        if (c != null && !_inside.Contains(c)) _inside.Add(c);
        long step = StepNumber();
        if (step == _lastStep) return false;
        _lastStep = step;
        return true;
    }

    public void Clear()
    {
        _inside.Clear();
        _lastStep = -1;
    }

    /// <summary>The physics step count (or, without physics, the frame number and the fixed time).</summary>
    static long StepNumber()
    {
        var world = Engine.Engine.Current?.GetModule<PhysicsWorld>();
        if (world != null) return world.StepCount;
        return Time.frameCount;
    }
}
