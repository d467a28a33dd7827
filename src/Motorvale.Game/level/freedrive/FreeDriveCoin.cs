/*
 * Shows a short notice of the coins just earned, then fades it out. Take writes the amount,
 * activates the label and sets _shown to zero; Update counts _shown up, moves and fades the text,
 * and after ShowSeconds hides it and puts it back. Build adds the component to the label's own
 * object, so hiding the text also deactivates the object this component sits on until the next
 * Take.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level.FreeDrive;

/// <summary>The free-drive display's coin notice: "+N coins" rises under the coin counter after each star.</summary>
public class FreeDriveCoin : Component
{
    public const string TakeTrigger = "FreeDriveCoinTake";
    /// <summary>Seconds the notice stays on screen.</summary>
    public const float ShowSeconds = 2.2f;

    public static FreeDriveCoin instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public Text myText;
    /// <summary>The last trigger fired on the notice's animation ("FreeDriveCoinTake").</summary>
    public string lastTrigger = "";
    /// <summary>
    /// Seconds since the last Take; a negative value means no notice is running.
    /// </summary>
    float _shown = -1f;
    Vector2 _home;

    public override void Start()
    {
        instance ??= this;
        if (myText != null)
        {
            myText.gameObject.SetActive(false);
            _home = myText.rectTransform.anchoredPosition;
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the amount a star paid.</summary>
    public void Take(int amount)
    {
        if (myText == null) return;
        myText.text = Localization.Format("OpenWorld.Coins.Text", amount);
        lastTrigger = TakeTrigger;
        myText.gameObject.SetActive(true);
        // A Take during a running notice restarts it with the new amount; the two amounts are not
        // added up.
        _shown = 0f;
    }

    public override void Update()
    {
        if (_shown < 0f || myText == null) return;
        // Unscaled time lets the notice finish even while Time.timeScale is 0.
        _shown += Time.unscaledDeltaTime;
        float k = Math.Clamp(_shown / ShowSeconds, 0f, 1f);
        myText.rectTransform.anchoredPosition = _home + new Vector2(0f, -40f * k);
        var c = myText.color;
        // Opaque for the first 70% of the time, then a linear fade: at 1.87 s k is 0.85 and alpha
        // 0.5.
        myText.color = new Color(c.r, c.g, c.b, k < 0.7f ? 1f : 1f - (k - 0.7f) / 0.3f);
        if (k >= 1f)
        {
            _shown = -1f;
            myText.gameObject.SetActive(false);
            myText.rectTransform.anchoredPosition = _home;
        }
    }

    /// <summary>Adds the notice under the display's coin counter.</summary>
    public static FreeDriveCoin Build(Canvas canvas)
    {
        var label = Ui.Label(canvas, "FreeDriveCoin", "", 34, Color.FromHex("#FFD23F"), TextAlign.MiddleRight, true);
        label.At(UiAnchor.TopRight, new Vector2(-150, -165), new Vector2(260, 50));
        label.shadowColor = UiTheme.Current.textShadow;
        label.raycastTarget = false;
        var coin = label.gameObject.AddComponent<FreeDriveCoin>();
        coin.myText = label;
        return coin;
    }
}
