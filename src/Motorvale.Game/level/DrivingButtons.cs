using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>The accelerator or brake button of the in-drive display: whether it is held, and its first-time hint.
/// The pedal values are written into the car by the display.</summary>
public class DrivingButtons : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressed;
    public bool isAcce;
    public bool isBrake;
    public bool blinked;
    public SimpleAnimator myAnimator;
    public Image myImage;

    static bool FirstDriveDone => Prefs.GetInt(VyxGameConstants.KEY_FIRST_TIME, 0) == 1;

    public override void Start()
    {
        if (!isAcce && !isBrake) return;
        if (FirstDriveDone) StopHint();
        else if (isBrake) gameObject.SetActive(false);
    }

    void StopHint()
    {
        if (myAnimator != null) myAnimator.enabled = false;
        if (myImage != null) myImage.color = Color.white;
    }

    public void isDown()
    {
        if (!isAcce && !isBrake) return;
        isPressed = true;
        blinked = true;
        if (!FirstDriveDone) StopHint();
    }

    public void isUp()
    {
        if (!isAcce && !isBrake) return;
        isPressed = false;
    }

    public void OnPointerDown(PointerEventData e) => isDown();
    public void OnPointerUp(PointerEventData e) => isUp();
}
