using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// The steering-side picker of a drive, opened from the display's hand button (or its key): the drive stops while
/// it is up; each choice is stored at once and lays the driving controls out again, and Continue resumes.
/// <c>LHC</c> puts the pedals under the left hand and the wheel on the right ("drive" 1); <c>RHC</c> is the usual
/// layout, wheel on the left ("drive" 2).
/// </summary>
public class ControlSelect : Component
{
    public const string PanelName = "ControlSelect";
    public const int DriveFlipped = 1, DriveNormal = 2;

    public Button LHC, RHC;
    /// <summary>The picker's whole panel (dim and card).</summary>
    public GameObject panel;

    /// <summary>The picker of the running drive, if its display is up.</summary>
    public static ControlSelect Current => FindObjectOfType<ControlSelect>(true);

    public static bool IsOpen => Current is { panel: { activeSelf: true } };

    // The frame whose back press closed the picker: that press does not also pause the drive.
    static int s_backFrame = -1;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => s_backFrame = -1;

    /// <summary>True while the picker is up, and in the frame the back key closed it.</summary>
    public static bool HoldsBackKey => s_backFrame == Time.frameCount || IsOpen;

    public override void Start() => MarkStored();

    /// <summary>Opens the picker over the drive (not during the intro, a pause or an open overlay).</summary>
    public void Open()
    {
        if (panel == null || panel.activeSelf || Pause.inPause || VyxGameConstants.SettingsOpen) return;
        panel.SetActive(true);
        MarkStored();
        Time.timeScale = 0f;
        var gm = GameManager.gameManager;
        if (gm != null && gm.audioSource != null) gm.audioSource.enabled = true;
    }

    public void SelectLHC() => Choose(DriveFlipped);
    public void SelectRHC() => Choose(DriveNormal);

    public void OnContinue()
    {
        Time.timeScale = 1f;
        panel?.SetActive(false);
    }

    public override void Update()
    {
        // Back closes the picker the way Continue does.
        if (panel == null || !panel.activeSelf || !Input.GetKeyDown(KeyCode.Escape)) return;
        s_backFrame = Time.frameCount;
        OnContinue();
    }

    void Choose(int drive)
    {
        Prefs.SetInt(VyxGameConstants.KEY_DRIVE, drive);
        Prefs.Save();
        VyxGameConstants.ControlsFlipped = drive == DriveNormal;
        // The layout reads the stored side and sets the level controller's current drive from it.
        UIManager.ui?.UpdateDrive();
        MarkStored();
    }

    /// <summary>Shows which side is stored: the chosen button lit and not pressable, the other pressable.</summary>
    void MarkStored()
    {
        bool flipped = Prefs.GetInt(VyxGameConstants.KEY_DRIVE, DriveNormal) == DriveFlipped;
        Mark(LHC, flipped);
        Mark(RHC, !flipped);
    }

    static void Mark(Button b, bool selected)
    {
        if (b == null) return;
        b.interactable = !selected;
        if (b.targetGraphic is Image face) face.color = selected ? Color.FromHex("#2FC76B") : Color.FromHex("#56657E");
    }

    /// <summary>The hidden picker on the display's canvas; the wheel-on-the-left choice comes first, as in the
    /// level intro.</summary>
    public static ControlSelect Build(Canvas canvas)
    {
        var card = Ui.Popup(canvas, PanelName, Localization.Get("Intro.ChooseHand.Text"), new Vector2(760, 440));
        card.gameObject.AddComponent<Menus.FitBelowBanner>().designSize = new Vector2(760, 440);
        var root = card.transform.parent.parent.gameObject;
        var picker = root.AddComponent<ControlSelect>();
        picker.panel = root;
        picker.RHC = Ui.Button(card, "RHC", Localization.Get("Pause.Left.Text"), ButtonStyle.Neutral)
            .At(UiAnchor.Center, new Vector2(-160, 10), new Vector2(260, 110)).OnClick(picker.SelectRHC);
        picker.LHC = Ui.Button(card, "LHC", Localization.Get("Pause.Right.Text"), ButtonStyle.Neutral)
            .At(UiAnchor.Center, new Vector2(160, 10), new Vector2(260, 110)).OnClick(picker.SelectLHC);
        Ui.Button(card, "ControlContinue", Localization.Get("Intro.Continue.Text"), ButtonStyle.Primary)
            .At(UiAnchor.Bottom, new Vector2(0, 70), new Vector2(320, 90)).OnClick(picker.OnContinue);
        root.SetActive(false);
        return picker;
    }
}
