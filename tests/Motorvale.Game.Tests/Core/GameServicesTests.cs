/*
 * Checks sign-in to the game service and the connection check through what they leave behind:
 * native alerts, a flag, preferences and log lines. CoreWorld supplies a new world per test, and
 * its Online switch decides which path the helpers take. Alert buttons are pressed by calling the
 * alert's handler, so no frames need to run.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class GameServicesTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void SigningInOfflineOffersARetryThatAsksAgain()
    {
        _w.Online = false;
        GameServicesHelper.SignIn(true);
        var alert = NativeAlert.History.Single();
        Assert.Equal(("Google+ sign in", "Unable to Connect to the Internet"), (alert.Title, alert.Message));
        Assert.Equal(new[] { "OK!", "Retry" }, alert.Buttons);
        // Retry repeats the attempt within the call; still offline, it raises a second alert,
        // while "OK!" on that one adds no third.
        alert.OnButton("Retry");
        Assert.Equal(2, NativeAlert.History.Count);
        NativeAlert.History[1].OnButton("OK!");
        Assert.Equal(2, NativeAlert.History.Count);
        // An attempt that failed for lack of a connection must not leave the wish to show
        // achievements behind.
        Assert.False(GameServicesHelper.shouldShowAchievement);
    }

    [Fact]
    public void SigningInOnlineOnlyRemembersWhetherToShowAchievements()
    {
        GameServicesHelper.SignIn(true);
        Assert.Empty(NativeAlert.History);
        Assert.True(GameServicesHelper.shouldShowAchievement);
        // A successful reply uses the remembered wish up: the flag drops back to false and opening
        // the achievements is logged, with exactly this spelling.
        GameServicesHelper.AuthHandle(true, "");
        Assert.False(GameServicesHelper.shouldShowAchievement);
        Assert.Contains(Debug.History, h => h.ToString().Contains("GPGS  - Open achievemetn UI"));
    }

    [Fact]
    public void ACancelledSignInIsStoredAndAnOldServiceAsksForAnUpdate()
    {
        GameServicesHelper.authenticationFailedEvent("Canceled");
        Assert.Equal(1, Prefs.GetInt("StopAutoSignIn"));
        Assert.Empty(NativeAlert.History);
        // The code is recognised although further text follows it.
        GameServicesHelper.authenticationFailedEvent("SERVICE_VERSION_UPDATE_REQUIRED: 12");
        Assert.Equal(new[] { "Update Now" }, NativeAlert.History.Single().Buttons);
    }

    [Fact]
    public void TheNoInternetAlertUsesTheLocalisedTexts()
    {
        _w.Online = false;
        Assert.False(GameConstants.isNetConnected());
        var a = NativeAlert.History.Single();
        Assert.Equal("No Internet", a.Title);
        Assert.Equal("PLEASE SWITCH ON YOUR INTERNET CONNECTION AND TRY AGAIN.", a.Message);
        Assert.Equal("OK", a.Buttons.Single());
        _w.Online = true;
        Assert.True(GameConstants.isNetConnected());
    }
}
