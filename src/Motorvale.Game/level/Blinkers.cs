using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>One indicator button of the in-drive display: switches the car's indicator of its side on and off
/// with the tick sound, and switches it off by itself 8 s after it was switched on.</summary>
public class Blinkers : Component
{
    public enum BlinkerType { Left = 0, Right = 1 }

    public BlinkerType myType;
    public bool blinkerOn;
    public Blinkers otherBlinker;
    /// <summary>The button's lit arrow (its first child), shown while the indicator is on.</summary>
    public GameObject myChild;

    /// <summary>Seconds after which an indicator switches itself off.</summary>
    public const float SwitchOffDelay = 8f;

    GameObject Arrow => myChild != null ? myChild : transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    static VehicleControl Car => LevelHooks.Level?.myCar;

    /// <summary>The button's press.</summary>
    public void StartBlinker()
    {
        var arrow = Arrow;
        var car = Car;
        var cars = car != null ? car.GetComponent<Cars>() : null;
        if (arrow != null && arrow.activeSelf)
        {
            arrow.SetActive(false);
            // The switch-off of this activation is withdrawn: a later activation carries its own.
            CancelInvoke(nameof(StopBlinker));
            SetCarSide(car, false);
            cars?.StopBlinker();
            VyxGameConstants.DebugLog("Blinker On else");
            return;
        }
        arrow?.SetActive(true);
        if (otherBlinker != null && otherBlinker != this) otherBlinker.StopBlinker();
        CancelInvoke(nameof(StopBlinker));
        Invoke(nameof(StopBlinker), SwitchOffDelay);
        SetCarSide(car, true);
        cars?.StartBlinker();
        VyxGameConstants.DebugLog("Blinker On if");
    }

    public void StopBlinker()
    {
        CancelInvoke(nameof(StopBlinker));
        Arrow?.SetActive(false);
        var car = Car;
        car?.GetComponent<Cars>()?.StopBlinker();
        SetCarSide(car, false);
    }

    void SetCarSide(VehicleControl car, bool on)
    {
        if (car == null) return;
        if (myType == BlinkerType.Left) car.StartLeftBlinker(on);
        else car.StartRightBlinker(on);
    }
}
