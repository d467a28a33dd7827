using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>The ABS switch of the pause and settings screens: mirrors the stored setting and reports changes.</summary>
public class ABSToggle : Component
{
    public Toggle absToggle;
    public string Screenname = "";

    public override void Awake() => absToggle = GetComponent<Toggle>();

    public override void OnEnable()
    {
        if (absToggle == null) return;
        absToggle.isOn = VyxGameConstants.ABSOn;
        absToggle.onValueChanged.AddListener(_ => ToggleABS());
    }

    public override void OnDisable() => absToggle?.onValueChanged.RemoveAllListeners();

    public void ToggleABS()
    {
        if (absToggle == null) return;
        VyxGameConstants.ABSOn = absToggle.isOn;
        DrivingAidEvents.Report("abs", VyxGameConstants.ABSOn, Screenname);
    }
}
