using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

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

/// <summary>A toll gate: it opens when the toll is paid (<see cref="OKButton"/>), not on arrival. While the car stands
/// in the booth's lane the display shows the booth's OK button; pressing it pays and opens the gate.</summary>
public class TollBooth_Trigger : Component
{
    public const string ButtonName = "TollOK", PromptKey = "Toll.Prompt.Text";
    static readonly System.Numerics.Vector2 CardSize = new(600, 100);
    public List<PropAnimator> allTollBoothAnimators = new();
    [NonSerialized] GameObject _panel;
    [NonSerialized] bool _paid;

    public bool Paid => _paid;
    /// <summary>The on-screen OK button's panel (null until the car first arrives).</summary>
    public GameObject Panel => _panel;

    public void OKButton()
    {
        _paid = true;
        if (_panel != null) _panel.SetActive(false);
        foreach (var a in allTollBoothAnimators) if (a != null) a.enabled = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other) || _paid) return;
        ShowPanel();
    }

    /// <summary>Shows the booth's OK button (built on first use).</summary>
    internal GameObject ShowPanel()
    {
        (_panel ??= BuildPanel()).SetActive(true);
        return _panel;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other) && _panel != null) _panel.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_panel != null) SceneObject.Destroy(_panel);
    }

    GameObject BuildPanel()
    {
        var canvas = Ui.Canvas("TollBooth", 20);
        // A bar below the instructor's messages (which say what the booth is for), the prompt beside its button,
        // so that neither covers the other nor the display's controls.
        var card = Ui.Panel(canvas, "TollCard", UiTheme.Current.panel, 24);
        card.At(UiAnchor.Top, new System.Numerics.Vector2(0, -(HudScene.MessageTop + 112 + 14 + CardSize.Y / 2)), CardSize);
        var text = Ui.Label(card, "TollText", Localization.Get(PromptKey), 26, Color.white, TextAlign.MiddleLeft, true);
        text.wrap = true;
        text.Fill(24, 200, 8, 8);
        Ui.Button(card, ButtonName, Localization.Get("Button.Ok"), ButtonStyle.Success)
            .At(UiAnchor.Right, new System.Numerics.Vector2(-100, 0), new System.Numerics.Vector2(160, 70)).OnClick(OKButton);
        return canvas.gameObject;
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

/// <summary>Hitches a towed object to the player's car when the car arrives: the hinge joint of the towed object is
/// connected to the level car's body, and from then on the object hangs on the car for the rest of the level.</summary>
public class Tow_Trigger : Component
{
    /// <summary>The towed object's joint (this object's own when unset).</summary>
    public HingeJoint joint;

    public bool Hitched => joint != null && joint.connectedBody != null;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.IsCar(other)) return;
        joint ??= GetComponent<HingeJoint>();
        if (joint == null || joint.connectedBody != null) return;
        var body = LevelHooks.Level?.myCarRigidbody ?? other.attachedRigidbody;
        if (body != null) joint.connectedBody = body;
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
