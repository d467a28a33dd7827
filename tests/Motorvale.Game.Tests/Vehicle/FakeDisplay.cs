/*
 * Stands in for the in-drive display: a test assigns it to LevelHooks.Display, drives the car,
 * then reads back the calls it stored. Nothing is drawn and no call has an effect on the car.
 */
namespace Motorvale.Game.Tests.Vehicle;

/// <summary>An in-drive display for tests: records what the car and the cameras tell it.</summary>
sealed class FakeDisplay : IDriveDisplay
{
    public bool engineStarted { get; set; } = true;
    /// <summary>
    /// Lists keep order and repeats, so a test can compare a whole sequence such as 1, 2, 0.
    /// </summary>
    public readonly List<string> notifications = new();
    public readonly List<int> headlightButton = new();
    public int damageUpdates, characterUpdates, brakeButtonShown, tutorialHidden;
    /// <summary>
    /// Null means the method was never called, which differs from a call with false.
    /// </summary>
    public bool? controlsVisible, tutorialVisible;
    public readonly List<float> accelerator = new(), brake = new();

    /// <summary>
    /// Keeps the message only; the four flags are dropped.
    /// </summary>
    public void ShowNotificationPanel(string message, bool isImportant, bool rewardOrPenalty, bool rewardPopup, bool isLocalise) => notifications.Add(message);
    public void UpdateDamage() => damageUpdates++;
    public void UpdateCharacter() => characterUpdates++;
    public void UpdateHeadlightButton(int position) => headlightButton.Add(position);
    public void ShowBrakeButton() => brakeButtonShown++;
    public void HideTutorialPanel() => tutorialHidden++;
    public void SetDrivingControlsVisible(bool visible) => controlsVisible = visible;
    public void SetTutorialPanelVisible(bool visible) => tutorialVisible = visible;
    public void Accelerator(float value) => accelerator.Add(value);
    public void Brake(float value) => brake.Add(value);
}
