/*
 * Ties a Toggle on the same object to VyxGameConstants.AutoParkingOn: enabling shows the stored
 * value, and a change is stored, then reported with Screenname.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>The auto-parking switch of the pause and settings screens: mirrors the stored setting and reports
/// changes.</summary>
public class AutoParkingToggle : Component
{
    public Toggle autoParkingToggle;
    public string Screenname = "";

    public override void Awake() => autoParkingToggle = GetComponent<Toggle>();

    public override void OnEnable()
    {
        if (autoParkingToggle == null) return;
        // Set before the listener is added, so showing the stored value is not reported as a
        // change by this enabling.
        autoParkingToggle.isOn = VyxGameConstants.AutoParkingOn;
        autoParkingToggle.onValueChanged.AddListener(_ => ToggleAutoParking());
    }

    /// <summary>
    /// Without this, each further enabling would add another listener and one change would be
    /// reported several times.
    /// </summary>
    public override void OnDisable() => autoParkingToggle?.onValueChanged.RemoveAllListeners();

    public void ToggleAutoParking()
    {
        if (autoParkingToggle == null) return;
        VyxGameConstants.AutoParkingOn = autoParkingToggle.isOn;
        DrivingAidEvents.Report("auto_parking", VyxGameConstants.AutoParkingOn, Screenname);
    }
}
