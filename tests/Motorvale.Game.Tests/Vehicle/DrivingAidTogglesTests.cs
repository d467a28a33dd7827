/*
 * Tests the ABS and auto-parking switches of the pause and settings screens, from the toggle
 * through to the stored game constant and the analytics event. The tests open a VehicleWorld, mark
 * analytics as ready, build the toggle object while inactive, then activate it and run a frame
 * before flipping the switch. Sent reads back what was logged. The constants and the analytics
 * entries are static, so the class belongs to the "Game" collection, whose tests xUnit does not
 * run in parallel with each other.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Vehicle;

[Collection("Game")]
public class DrivingAidTogglesTests
{
    /// <summary>
    /// Flattens logged events to "name(p1,p2)" strings, so a test can look for a value without
    /// depending on parameter order. Entries of another type are dropped.
    /// </summary>
    static string[] Sent() => AnalyticsClient.Entries.Where(e => e.Type == "event")
        .Select(e => e.Name + "(" + string.Join(",", e.Parameters.Select(p => p.ToString())) + ")").ToArray();

    static void AnalyticsReady()
    {
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
    }

    [Fact]
    public void Opening_the_pause_menu_shows_the_abs_setting_and_logs_nothing_then_a_switch_is_stored_and_logged()
    {
        using var w = new VehicleWorld();
        AnalyticsReady();
        var go = new GameObject("ABS", typeof(RectTransform));
        // Kept inactive until Screenname is set, so the component first wakes with its screen name
        // in place.
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        var abs = go.AddComponent<ABSToggle>();
        abs.Screenname = "Pause";
        go.SetActive(true);
        w.Frames(1);
        Assert.True(toggle.isOn);
        // The switch already shows on, yet nothing is logged: filling in the stored value must not
        // count as a player's change.
        Assert.Empty(Sent());
        toggle.isOn = false;
        w.Frames(1);
        Assert.False(VyxGameConstants.ABSOn);
        var sent = Sent();
        Assert.Single(sent);
        Assert.Contains("pause_screen", sent[0]);
        Assert.Contains("abs", sent[0]);
        Assert.Contains("off", sent[0]);
        Assert.Contains("paused", sent[0]);
    }

    [Fact]
    public void The_auto_parking_switch_in_the_settings_reports_where_the_settings_were_opened_from()
    {
        using var w = new VehicleWorld();
        AnalyticsReady();
        VyxGameConstants.settingClickedFrom = "pause";
        var go = new GameObject("Auto parking", typeof(RectTransform));
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        go.AddComponent<AutoParkingToggle>().Screenname = "Settings";
        go.SetActive(true);
        w.Frames(1);
        Assert.False(toggle.isOn);
        toggle.isOn = true;
        w.Frames(1);
        Assert.True(VyxGameConstants.AutoParkingOn);
        var sent = Sent();
        Assert.Single(sent);
        Assert.Contains("settings", sent[0]);
        Assert.Contains("auto_parking", sent[0]);
        Assert.Contains("on", sent[0]);
        Assert.Contains("pause", sent[0]);
        go.SetActive(false);   // closing the screen removes the listener
        toggle.isOn = false;
        // The toggle now reads off while the stored setting stays on, which proves that the change
        // no longer gets through.
        Assert.True(VyxGameConstants.AutoParkingOn);
    }
}
