namespace Motorvale.Game.Vehicle;

/// <summary>What the car and the cameras use of the in-drive display. The display of the level-play code
/// implements it and publishes itself through <see cref="LevelHooks.Display"/>.</summary>
public interface IDriveDisplay
{
    /// <summary>The engine has been started by a pedal or the engine button.</summary>
    bool engineStarted { get; }
    void ShowNotificationPanel(string message, bool isImportant, bool rewardOrPenalty, bool rewardPopup, bool isLocalise);
    void UpdateDamage();
    void UpdateCharacter();
    void UpdateHeadlightButton(int position);
    /// <summary>Shows the brake pedal button (hidden on the very first drive).</summary>
    void ShowBrakeButton();
    /// <summary>Hides the tutorial panel when it is showing (the steering wheel was touched).</summary>
    void HideTutorialPanel();
    /// <summary>Shows or hides the on-screen driving controls.</summary>
    void SetDrivingControlsVisible(bool visible);
    /// <summary>Shows or hides the one-time tutorial panel.</summary>
    void SetTutorialPanelVisible(bool visible);
    /// <summary>The accelerator pedal: pressed (value above 0.01) or released; the display writes the car.</summary>
    void Accelerator(float value);
    /// <summary>The brake pedal value (0 released, <see cref="VehicleControl.BrakePedalValue"/> pressed); the
    /// display writes the car.</summary>
    void Brake(float value);
}
