/*
 * Each frame the component copies the car's state to the dashboard, using two static helpers for
 * the gear label and needle angle, and any widget left unset is skipped.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>The car's dashboard display: speed, gear letter, tachometer needle and boost bar.</summary>
public class VehicleGUI : Component
{
    public Image tachometerNeedle;
    public Image barShiftGUI;
    public Text speedText;
    public Text GearText;
    public int gearst;
    public float thisAngle = -150f;

    [NonSerialized] VehicleControl _car;

    public static readonly Color GearColor = new(0f, 1f, 0f);

    /// <summary>The gear letter and its colour for a gear and a speed.</summary>
    public static (string text, Color color) GearLabel(int gear, float speed)
    {
        // Speed is tested before gear, so a car at 0.5 shows N even in gear 1; above 1, gear 0 or
        // lower shows R.
        if (speed <= 1f) return ("N", Color.white);
        return gear >= 1 ? (gear.ToString(), GearColor) : ("R", Color.red);
    }

    /// <summary>The tachometer needle angle for an engine speed.</summary>
    public static float NeedleAngle(float motorRpm) => Math.Clamp(motorRpm / 20f - 175f, -180f, 90f);

    public override void Update()
    {
        // The search repeats each frame until a car is found, then the reference is kept.
        _car ??= GetComponent<VehicleControl>() ?? GetComponentInParent<VehicleControl>();
        if (_car == null) return;
        gearst = _car.currentGear;
        // The cast drops the fraction, so 59.9 shows as 59.
        if (speedText != null) speedText.text = ((int)_car.speed).ToString();
        if (GearText != null)
        {
            var (t, c) = GearLabel(gearst, _car.speed);
            GearText.text = t;
            GearText.color = c;
        }
        // At 3000 rpm this gives 150 - 175 = -25, drawn below as a z rotation of +25; from 5300
        // rpm it stays at 90.
        thisAngle = NeedleAngle(_car.motorRPM);
        if (tachometerNeedle != null && tachometerNeedle.rectTransform != null)
            tachometerNeedle.rectTransform.localEulerAngles = new Vector3(0f, 0f, -thisAngle);
        // A powerShift of 50 scales the bar to half width; nothing here clamps it.
        if (barShiftGUI != null && barShiftGUI.rectTransform != null)
            barShiftGUI.rectTransform.localScale = new Vector3(_car.powerShift / 100f, 1f, 1f);
    }
}
