/*
 * Drives a rainy level through the wiper button and the rain presets and reads the result off the
 * CleanUpController that the level creates. The tests with rain start in RainyLevel, which turns
 * rain on in the fixture, and then advance simulated time before they count drops, wipes or
 * cleanings. UIManager.ui and the scene objects are reached statically, so the class belongs to
 * the "Game" collection, whose tests xUnit doesn't run in parallel with each other.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Level.Weather;

namespace Motorvale.Game.Tests.Level;

/// <summary>Rain on the windscreen and the wipers the display's button runs.</summary>
[Collection("Game")]
public sealed class WindscreenTests
{
    static (CleanUpController rain, UIManager ui) RainyLevel(LevelWorld w)
    {
        // The display has to be part of the fixture, because the wiper button hangs on it; the two
        // frames then let the controller appear before it is searched for.
        w.Fixture(g => g.isRainOn = true, withDisplay: true);
        w.Frames(2);
        var rain = SceneObject.FindObjectOfType<CleanUpController>();
        Assert.NotNull(rain);
        return (rain, UIManager.ui);
    }

    [Fact]
    public void The_wiper_button_starts_the_wipers_and_a_second_press_stops_them_with_the_glass_wet_again()
    {
        using var w = new LevelWorld(services: false);
        var (rain, ui) = RainyLevel(w);
        Assert.True(rain.HardRainGo.activeSelf);
        Assert.True(ui.wiperBtn.gameObject.activeSelf);
        w.Seconds(2f);
        int before = rain.DropsShowing;
        // Later checks compare against half of this count, so it must be large enough for half of
        // it to mean something.
        Assert.True(before > 20, $"only {before} drops on the glass");

        ui.ToggleWiper();
        Assert.True(rain.wiperOn);
        Assert.Equal(CleanUpController.RainTypes.Hard, rain.CurrentRainType);
        Assert.Equal(0f, rain.WetAmount);
        w.Seconds(0.6f);
        Assert.True(rain.wipes > 0);
        Assert.True(rain.DropsShowing < before / 2, $"{rain.DropsShowing} of {before} drops left after a wipe");

        ui.ToggleWiper();
        Assert.False(rain.wiperOn);
        Assert.Equal(1f, rain.WetAmount);
        Assert.False(rain.Animators[0].gameObject.activeSelf);
        Assert.False(rain.Animators[2].enabled);
        // Drops come back over time, not at the press, so the glass gets three seconds to fill
        // past half its former count.
        w.Seconds(3f);
        Assert.True(rain.DropsShowing > before / 2, "the glass did not get wet again");
    }

    [Theory]
    [InlineData(true, 0.2f)]
    [InlineData(false, 0f)]
    public void Rain_off_stops_the_film_running_down_but_not_across(bool on, float speedY)
    {
        using var w = new LevelWorld(services: false);
        var (rain, _) = RainyLevel(w);
        rain.ScrollSpeedX = 0.05f;
        rain.ToggleRain(on);
        Assert.Equal(speedY, rain.ScrollSpeedY);
        Assert.Equal(0.05f, rain.ScrollSpeedX);
        Assert.Equal(on, rain.HardRainGo.activeSelf);
        Assert.Equal(on, rain.wetArea.gameObject.activeSelf);
        w.Seconds(1f);
        // The sideways offset moves in both cases, even with the wet area switched off, because
        // only the downward speed depends on the rain.
        Assert.True(rain.WetMeterial.mainTextureOffset.X > 0f);
    }

    [Theory]
    [InlineData(false, 2f, 11)]   // hard rain: a wipe every 0.2 s
    [InlineData(true, 12f, 3)]    // medium rain: a wipe every 5 s
    public void The_wiping_rhythm_follows_the_preset(bool medium, float seconds, int cleanings)
    {
        using var w = new LevelWorld(services: false);
        var (rain, ui) = RainyLevel(w);
        ui.ToggleWiper();
        if (medium) rain.MedRainPreset();
        Assert.Equal(medium, rain.MedRainGo.activeSelf);
        Assert.Equal(!medium, rain.HardRainGo.activeSelf);
        int start = rain.cleanings;
        w.Seconds(seconds);
        // The count may be two under or one over the nominal number, as the first wipe can fall at
        // either edge of the span: 2 s at 0.2 s gives 9 to 12, 12 s at 5 s gives 1 to 4.
        Assert.InRange(rain.cleanings - start, cleanings - 2, cleanings + 1);
        rain.Reset();
        Assert.False(rain.HardRainGo.activeSelf);
        Assert.False(rain.MedRainGo.activeSelf);
        Assert.Equal(0f, rain.refractionStrength);
    }

    [Fact]
    public void No_rain_no_windscreen()
    {
        using var w = new LevelWorld(services: false);
        w.Fixture(null, withDisplay: true);
        w.Frames(2);
        Assert.Null(SceneObject.FindObjectOfType<CleanUpController>());
        UIManager.ui.ToggleWiper();   // nobody listens: nothing happens
    }
}
