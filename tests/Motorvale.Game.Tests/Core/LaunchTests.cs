/*
 * Follows what a launch does to stored data and analytics, and the two UI components that log taps
 * or open the store. CoreWorld holds the engine and the preference store; StartServices performs
 * the launch work, and Restart begins a new run on the same store, which is how a second launch is
 * played. Analytics are held back until the client has been initialised, either by stepping frames
 * or by firing the initialisation by hand. Components need a few frames after being added before
 * they can be tapped or read.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class LaunchTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheFirstLaunchSetsUpANewPlayerAndTheSecondCountsAgain()
    {
        _w.Online = false;
        _w.StartServices();
        Assert.True(VyxGameConstants.isNewUser);
        Assert.Equal(2000, ScoreManager.GetCoinBalance());
        Assert.True(VyxGameConstants.AutoParkingOn);
        Assert.Equal(1, VyxGameConstants.SessionCounter);
        Assert.Equal(0, Prefs.GetInt("totalStarCount", -1));
        Assert.Equal(2.1f, VyxGameConstants.ApplicationVersion);
        Assert.True(Prefs.HasKey("IsFreeDriveUnlocked"));
        _w.StartServices(); // a second call in the same run does nothing
        Assert.Equal(1, VyxGameConstants.SessionCounter);

        // These values differ from what a new player gets (2000 coins, automatic parking on), so a
        // second launch that repeated the setup would be noticed.
        ScoreManager.SetCoinBalance(350);
        VyxGameConstants.AutoParkingOn = false;
        // Three stars are stored while the total is still 0, so the next launch has to raise the
        // total to 3.
        Prefs.SetInt("levelstars_Level_1_3", 3);
        _w.Restart();
        _w.Online = false;
        _w.StartServices();
        Assert.False(VyxGameConstants.isNewUser);
        Assert.Equal(350, ScoreManager.GetCoinBalance());
        Assert.False(VyxGameConstants.AutoParkingOn);
        Assert.Equal(2, VyxGameConstants.SessionCounter);
        Assert.Equal(3, VyxGameConstants.totalStarCount); // below the stored stars (a torn win): rebuilt

        // The stored stars still add up to 3. Since 10 is higher it survives the launch: the total
        // is only ever raised to the sum here, not lowered to it.
        VyxGameConstants.totalStarCount = 10; // replays count too: a total above the stored stars stays
        _w.Restart();
        _w.StartServices();
        Assert.Equal(10, VyxGameConstants.totalStarCount);
    }

    [Fact]
    public void TheStarTotalIsComputedOnceFromTheStoredStars()
    {
        // The counted stars are 3 + 2 + 1 + 3 = 9 from the level, night and mission keys; with the
        // fog level the sum would be 12.
        Prefs.SetInt("levelstars_Level_1_1", 3);
        Prefs.SetInt("levelstars_Level_1_100", 2);
        Prefs.SetInt("levelstars_Night_1_25", 1);
        Prefs.SetInt("levelstars_Mission_1_4", 3);
        Prefs.SetInt("levelstars_Fog_1_4", 3); // seasons are not counted
        _w.StartServices();
        Assert.Equal(9, VyxGameConstants.totalStarCount);
    }

    [Theory]
    [InlineData("levelstars_Level_1_50", "islevelunlocked_Level_1_51")]
    [InlineData("levelstars_Level_1_80", "islevelunlocked_Level_1_81")]
    public void OlderLostUnlocksAreRepaired(string stars, string unlock)
    {
        // A star on level 50 shows that it was won, yet no unlock for level 51 is stored; the
        // launch must add it.
        Prefs.SetInt(stars, 1);
        _w.StartServices();
        Assert.Equal(1, Prefs.GetInt(unlock));
    }

    [Fact]
    public void LaunchAnalyticsWaitForTheClientAndGoOutInOrder()
    {
        _w.Online = true;
        _w.StartServices();
        // The launch has already queued its events, but nothing may be recorded until the client
        // reports ready some frames later.
        Assert.Empty(AnalyticsClient.Entries);
        Assert.True(_w.RunUntil(() => VyxFirebaseInitialize.HasFired, 5f));
        Assert.Equal(new[] { "app_open", "internet" }, AnalyticsClient.Events().Select(e => e.Name));
        Assert.Equal("1", AnalyticsClient.Events("internet").Single().Parameters[0].Value);
        Assert.Equal("0", AnalyticsClient.UserProperties("total_coins_balance").Single().Value); // reported before the new player's coins
        // An event remains open for more parameters until something closes it, so "session_count"
        // is not among the entries above and only appears once the shutdown flushes it.
        _w.Engine.Shutdown(); // quitting sends the event still being built
        Assert.Equal(1L, AnalyticsClient.Events("session_count").Single().Parameters[0].Value);
    }

    [Theory]
    [InlineData(2340, 1080, true)]
    [InlineData(1920, 1080, false)]
    public void AnExtraWideScreenIsNoted(int w, int h, bool wide)
    {
        // The screen size comes from the backend handed to the engine's constructor, so the
        // world's engine has to go and a new one takes over its data folder and store. The ratios
        // are 2340/1080, about 2.17, which counts as extra wide, and 1920/1080, about 1.78, which
        // does not.
        _w.Engine.Dispose();
        RunState.ResetAll();
        using var e = new Motorvale.Engine.Engine(new EngineOptions { DataPath = _w.DataDir, AssetsPath = CoreWorld.AssetsDir, Backend = new NullBackend(w, h) });
        Prefs.Store = _w.Store;
        CoreServices.Start();
        Assert.Equal(wide, VyxGameConstants.isPhoneX);
    }

    /// <summary>
    /// Only the first two parts count, so "2.1.3" gives 2.1, and text that cannot be read gives 0
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("2.1", 2.1f)]
    [InlineData("2.0", 2.0f)]
    [InlineData("2.1.3", 2.1f)]
    [InlineData("beta", 0f)]
    [InlineData("", 0f)]
    public void VersionTexts(string text, float expected) => Assert.Equal(expected, LaunchBookkeeping.ParseVersion(text));

    [Fact]
    public void TheCoinCounterShowsTheBalanceWhenAskedAndOpensTheStore()
    {
        SceneRegistry.Register("Store", _ => new GameObject("store"));
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, "Coins", "0");
        var counter = button.gameObject.AddComponent<CoinBalance>();
        // Gives the new component time to start, so that its label and button are connected before
        // they are used.
        _w.Frames(2);
        ScoreManager.SetCoinBalance(1234);
        Assert.Equal("0", counter.CoinValue.text); // not refreshed by itself
        counter.UpdateDisplayCoins();
        Assert.Equal("1234", counter.CoinValue.text);

        Assert.True(UISystem.Tap(button.gameObject));
        _w.Frames(2);
        Assert.True(SceneManager.IsLoaded("Store"));
        Assert.Equal(GameStates.STORE, VyxGameConstants.gameState);
        Assert.Equal("gift_screen_store_button", VyxGameConstants.storeComingFrom);
        // The tap happened before the client was ready, so its event had to wait. Firing the
        // initialisation by hand releases it, and it then stays the current event with its
        // parameter pending.
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
        Assert.Equal("open_store", VyxFirebaseHelper.CurrentEvent); // logged without the send flag
        // The event carries "gift_screen", a shorter text than the "gift_screen_store_button" kept
        // in storeComingFrom.
        Assert.Equal("gift_screen", VyxFirebaseHelper.PendingParameters.Single().Value);
    }

    [Fact]
    public void ACounterThatIsNotAStoreButtonOpensNothing()
    {
        SceneRegistry.Register("Store", _ => new GameObject("store"));
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, "Coins", "0");
        var counter = button.gameObject.AddComponent<CoinBalance>();
        // Set before the first frame, so the component already sees it when it starts and leaves
        // PlusStoreButton null.
        counter.isStoreButton = false;
        _w.Frames(2);
        UISystem.Tap(button.gameObject);
        _w.Frames(2);
        Assert.False(SceneManager.IsLoaded("Store"));
        Assert.Null(counter.PlusStoreButton);
    }

    [Fact]
    public void TapsOnButtonsAndTogglesAreLogged()
    {
        // With the client ready from the start, taps reach the recorded entries instead of waiting
        // in the queue.
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, "Play", "Play").Pos(0, 200);
        var b = button.gameObject.AddComponent<FirebaseEventForButton>();
        b.source = VyxGameConstants.SourceForScreenButtonTap.garage_screen;
        b.button_name = "play";
        // Placed 400 units below the button so that the tap on the button cannot land here.
        var toggle = Ui.Checkbox(canvas, "Abs", "ABS").Pos(0, -200);
        var t = toggle.gameObject.AddComponent<FirebaseEventForButton>();
        t.isToggle = true;
        t.button_name = "abs";
        _w.Frames(2);
        Assert.True(UISystem.Tap(button.gameObject));
        _w.Frames(3);
        // Changing the value directly is enough to log, with no tap involved. The total of two
        // entries also shows that starting the components logged nothing.
        toggle.isOn = !toggle.isOn;
        var taps = AnalyticsClient.Events("screen_button_tap").ToArray();
        Assert.Equal(2, taps.Length);
        Assert.Equal(new object[] { "garage_screen", "play" }, taps[0].Parameters.Select(p => p.Value));
        // The suffix names the state after the change, so the expected text is built from the
        // toggle's new value.
        Assert.Equal("abs_" + (toggle.isOn ? "on" : "off"), taps[1].Parameters[1].Value);
    }
}
