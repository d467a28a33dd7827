/*
 * Simulates an ad server with countdowns: calls change state at once, and OnAfterUpdate moves it
 * on in unscaled time, so the game's time scale does not hold ads up. Load starts a unit's
 * countdown, Decide settles it when it runs out, and the ad goes either to the unit, to be used up
 * by one ShowFullscreen, or to the view with the same id. ShowFullscreen puts a Session in
 * Current, which blocks further shows until CloseCurrent clears it. Subscribers are not called on
 * the spot: Raise queues the call and Deliver runs the queue as the last step of OnAfterUpdate.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Platform.Ads;

/// <summary>The running state of the local ad network for one engine: units, pending loads, the queued events
/// (delivered after Update, on the main thread) and what is on screen.</summary>
public sealed class AdNetworkModule : EngineModule
{
    internal event Action SdkInitialized;
    internal event AdNetwork.AdInfoHandler Loaded, Displayed, Hidden, Clicked, RevenuePaid;
    internal event AdNetwork.AdLoadFailedHandler LoadFailed;
    internal event AdNetwork.AdDisplayFailedHandler DisplayFailed;
    internal event AdNetwork.AdRewardHandler RewardReceived;

    internal sealed class Unit
    {
        public string Id;
        public AdFormat Format;
        /// <summary>
        /// At most one of the two is true: Load sets Loading only when both are false, and the load
        /// loop clears Loading before it sets Ready. A load that completes for an ad view leaves
        /// Ready false, because the ad is kept in the view.
        /// </summary>
        public bool Loading, Ready;
        public float LoadLeft;
        public AdInfo Info;
    }

    internal sealed class Session
    {
        public Unit Unit;
        public AdInfo Info;
        public float Elapsed, Duration;
        public bool Rewarded, RewardPaid, Closing;
        public float SinceEnd;
    }

    internal sealed class View
    {
        public string Id;
        public AdFormat Format;
        public AdViewPosition Position;
        public float Width;
        public Color Background;
        public bool Visible;
        public AdInfo Info;
        public float RefreshLeft;
    }

    readonly Dictionary<string, Unit> _units = new();
    readonly Dictionary<string, View> _views = new();
    /// <summary>
    /// Raise adds here while Deliver walks _running, so a handler can raise more events without
    /// changing the list being enumerated.
    /// </summary>
    readonly List<Action> _events = new();
    readonly List<Action> _running = new();
    Random _random;
    /// <summary>
    /// Below zero means no start is pending; zero or more is the time left. Initialize therefore
    /// checks Initialized as well, to tell "not started" from "done".
    /// </summary>
    float _initLeft = -1;
    int _creative;

    internal bool Initialized { get; private set; }
    internal string SdkKey { get; private set; }
    internal Session Current { get; private set; }
    AdOverlay _overlay;

    static AdNetworkOptions O => AdNetwork.Options;

    /// <summary>
    /// The seed is read once, at the first draw; changing the option later does not restart the
    /// sequence. Only Decide in Normal mode draws from it, so a fixed seed gives the same run of
    /// fills for the same order of loads.
    /// </summary>
    Random Rng => _random ??= O.Seed != 0 ? new Random(O.Seed) : new Random();

    static bool Online => Application.internetReachability != NetworkReachability.NotReachable;

    void Raise(Action a) => _events.Add(a);

    internal void Initialize(string sdkKey)
    {
        if (Initialized || _initLeft >= 0) return;
        SdkKey = sdkKey ?? "";
        _initLeft = MathF.Max(0, O.InitLatencySeconds);
    }

    /// <summary>
    /// The id alone is the key and a null id counts as the empty one. The format is stored only
    /// when the unit is created; a later call with another format gets the same unit unchanged.
    /// </summary>
    Unit UnitOf(AdFormat format, string id)
    {
        id ??= "";
        if (!_units.TryGetValue(id, out var u))
        {
            u = new Unit { Id = id, Format = format };
            _units[id] = u;
        }
        return u;
    }

    internal void Load(AdFormat format, string id)
    {
        var u = UnitOf(format, id);
        // A repeated call neither restarts the countdown nor replaces a loaded ad. For an ad view
        // waiting for its retry, Loading is also true, so asking again does not shorten that wait.
        if (u.Loading || u.Ready) return;
        u.Loading = true;
        u.LoadLeft = MathF.Max(0, O.LoadLatencySeconds);
    }

    internal bool IsReady(AdFormat format, string id) => id != null && _units.TryGetValue(id, out var u) && u.Ready;

    AdInfo NewInfo(AdFormat format, string id, string placement)
    {
        // House ads are served in turn, and the counter also moves on when a show fails, since
        // that failure reports an ad too.
        var ad = HouseAds.All[_creative++ % HouseAds.All.Count];
        string label = format switch
        {
            AdFormat.AppOpen => "APPOPEN",
            AdFormat.Interstitial => "INTER",
            AdFormat.Rewarded => "REWARDED",
            AdFormat.Banner => "BANNER",
            _ => "MREC",
        };
        // With the default 0.0042 a rewarded video reports 0.0126, a banner or medium rectangle
        // 0.00084, and an interstitial or app-open ad 0.0042.
        double revenue = O.RevenuePerImpression * (format == AdFormat.Rewarded ? 3 : format is AdFormat.Banner or AdFormat.MRec ? 0.2 : 1);
        return new AdInfo(id, format, label, AdNetwork.NetworkName, "house_" + ad.Id, placement ?? "", revenue, ad.Id);
    }

    /// <summary>Whether a load fills now, or the error it fails with.</summary>
    AdError Decide()
    {
        // Reachability is tested before the mode, so even AlwaysFill fails while offline. The
        // answer is made when the countdown ends, with the options and connection of that moment
        // rather than those at the call to Load.
        if (!Online) return new AdError(AdErrorCode.NoNetwork, "The network is not reachable");
        switch (O.Mode)
        {
            case AdFillMode.NeverFill: return new AdError(AdErrorCode.NoFill, "No fill");
            case AdFillMode.FailLoad: return new AdError(AdErrorCode.NetworkError, "The ad request failed");
            case AdFillMode.AlwaysFill:
            case AdFillMode.FailDisplay: return null;
            // NextDouble is at least 0 and below 1, so a rate of 1 fills without exception and a
            // rate of 0 never does.
            default: return Rng.NextDouble() < Math.Clamp(O.FillRate, 0, 1) ? null : new AdError(AdErrorCode.NoFill, "No fill");
        }
    }

    internal void ShowFullscreen(AdFormat format, string id, string placement)
    {
        var u = UnitOf(format, id);
        if (Current != null)
        {
            var busy = NewInfo(format, u.Id, placement);
            Raise(() => DisplayFailed?.Invoke(format, new AdError(AdErrorCode.FullscreenAdAlreadyShowing, "Another ad is on screen"), busy));
            return;
        }
        if (!u.Ready)
        {
            var none = NewInfo(format, u.Id, placement);
            Raise(() => DisplayFailed?.Invoke(format, new AdError(AdErrorCode.FullscreenAdNotReady, "No ad is loaded"), none));
            return;
        }
        // The ad was made at load time without a placement, so a copy gets the one given now. The
        // unit is emptied before the FailDisplay test: a failed display uses the ad up as well,
        // and the caller must load again.
        var info = u.Info with { Placement = placement ?? "" };
        u.Ready = false;
        u.Info = null;
        if (O.Mode == AdFillMode.FailDisplay)
        {
            Raise(() => DisplayFailed?.Invoke(format, new AdError(AdErrorCode.DisplayFailed, "The ad could not be shown"), info));
            return;
        }
        Current = new Session
        {
            Unit = u,
            Info = info,
            Rewarded = format == AdFormat.Rewarded,
            Duration = MathF.Max(0.1f, format == AdFormat.Rewarded ? O.RewardedSeconds : O.InterstitialSeconds),
        };
        // Queue order is delivery order: subscribers hear Displayed before RevenuePaid for the
        // same ad.
        Raise(() => Displayed?.Invoke(format, info));
        Raise(() => RevenuePaid?.Invoke(format, info));
        Overlay().ShowFullscreen(Current);
    }

    internal void CloseCurrent()
    {
        var s = Current;
        if (s == null || s.Closing) return;
        s.Closing = true;
        // Current is freed at once while Hidden waits in the queue, so a Hidden handler can
        // already show the next ad. It also stops the countdown in OnAfterUpdate, which is why a
        // video closed early earns nothing.
        Current = null;
        _overlay?.HideFullscreen();
        var info = s.Info;
        var format = s.Unit.Format;
        Raise(() => Hidden?.Invoke(format, info));
    }

    internal void ClickCurrent()
    {
        var s = Current;
        if (s == null) return;
        var info = s.Info;
        var format = s.Unit.Format;
        Raise(() => Clicked?.Invoke(format, info));
    }

    internal void ClickView(View v)
    {
        if (v.Info == null) return;
        // The ad is taken now, because a refresh may replace v.Info before the event is delivered.
        var info = v.Info;
        Raise(() => Clicked?.Invoke(v.Format, info));
    }

    internal void CreateView(AdFormat format, string id, AdViewPosition position, float width, Color background)
    {
        id ??= "";
        // A second call with the same id keeps the first view with its width and background, and
        // starts no load.
        if (_views.ContainsKey(id)) return;
        var v = new View { Id = id, Format = format, Position = position, Width = width, Background = background };
        _views[id] = v;
        Load(format, id);
    }

    internal void SetViewVisible(string id, bool visible)
    {
        if (id == null || !_views.TryGetValue(id, out var v)) return;
        bool was = v.Visible;
        v.Visible = visible;
        if (visible && v.Info == null) Load(v.Format, id);
        // Revenue is due when a hidden view that has an ad becomes visible; repeating the call
        // while it is visible pays nothing more. A view still without an ad is paid for when its
        // load completes.
        if (visible && !was && v.Info != null)
        {
            var info = v.Info;
            Raise(() => RevenuePaid?.Invoke(v.Format, info));
        }
        Overlay().RefreshView(v);
    }

    internal bool ViewExists(string id) => id != null && _views.ContainsKey(id);
    internal bool IsViewShowing(string id) => id != null && _views.TryGetValue(id, out var v) && v.Visible && v.Info != null;

    internal IReadOnlyCollection<View> Views => _views.Values;

    AdOverlay Overlay()
    {
        if (_overlay == null || !_overlay)
        {
            var go = new GameObject("AdOverlay");
            SceneObject.DontDestroyOnLoad(go);
            _overlay = go.AddComponent<AdOverlay>();
            _overlay.Module = this;
            _overlay.Build();
        }
        return _overlay;
    }

    public override void OnAfterUpdate()
    {
        float dt = Time.unscaledDeltaTime;

        if (_initLeft >= 0)
        {
            _initLeft -= dt;
            // With a latency of 0 the countdown starts at 0 and the first frame with a positive
            // time step takes it below zero, so initialisation is still reported from here and not
            // inside Initialize.
            if (_initLeft < 0)
            {
                Initialized = true;
                Raise(() => SdkInitialized?.Invoke());
            }
        }

        foreach (var u in _units.Values.ToArray())
        {
            if (!u.Loading) continue;
            u.LoadLeft -= dt;
            if (u.LoadLeft > 0) continue;
            u.Loading = false;
            var error = Decide();
            var format = u.Format;
            string id = u.Id;
            if (error != null)
            {
                // The unit goes straight back to Loading with 30 seconds, whatever the load
                // latency, if a view has this id. Other units stay idle until Load is called
                // again.
                Raise(() => LoadFailed?.Invoke(format, id, error));
                // Ad views ask again by themselves a little later.
                if (_views.ContainsKey(id)) { u.Loading = true; u.LoadLeft = 30f; }
                continue;
            }
            var info = NewInfo(format, id, null);
            if (_views.TryGetValue(id, out var view))
            {
                view.Info = info;
                view.RefreshLeft = 30f;
                _overlay?.RefreshView(view);
                Raise(() => Loaded?.Invoke(format, info));
                if (view.Visible) Raise(() => RevenuePaid?.Invoke(format, info));
                continue;
            }
            u.Ready = true;
            u.Info = info;
            Raise(() => Loaded?.Invoke(format, info));
        }

        // Ad views load a new creative every 30 s (also while hidden, as a mediation client does); revenue is
        // paid only for the ones on screen.
        foreach (var v in _views.Values)
        {
            if (v.Info == null) continue;
            v.RefreshLeft -= dt;
            if (v.RefreshLeft > 0) continue;
            v.RefreshLeft = 30f;
            // The timer is already reset, so an offline view keeps its old ad and tries again 30
            // seconds later, with no LoadFailed event. A refresh does not ask Decide: Mode and
            // FillRate have no say here.
            if (!Online) continue;
            v.Info = NewInfo(v.Format, v.Id, null);
            _overlay?.RefreshView(v);
            var info = v.Info;
            var format = v.Format;
            Raise(() => Loaded?.Invoke(format, info));
            if (v.Visible) Raise(() => RevenuePaid?.Invoke(format, info));
        }

        var s = Current;
        if (s != null)
        {
            s.Elapsed += dt;
            if (s.Elapsed >= s.Duration)
            {
                // The reward is queued before any automatic close below, so RewardReceived comes
                // before Hidden. RewardPaid limits it to one per session, as this branch runs on
                // each frame until the ad is closed.
                if (s.Rewarded && !s.RewardPaid)
                {
                    s.RewardPaid = true;
                    var info = s.Info;
                    Raise(() => RewardReceived?.Invoke(info, new AdReward("coins", 1)));
                }
                // The frame that ends the countdown already counts in full: with steps of 0.25 s
                // and AutoCloseSeconds at 1, the ad closes on the fourth ended frame, that one
                // included.
                s.SinceEnd += dt;
                if (O.AutoCloseSeconds > 0 && s.SinceEnd >= O.AutoCloseSeconds) CloseCurrent();
            }
            _overlay?.Tick(s);
        }

        Deliver();
    }

    /// <summary>Runs the events queued before this frame's delivery, in order; events that their handlers cause
    /// wait for the next frame (so a handler that asks again never loops within one frame).</summary>
    void Deliver()
    {
        if (_events.Count == 0) return;
        _running.Clear();
        _running.AddRange(_events);
        _events.Clear();
        foreach (var e in _running)
        {
            // An exception is logged and ends only the event that threw; the events after it still
            // run.
            try { e(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _running.Clear();
    }

    public override void OnDispose()
    {
        _units.Clear();
        _views.Clear();
        // Events still queued are dropped undelivered, and the subscriber lists are emptied with
        // them.
        _events.Clear();
        Current = null;
        SdkInitialized = null;
        Loaded = Displayed = Hidden = Clicked = RevenuePaid = null;
        LoadFailed = null;
        DisplayFailed = null;
        RewardReceived = null;
    }
}
