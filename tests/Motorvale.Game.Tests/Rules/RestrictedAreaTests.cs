using Motorvale.Engine;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

[Collection("Game")]
public sealed class RestrictedAreaTests
{
    // A signal dodge shows nothing and costs nothing: it sets a one-second hold and runs the lose test, which ends
    // the level only when the health is already gone.
    [Theory]
    [InlineData(3, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_signal_dodge_holds_one_second_and_loses_only_without_health(int health, bool lost)
    {
        using var w = new RulesWorld();
        w.Level.currentDamage = health;
        w.Coins = 100;
        var zone = RulesWorld.Zone<RestrictedArea>();
        zone.signalDodge = true;
        w.Step();
        w.Enter(zone);
        Assert.Equal(1f, w.Level.notificationTime);
        Assert.Equal(lost, w.Level.lost);
        Assert.Empty(w.Display.notices);
        Assert.Equal(100, w.Coins);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        Assert.True(w.Display.damageRedraws > 0);
    }

    // Without the dodge: the remark with a five-second hold and the stern face, once per level, however often the
    // car comes back; its related objects are switched off.
    [Fact]
    public void A_restricted_area_remarks_once_per_level_and_switches_its_objects_off()
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<RestrictedArea>();
        zone.msg = "Notification.RestrictedArea.Text";
        var related = new GameObject("Barrier light");
        zone.relatedObj.Add(related);
        w.Step();
        for (int visit = 0; visit < 3; visit++)
        {
            w.Enter(zone);
            w.Step();
            w.Exit(zone);
        }
        Assert.Equal(new[] { ("Notification.RestrictedArea.Text", 5f) }, w.Display.notices.Select(n => (n.msg, n.hold)));
        Assert.Equal(new[] { false }, w.Display.faces);
        Assert.False(related.activeSelf);
        Assert.False(w.Level.lost);
    }

    // While the intro pages show nothing is judged: not even the dodge's lose test.
    [Fact]
    public void Nothing_happens_before_the_drive_starts()
    {
        using var w = new RulesWorld();
        w.Level.waiting = true;
        w.Level.currentDamage = 0;
        var zone = RulesWorld.Zone<RestrictedArea>();
        zone.signalDodge = true;
        w.Step();
        w.Enter(zone);
        Assert.False(w.Level.lost);
        Assert.Equal(5f, w.Level.notificationTime);
    }
}
