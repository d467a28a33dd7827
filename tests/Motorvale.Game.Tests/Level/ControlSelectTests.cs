/*
 * Checks two overlays that stop a running drive: the steering-side picker and the feedback form.
 * Input goes in as key events or button presses, and the results are read from the stored choice,
 * the placing of the controls, Time.timeScale and the loaded scenes. Each test opens its own
 * LevelWorld, while the display, picker, preferences and time are reached through statics, so they
 * are read before that world is disposed.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>The steering-side picker of a drive: opened by its key, it stops the drive; a choice is stored and laid
/// out at once; Continue or Escape resumes, and that Escape does not also pause.</summary>
[Collection("Game")]
public sealed class ControlSelectTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so the game sees press and
    /// release, and pressing the same key again counts as new.
    /// </summary>
    static void Press(LevelWorld w, KeyCode key)
    {
        w.Keys.KeyDown(key);
        w.Frames(1);
        w.Keys.KeyUp(key);
        w.Frames(1);
    }

    [Theory]
    // the side chosen -> stored "drive", wheel anchor x, driving side
    [InlineData("LHC", 1, 1f, GameManager.allDrives.RIGHT_HAND)]
    [InlineData("RHC", 2, 0f, GameManager.allDrives.LEFT_HAND)]
    public void The_hand_key_opens_the_picker_and_a_choice_holds_at_once(string button, int drive, float wheelX, GameManager.allDrives side)
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        // Stores the opposite side first, so that the choice is a real change: LHC (1) starts from
        // 2, and RHC (2) starts from 1, where LHC is the locked button.
        Prefs.SetInt("drive", drive == 1 ? 2 : 1);
        UIManager.ui.UpdateDrive();
        Press(w, KeyCode.F);
        var picker = ControlSelect.Current;
        Assert.True(ControlSelect.IsOpen);
        Assert.Equal(0f, Time.timeScale);
        // The stored side is marked: its button lit and not pressable.
        Assert.Equal(drive != 1, picker.LHC.interactable == false);

        (button == "LHC" ? picker.LHC : picker.RHC).Press();
        Assert.Equal(drive, Prefs.GetInt("drive", 0));
        // Reads the world's store directly as well, so the choice must have reached it before the
        // picker closes.
        Assert.Equal(drive, w.Store.GetInt("drive", 0));
        // Anchor x is 0 at the left edge and 1 at the right, so LHC puts the wheel on the right.
        Assert.Equal(wheelX, UIManager.ui.steeringWheel.anchorMin.X);
        Assert.Equal(side, gm.currentDrive);
        // The buttons swap roles: the side just chosen is locked and the other can be pressed.
        Assert.False((button == "LHC" ? picker.LHC : picker.RHC).interactable);
        Assert.True((button == "LHC" ? picker.RHC : picker.LHC).interactable);

        picker.OnContinue();
        Assert.False(ControlSelect.IsOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Escape_closes_the_picker_without_pausing_the_drive()
    {
        using var w = new LevelWorld();
        w.StartDriving("Level_1_5");
        Press(w, KeyCode.F);
        Assert.True(ControlSelect.IsOpen);
        Press(w, KeyCode.Escape);
        // Two more frames give a pause scene time to load, in case the same Escape had also asked
        // for one.
        w.Frames(2);
        Assert.False(ControlSelect.IsOpen);
        Assert.False(w.IsLoaded(PauseScenes.PauseScene));
        Assert.False(UIManager.IsEscapePause);
        Assert.Equal(1f, Time.timeScale);
        // The next Escape pauses as usual.
        Press(w, KeyCode.Escape);
        w.Frames(2);
        Assert.True(w.IsLoaded(PauseScenes.PauseScene));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_feedback_button_opens_the_form_over_a_stopped_drive_online_and_says_so_offline(bool online)
    {
        using var w = new LevelWorld(online: online);
        Motorvale.Game.Store.StoreScenes.Register();
        w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        Assert.NotNull(ui.feedbackButton);
        DriveKeys.Press(ui.feedbackButton);
        w.Frames(2);
        Assert.Equal(online, ui.driveFeedback.panel.activeSelf);
        Assert.Equal(online ? 0f : 1f, Time.timeScale);
        // Being offline shows up as an alert with the NoInternet title in the alert history, while
        // the panel stays shut and time runs on.
        Assert.Equal(!online, NativeAlert.History.Any(r => r.Title == Localization.Get("NoInternet.Text")));
        // Offline no form was opened, so closing it is tested for the online case alone.
        if (!online) return;
        ui.driveFeedback.HideFeedBackPanel();
        w.Frames(2);
        Assert.False(ui.driveFeedback.panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui.onScreenUIPanel.activeSelf);
    }
}
