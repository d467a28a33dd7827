using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Rules;

/// <summary>Sets a list of prop animators going when the player's car arrives.</summary>
public abstract class AnimatorsTrigger : Component
{
    protected abstract List<PropAnimator> Animators { get; }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other)) return;
        foreach (var a in Animators) if (a != null) a.enabled = true;
    }
}

/// <summary>A train crosses when the car arrives.</summary>
public class Train_Trigger : AnimatorsTrigger
{
    public List<PropAnimator> allTrainAnimators = new();
    protected override List<PropAnimator> Animators => allTrainAnimators;
}

/// <summary>A drawbridge opens when the car arrives.</summary>
public class OpenBridge_Trigger : AnimatorsTrigger
{
    public List<PropAnimator> allBridgeAnimators = new();
    protected override List<PropAnimator> Animators => allBridgeAnimators;
}

/// <summary>Rocks fall when the car arrives.</summary>
public class FallingRocks_Trigger : AnimatorsTrigger
{
    public List<PropAnimator> allFallingRocksAnimators = new();
    protected override List<PropAnimator> Animators => allFallingRocksAnimators;
}

/// <summary>A toll gate: it opens when the toll is paid (<see cref="OKButton"/>), not on arrival.</summary>
public class TollBooth_Trigger : Component
{
    public List<PropAnimator> allTollBoothAnimators = new();

    public void OKButton()
    {
        foreach (var a in allTollBoothAnimators) if (a != null) a.enabled = true;
    }
}

/// <summary>Repaints the train in level 73.</summary>
public class TrainColorChange : Component
{
    public Material mat1, mat2;
    public List<MeshRenderer> ren1 = new(), ren2 = new();

    public override void Start()
    {
        if (LevelHooks.Level?.thisLevelNumber != 73) return;
        foreach (var r in ren1) if (r != null) r.sharedMaterial = mat1;
        foreach (var r in ren2) if (r != null) r.sharedMaterial = mat2;
    }
}

/// <summary>A bus pulls in at its stop when the car arrives (once per level); its tail lights burn for 10 s.</summary>
public class BusStopTrigger : Component
{
    public PropAnimator stop1, stop2;
    public GameObject tailLights;
    public GameObject colliderBus;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other)) return;
        if (stop1 != null) stop1.enabled = true;
        if (stop2 != null) stop2.enabled = true;
        Invoke(nameof(DisableTailLights), 10f);
        if (tailLights != null) tailLights.SetActive(true);
        var box = GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        if (colliderBus != null) colliderBus.SetActive(true);
    }

    public void DisableTailLights()
    {
        if (tailLights != null) tailLights.SetActive(false);
    }
}

/// <summary>Hitches the object to the player's car when the car arrives: from then on it is towed behind the car at
/// the distance it had.</summary>
public class Tow_Trigger : Component
{
    /// <summary>The towed object (this object when unset).</summary>
    public Transform towed;
    public Rigidbody connectedBody;
    public float ropeLength = 6f;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other) || connectedBody != null) return;
        connectedBody = LevelHooks.Level?.myCarRigidbody ?? other.attachedRigidbody;
        towed ??= transform;
        if (connectedBody != null) ropeLength = MathF.Max(2f, Vector3.Distance(connectedBody.position, towed.position));
    }

    public override void FixedUpdate()
    {
        if (connectedBody == null || towed == null) return;
        var hitch = connectedBody.position;
        var d = towed.position - hitch;
        d.Y = 0;
        float len = d.Length();
        if (len <= ropeLength || len < 1e-4f) return;
        var dir = d / len;
        var p = hitch + dir * ropeLength;
        towed.position = new Vector3(p.X, towed.position.Y, p.Z);
        towed.rotation = Q.LookRotation(-dir, Vector3.UnitY);
    }
}

/// <summary>
/// A bend a truck rolls over in when taken too fast: a car shown faster than the allowed speed starts the roll-over,
/// and 4 s later the level is lost through the level controller, unless it has ended by then.
/// </summary>
public class TruckRollOver_Trigger : RuleZone
{
    public int allowedSpeedLimit;
    public const float RollOverSeconds = 4f;
    [NonSerialized] bool _started;

    public bool Started => _started;

    protected override void OnCarStay(Collider other)
    {
        if (_started || !(Shown > allowedSpeedLimit)) return;
        var level = RuleSteps.Level;
        if (level == null || level.levelEnded) return;
        _started = true;
        StartCoroutine(RollOver());
    }

    IEnumerator RollOver()
    {
        yield return new WaitForSeconds(RollOverSeconds);
        var level = RuleSteps.Level;
        if (level == null || level.levelEnded) yield break;
        VyxGameConstants.Level_win_lose = false;
        level.SetGameLose();
    }
}

/// <summary>Lifts its object a little when the scene starts.</summary>
public class AdjustPosition : Component
{
    public float posy = 0.15f;

    public override void Start() => transform.position += new Vector3(0, posy, 0);
}

/// <summary>An obstacle that tells the player to keep clear on every touch.</summary>
public class infotextcolliderScript : Component
{
    public const string Key = "Info.Collider.Text";

    public override void OnCollisionEnter(Collision collision)
    {
        var go = collision?.collider != null ? collision.collider.gameObject : null;
        if (go == null || !go.CompareTag("Car")) return;
        RuleSteps.HoldTime(5);
        if (RuleSteps.Level is { isFreeMode: true }) return;
        RuleSteps.PenaltyNotice(Key);
        Debug.Log("duducted from double line " + go.name + " this name " + name);
    }
}

public class GravityController : Component { }

public class ForkliftBehaviour : Component { }
