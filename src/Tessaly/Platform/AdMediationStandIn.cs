using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Platform;

/// <summary>
/// The desktop stand-in of the ad-mediation SDK. It starts after a delay, loads each ad unit with a drawn
/// latency and fill, fails with the SDK's error codes, and raises every event on its own thread, as the real
/// SDK may. Its ads are shown by <see cref="AdMediationStandInView"/> above the game.
/// </summary>
/// <remarks>
/// Latencies and fills are drawn from a random source seeded by the run, and every event is due at a time
/// of the run's calendar. The view hands the due events to the stand-in's thread once per frame and waits
/// for them to be raised, so a seeded headless run replays the same events in the same frames.
/// </remarks>
[SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "Load times, fills and networks of a stand-in ad network, seeded so a run replays: no security depends on them.")]
public sealed class AdMediationStandIn : IAdMediationSdk, IAdLocalExtraParameters, IDisposable
{
    public const string FormatBanner = "BANNER";
    public const string FormatInterstitial = "INTER";
    public const string FormatRewarded = "REWARDED";

    private static readonly string[] Networks = ["HouseAds", "HouseAds Bidding", "Tessaly Exchange"];

    private readonly object _gate = new();
    private readonly List<ScheduledEvent> _pending = [];

    // Whether _pending is in order of due time (guarded by _gate).
    private bool _pendingSorted = true;

    // When the earliest pending event is due, in UTC ticks (long.MaxValue: none); written under _gate.
    private long _nextDueTicks = long.MaxValue;

    // When the event thread, asleep, will next look at the clock, in UTC ticks (long.MinValue: it is awake).
    private long _wakeAtTicks = long.MinValue;
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerState> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, object?>> _extras = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Batch> _batches = new();
    private readonly Thread _thread;
    private readonly TimeProvider _time;
    private readonly Random _random;
    private readonly Func<bool> _isOnline;
    private long _sequence;
    private int _houseAdTurn;
    private readonly bool _raisesOnPump;
    private volatile bool _isInitialized;
    private bool _initializeAsked;
    private bool _disposed;

    /// <param name="raisesOnPump">
    /// Raises the due events on the thread that pumps, inside <see cref="Pump"/>, rather than on the stand-in's
    /// own thread: for a rehearsal of the game scene, whose listeners belong to the world run apart on its thread.
    /// </param>
    public AdMediationStandIn(AdMediationStandInOptions options, HouseAdCatalogue houseAds, TimeProvider time, Random random, Func<bool> isOnline, bool raisesOnPump = false)
    {
        Options = options;
        _raisesOnPump = raisesOnPump;
        HouseAds = houseAds;
        _time = time;
        _random = random;
        _isOnline = options.RequireNetwork ? isOnline : static () => true;
        _thread = new Thread(RunEvents) { IsBackground = true, Name = "Ad mediation stand-in" };
        _thread.Start();
    }

    public AdMediationStandInOptions Options { get; }

    public HouseAdCatalogue HouseAds { get; }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents Banner { get; } = new();

    public AdFormatEvents MRec { get; } = new();

    public bool IsInitialized => _isInitialized;

    /// <summary>Whether the stand-in can fill now: always, unless it was told to need a network.</summary>
    public bool IsOnline => _isOnline();

    public string SdkKey { get; private set; } = string.Empty;

    public bool? HasUserConsent { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Current { get; private set; }

    /// <summary>Set when the mediation debugger was asked for; the view opens its panel and clears it.</summary>
    public bool IsDebuggerRequested
    {
        get => _debuggerRequested;
        set
        {
            _debuggerRequested = value;
            if (value)
                ViewChanged?.Invoke();
        }
    }

    private volatile bool _debuggerRequested;

    /// <summary>
    /// Raised, on whatever thread made the change, when what the view shows may have changed: an event was
    /// scheduled (<see cref="NextEventDue"/> may be sooner), a banner was shown, hidden or dropped, the debugger
    /// was asked for. The view sleeps between these and the events' due times.
    /// </summary>
    public event Action? ViewChanged;

    /// <summary>When the earliest scheduled event is due (it is raised by the first <see cref="Pump"/> from then), or null with none.</summary>
    public DateTimeOffset? NextEventDue => Volatile.Read(ref _nextDueTicks) is var due and not long.MaxValue ? new DateTimeOffset(due, TimeSpan.Zero) : null;

    /// <summary>The thread the events are raised on.</summary>
    public int EventThreadId => _thread.ManagedThreadId;

    /// <summary>A full-screen ad being shown: what the view draws, and what it reports back.</summary>
    public sealed class FullScreenAd(string format, string adUnitId, AdInfo info, HouseAd houseAd)
    {
        public string Format { get; } = format;

        public string AdUnitId { get; } = adUnitId;

        public AdInfo Info { get; } = info;

        public HouseAd HouseAd { get; } = houseAd;

        public bool IsRewarded => Format == FormatRewarded;

        public bool RewardEarned { get; internal set; }
    }

    /// <summary>A banner the SDK holds: where, whether it is loaded and on screen, and what it shows.</summary>
    public sealed class BannerState
    {
        public AdViewPosition Position { get; internal set; }

        public bool IsLoaded { get; internal set; }

        public bool IsVisible { get; internal set; }

        public bool IsLoading { get; internal set; }

        public string Placement { get; internal set; } = string.Empty;

        public float Width { get; internal set; } = 320f;

        public HouseAd HouseAd { get; internal set; } = new();

        /// <summary>
        /// Goes up with each CreateBanner for this state. A queued load or refresh remembers the
        /// value it started with and drops out if it has changed since.
        /// </summary>
        internal long Generation;
    }

    /// <summary>
    /// Moves from empty to loading to loaded and back to empty when shown or when the load fails.
    /// IsLoading and IsLoaded are not true together, and Info is set exactly while IsLoaded is
    /// true.
    /// </summary>
    private sealed class UnitState
    {
        public bool IsLoading;
        public bool IsLoaded;
        public AdInfo? Info;
    }

    /// <summary>
    /// Sequence settles ties in Due, because List.Sort does not keep the order of equal items. A
    /// close queued as 41 and a reward queued as 42 for the same instant go out in that order.
    /// </summary>
    private readonly record struct ScheduledEvent(DateTimeOffset Due, long Sequence, Action Raise);

    /// <summary>
    /// The actions of one Pump call. The event thread sets Done after the last of them, and Pump
    /// waits on it and then disposes it.
    /// </summary>
    private sealed class Batch(List<Action> actions)
    {
        public List<Action> Actions { get; } = actions;

        public ManualResetEventSlim Done { get; } = new(false);
    }

    /// <summary>
    /// Runs a throwaway stand-in once through what a run's first minute asks of the real one (start, extra
    /// parameters, loads with and without fill, a banner shown and paid, an interstitial and a rewarded video
    /// shown, rewarded and closed), on the calling thread and its own event thread, so that the real stand-in's
    /// first calls find their code's run-time links made. It has a calendar, a random source and listeners of
    /// its own and is gone when this returns: it touches nothing of the run.
    /// </summary>
    public static void Rehearse(HouseAdCatalogue houseAds)
    {
        var clock = new Engine.Timing.ManualTimeProvider(DateTimeOffset.UnixEpoch);
        var options = new AdMediationStandInOptions
        {
            InitDelaySeconds = 0,
            LoadLatencyMinSeconds = 0,
            LoadLatencyMaxSeconds = 0,
            BannerFillRate = 1,
            InterstitialFillRate = 1,
            RewardedFillRate = 0.5,
            BannerRefreshSeconds = 1,
        };
        using var rehearsal = new AdMediationStandIn(options, houseAds, clock, new Random(0), static () => true);
        var heard = 0;
        void Heard() => Interlocked.Increment(ref heard);
        rehearsal.SdkInitialized += _ => Heard();
        foreach (var events in new[] { rehearsal.Interstitial, rehearsal.Rewarded, rehearsal.Banner })
        {
            events.OnAdLoaded += (_, _) => Heard();
            events.OnAdLoadFailed += (_, _) => Heard();
            events.OnAdDisplayed += (_, _) => Heard();
            events.OnAdHidden += (_, _) => Heard();
            events.OnAdRevenuePaid += (_, _) => Heard();
            events.OnAdReceivedReward += (_, _) => Heard();
        }
        rehearsal.SetSdkKey("rehearsal");
        rehearsal.InitializeSdk();
        rehearsal.SetHasUserConsent(true);
        rehearsal.Pump();
        rehearsal.SetBannerLocalExtraParameter("b", "k", null);
        rehearsal.SetInterstitialLocalExtraParameter("i", "k", "v");
        rehearsal.SetRewardedAdLocalExtraParameter("r", "k", "v");
        rehearsal.CreateBanner("b", AdViewPosition.BottomCenter);
        rehearsal.SetBannerPlacement("b", "p");
        rehearsal.SetBannerWidth("b", 320f);
        rehearsal.ShowBanner("b");
        rehearsal.LoadInterstitial("i");
        for (var i = 0; i < 4; i++)
            rehearsal.LoadRewardedAd("r" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        rehearsal.Pump();
        clock.Advance(TimeSpan.FromSeconds(2));
        rehearsal.Pump();
        rehearsal.ShowInterstitial("i", "p");
        rehearsal.Pump();
        rehearsal.CloseFullScreen();
        rehearsal.Pump();
        for (var i = 0; i < 4; i++)
            rehearsal.ShowRewardedAd("r" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "p");
        rehearsal.GrantReward();
        rehearsal.CloseFullScreen();
        rehearsal.Pump();
        _ = rehearsal.IsLoaded("i");
        _ = rehearsal.LocalExtras("i");
    }

    /// <summary>The banners by ad-unit id, for the view (a concrete dictionary, so walking it each frame allocates nothing); read on the main thread only.</summary>
    public Dictionary<string, BannerState> Banners => _banners;

    /// <summary>The local extra parameters set per ad unit ("amazon_ad_response", say); the last value of each key.</summary>
    public IReadOnlyDictionary<string, object?> LocalExtras(string adUnitId)
    {
        // Returns a copy, so the caller can walk it while another thread sets a value. An unknown
        // unit gives an empty dictionary, and a null id is looked up as the empty string, as in
        // SetExtra.
        lock (_gate)
            return _extras.TryGetValue(adUnitId ?? string.Empty, out var extras) ? new Dictionary<string, object?>(extras, StringComparer.Ordinal) : new Dictionary<string, object?>();
    }

    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);

    public void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);

    private void SetExtra(string adUnitId, string key, object? value)
    {
        lock (_gate)
        {
            if (!_extras.TryGetValue(adUnitId ?? string.Empty, out var extras))
                _extras[adUnitId ?? string.Empty] = extras = new Dictionary<string, object?>(StringComparer.Ordinal);
            extras[key ?? string.Empty] = value;
        }
    }

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? string.Empty;

    public void InitializeSdk()
    {
        // The flag is set when asked, not when done, so a second call during the start-up delay
        // does not queue a second report.
        if (_initializeAsked)
            return;
        _initializeAsked = true;
        Schedule(Options.InitDelaySeconds, () =>
        {
            // Set before the listeners are told, so one that reads IsInitialized in its handler
            // sees true. Until this action is pumped it stays false, by default for one second.
            _isInitialized = true;
            SdkInitialized?.Invoke(new AdSdkConfiguration(Options.ConsentRegion, Options.CountryCode));
        }, duplicable: false);
    }

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void ShowMediationDebugger() => IsDebuggerRequested = true;

    public void LoadInterstitial(string adUnitId) => LoadFullScreen(adUnitId, FormatInterstitial, Interstitial, Options.InterstitialFillRate, Options.InterstitialRevenue);

    public void LoadRewardedAd(string adUnitId) => LoadFullScreen(adUnitId, FormatRewarded, Rewarded, Options.RewardedFillRate, Options.RewardedRevenue);

    public void ShowInterstitial(string adUnitId, string placement) => ShowFullScreen(adUnitId, placement, FormatInterstitial, Interstitial);

    public void ShowRewardedAd(string adUnitId, string placement) => ShowFullScreen(adUnitId, placement, FormatRewarded, Rewarded);

    public void CreateBanner(string adUnitId, AdViewPosition position)
    {
        if (string.IsNullOrEmpty(adUnitId))
            return;
        lock (_gate)
        {
            if (!_banners.TryGetValue(adUnitId, out var banner))
            {
                banner = new BannerState();
                _banners[adUnitId] = banner;
            }
            // A second create for the same id reuses the state: position and load start afresh,
            // while visibility, placement and width are kept. The new generation makes loads and
            // refreshes still queued for the old one drop out.
            banner.Position = position;
            banner.Generation++;
            banner.IsLoaded = false;
            LoadBanner(adUnitId, banner);
        }
    }

    public void SetBannerPlacement(string adUnitId, string placement)
    {
        lock (_gate)
        {
            // An unknown id is ignored, so the banner must be created first. The placement is read
            // when an impression is paid, so set it before ShowBanner if it is to count for that
            // one.
            if (_banners.TryGetValue(adUnitId, out var banner))
                banner.Placement = placement ?? string.Empty;
        }
    }

    public void SetBannerWidth(string adUnitId, float width)
    {
        lock (_gate)
        {
            if (_banners.TryGetValue(adUnitId, out var banner))
                banner.Width = width;
        }
    }

    public void ShowBanner(string adUnitId)
    {
        lock (_gate)
        {
            if (!_banners.TryGetValue(adUnitId, out var banner) || banner.IsVisible)
                return;
            banner.IsVisible = true;
            if (banner.IsLoaded)
                PayBanner(adUnitId, banner);
        }
        ViewChanged?.Invoke();
    }

    public void HideBanner(string adUnitId)
    {
        lock (_gate)
        {
            if (_banners.TryGetValue(adUnitId, out var banner))
                banner.IsVisible = false;
        }
        ViewChanged?.Invoke();
    }

    public void DestroyBanner(string adUnitId)
    {
        lock (_gate)
            _banners.Remove(adUnitId);
        ViewChanged?.Invoke();
    }

    /// <summary>The view: the full-screen ad was closed (by its close button, watched or not).</summary>
    public void CloseFullScreen()
    {
        FullScreenAd? ad;
        lock (_gate)
        {
            ad = Current;
            // Cleared in the same lock that reads it, so a second close finds null and reports
            // nothing. Another ad may be shown from here on, even before listeners hear of the
            // close at the next Pump.
            Current = null;
        }
        if (ad is null)
            return;
        var events = ad.IsRewarded ? Rewarded : Interstitial;
        var id = ad.AdUnitId;
        Schedule(0, () => events.RaiseHidden(id, ad.Info));
        // Queued after the hidden event, so its higher sequence number puts it second. A video
        // closed before its end has no reward to report.
        if (ad.RewardEarned && Options.OutOfOrderEvents)
            Schedule(0, () => events.RaiseReceivedReward(id, ad.Info));
    }

    /// <summary>The view: the rewarded video played to its end.</summary>
    public void GrantReward()
    {
        FullScreenAd? ad;
        lock (_gate)
        {
            ad = Current;
            // RewardEarned lets the reward through once per ad; calls with no ad up, or with an
            // interstitial up, are ignored.
            if (ad is null || !ad.IsRewarded || ad.RewardEarned)
                return;
            ad.RewardEarned = true;
        }
        // Out of order: the reward is reported only after the close.
        if (!Options.OutOfOrderEvents)
            Schedule(0, () => Rewarded.RaiseReceivedReward(ad.AdUnitId, ad.Info));
    }

    /// <summary>The view: the player clicked the ad on screen.</summary>
    public void Click(string? bannerId = null)
    {
        if (bannerId is not null)
        {
            AdInfo info;
            lock (_gate)
            {
                if (!_banners.ContainsKey(bannerId))
                    return;
                // A banner click carries only the unit id and the format; network and placement
                // stay empty.
                info = new AdInfo { AdUnitIdentifier = bannerId, AdFormat = FormatBanner };
            }
            Schedule(0, () => Banner.RaiseClicked(bannerId, info));
            return;
        }
        // Read once into a local, so the null check and the queued event concern the same ad even
        // if Current changes in between.
        var ad = Current;
        if (ad is null)
            return;
        var events = ad.IsRewarded ? Rewarded : Interstitial;
        Schedule(0, () => events.RaiseClicked(ad.AdUnitId, ad.Info));
    }

    /// <summary>Whether an interstitial or rewarded ad is loaded for the id; for the debugger panel.</summary>
    public bool IsLoaded(string adUnitId)
    {
        lock (_gate)
            return _units.TryGetValue(adUnitId, out var unit) && unit.IsLoaded;
    }

    /// <summary>
    /// Hands every event due by now to the stand-in's thread and waits until it has raised them. Called
    /// by the view on the main thread once per frame.
    /// </summary>
    public int Pump()
    {
        // A rehearsal of the scene (a world run apart) hears nothing from a stand-in that raises on its own
        // thread: the listeners would run there, outside the rehearsal's world.
        if (Engine.Engine.IsApart && !_raisesOnPump)
            return 0;
        // Most frames have nothing due: they find that out without taking the lock.
        if (Volatile.Read(ref _nextDueTicks) > _time.GetUtcNow().UtcTicks)
            return 0;
        List<Action>? due = null;
        lock (_gate)
        {
            if (_pending.Count == 0 || _disposed)
                return 0;
            var now = _time.GetUtcNow();
            // Sorted again only after a new event: most frames have nothing new and nothing due.
            if (!_pendingSorted)
            {
                _pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
                _pendingSorted = true;
            }
            var count = 0;
            while (count < _pending.Count && _pending[count].Due <= now)
                count++;
            if (count == 0)
                return 0;
            due = new List<Action>(count);
            for (var i = 0; i < count; i++)
                due.Add(_pending[i].Raise);
            _pending.RemoveRange(0, count);
            Volatile.Write(ref _nextDueTicks, _pending.Count > 0 ? _pending[0].Due.UtcTicks : long.MaxValue);
        }
        if (_raisesOnPump)
        {
            Raise(due);
            return due.Count;
        }
        var batch = new Batch(due);
        _batches.Add(batch);
        // The listeners only queue work for the main thread, so this returns within a fraction of a
        // millisecond: waited for by spinning first, as a blocked main thread would take as long again to wake.
        var spin = default(SpinWait);
        var spinUntil = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 500);
        while (!batch.Done.IsSet && Stopwatch.GetTimestamp() < spinUntil)
            spin.SpinOnce(sleep1Threshold: -1);
        if (!batch.Done.Wait(TimeSpan.FromSeconds(5)))
            Log.Warning("Ad mediation stand-in: its thread did not raise the events in time.");
        batch.Done.Dispose();
        return due.Count;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _pending.Clear();
            Volatile.Write(ref _nextDueTicks, long.MaxValue);
        }
        _batches.CompleteAdding();
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener that throws on the stand-in's thread is logged; the other events still go out.")]
    private void RunEvents()
    {
        while (TakeBatch() is { } batch)
        {
            Raise(batch.Actions);
            batch.Done.Set();
        }
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener that throws is logged; the other events still go out.")]
    private static void Raise(List<Action> actions)
    {
        foreach (var raise in actions)
        {
            try
            {
                raise();
            }
            catch (Exception e)
            {
                Log.Error("Ad mediation stand-in: a listener failed: " + e);
            }
        }
    }

    /// <summary>
    /// The next batch, or null once the stand-in is disposed. The thread sleeps until shortly before the
    /// next event is due, then stays awake (spinning, yielding its core) until the frame that hands it
    /// over: a thread woken from sleep by the hand-over would keep the main thread waiting for its wake.
    /// </summary>
    private Batch? TakeBatch()
    {
        var spunFor = long.MinValue;
        while (true)
        {
            if (_batches.IsCompleted)
                return null;
            var due = Volatile.Read(ref _nextDueTicks);
            var untilDue = due == long.MaxValue ? long.MaxValue : due - _time.GetUtcNow().UtcTicks;
            if (untilDue > AwakeBeforeDue.Ticks || due == spunFor)
            {
                // Asleep until the stand-in's next event nears; a new earlier event or a hand-over wakes it sooner.
                var sleep = untilDue == long.MaxValue || due == spunFor ? MaxSleep : TimeSpan.FromTicks(Math.Clamp(untilDue - AwakeBeforeDue.Ticks, TimeSpan.TicksPerMillisecond, MaxSleep.Ticks));
                Interlocked.Exchange(ref _wakeAtTicks, due == spunFor ? long.MaxValue : Math.Min(due, _time.GetUtcNow().UtcTicks + sleep.Ticks));
                if (Volatile.Read(ref _nextDueTicks) < due)
                    continue;
                var taken = _batches.TryTake(out var next, sleep) ? next : null;
                Volatile.Write(ref _wakeAtTicks, long.MinValue);
                if (taken is null || ReferenceEquals(taken, _wakeUp))
                    continue;
                return taken;
            }
            // Due now or soon: awake for at most a few frames, then asleep again until a hand-over.
            spunFor = due;
            var spin = default(SpinWait);
            var awakeUntil = Stopwatch.GetTimestamp() + (long)(AwakeAtMost.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < awakeUntil && !_batches.IsAddingCompleted)
            {
                if (_batches.TryTake(out var taken) && !ReferenceEquals(taken, _wakeUp))
                    return taken;
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
    }

    // Handed to the sleeping thread by an event due before it would wake; it only wakes it.
    private readonly Batch _wakeUp = new([]);

    private static readonly TimeSpan AwakeBeforeDue = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan AwakeAtMost = TimeSpan.FromMilliseconds(40);
    private static readonly TimeSpan MaxSleep = TimeSpan.FromMilliseconds(500);

    private void Schedule(double delaySeconds, Action raise, bool duplicable = true)
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            var due = _time.GetUtcNow() + TimeSpan.FromSeconds(Math.Max(0, delaySeconds));
            _pending.Add(new ScheduledEvent(due, _sequence++, raise));
            if (duplicable && Options.DuplicateEvents)
                _pending.Add(new ScheduledEvent(due, _sequence++, raise));
            _pendingSorted = false;
            Volatile.Write(ref _nextDueTicks, Math.Min(_nextDueTicks, due.UtcTicks));
            // The thread sleeps past this event's time: woken now, it is awake when the event is handed over.
            if (due.UtcTicks - AwakeBeforeDue.Ticks < Volatile.Read(ref _wakeAtTicks) && !_batches.IsAddingCompleted)
            {
                Volatile.Write(ref _wakeAtTicks, long.MinValue);
                _batches.Add(_wakeUp);
            }
        }
        ViewChanged?.Invoke();
    }

    /// <summary>
    /// Spreads one draw evenly between the two limits: with 0.4 and 1.5, a draw of 0.5 gives 0.95
    /// seconds. A negative minimum counts as 0, and a maximum below the minimum is raised to it, so
    /// the latency is then fixed.
    /// </summary>
    private double DrawLatency()
    {
        var min = Math.Max(0, Options.LoadLatencyMinSeconds);
        var max = Math.Max(min, Options.LoadLatencyMaxSeconds);
        return min + (_random.NextDouble() * (max - min));
    }

    /// <summary>
    /// Uses two random numbers, first the network and then the creative. The creative number runs
    /// from 1000 to 9998, because the upper bound of Next is exclusive.
    /// </summary>
    private AdInfo NewInfo(string adUnitId, string format, double revenue) => new()
    {
        AdUnitIdentifier = adUnitId,
        AdFormat = format,
        NetworkName = Networks[_random.Next(Networks.Length)],
        NetworkPlacement = "house_" + format.ToLowerInvariant(),
        CreativeIdentifier = "creative-" + _random.Next(1000, 9999),
        Revenue = revenue,
        RevenuePrecision = "estimated",
    };

    /// <summary>
    /// Banner loads and full-screen shows advance the same turn, so the order of calls decides
    /// which house ad each one gets.
    /// </summary>
    private HouseAd NextHouseAd() => HouseAds[_houseAdTurn++];

    private void LoadFullScreen(string adUnitId, string format, AdFormatEvents events, double fillRate, double revenue)
    {
        if (string.IsNullOrEmpty(adUnitId))
            return;
        lock (_gate)
        {
            if (!_units.TryGetValue(adUnitId, out var unit))
            {
                unit = new UnitState();
                _units[adUnitId] = unit;
            }
            // The load in flight will report for both calls, so this one raises nothing.
            if (unit.IsLoading)
                return;
            // An ad that is still unused is reported again with the same info, without new draws
            // or latency.
            if (unit.IsLoaded && unit.Info is { } loadedInfo)
            {
                Schedule(0, () => events.RaiseLoaded(adUnitId, loadedInfo));
                return;
            }
            unit.IsLoading = true;
            // Latency and fill are drawn before the network check, so an offline load uses the
            // same two numbers as one without a fill.
            var latency = DrawLatency();
            // NextDouble stays below 1, so a rate of 1 fills every load and a rate of 0 fills
            // none.
            var fills = _random.NextDouble() < fillRate;
            if (!_isOnline())
            {
                Schedule(latency, () =>
                {
                    lock (_gate)
                        unit.IsLoading = false;
                    events.RaiseLoadFailed(adUnitId, new AdError(AdError.NoNetwork, "No network"));
                });
                return;
            }
            if (!fills)
            {
                Schedule(latency, () =>
                {
                    lock (_gate)
                        unit.IsLoading = false;
                    events.RaiseLoadFailed(adUnitId, new AdError(AdError.NoFill, "No fill"));
                });
                return;
            }
            var info = NewInfo(adUnitId, format, revenue);
            // Runs once even with DuplicateEvents: if a listener showed the ad at the first
            // report, a second run would mark the spent ad as loaded again.
            Schedule(latency, () =>
            {
                lock (_gate)
                {
                    unit.IsLoading = false;
                    unit.IsLoaded = true;
                    unit.Info = info;
                }
                events.RaiseLoaded(adUnitId, info);
            }, duplicable: false);
            // A duplicate report comes after the state change, so it only repeats the news.
            if (Options.DuplicateEvents)
                Schedule(latency, () => events.RaiseLoaded(adUnitId, info), duplicable: false);
        }
    }

    private void ShowFullScreen(string adUnitId, string placement, string format, AdFormatEvents events)
    {
        lock (_gate)
        {
            // Either reason for refusal returns before the unit is touched, so an ad refused
            // because another is on screen stays loaded for a later show.
            var loaded = _units.TryGetValue(adUnitId, out var unit) && unit.IsLoaded && unit.Info is not null;
            if (!loaded || Current is not null)
            {
                var error = new AdError(AdError.AdNotReady, Current is not null ? "Another ad is showing" : "Ad not ready");
                var failedInfo = new AdInfo { AdUnitIdentifier = adUnitId, AdFormat = format, Placement = placement };
                Schedule(0, () => events.RaiseDisplayFailed(adUnitId, error, failedInfo));
                return;
            }
            // The ad is used up before the display draw, so a failed display also needs a new
            // load.
            unit!.IsLoaded = false;
            // The copy with the placement is the info that the display, revenue, click, reward and
            // hidden events of this show carry.
            var info = unit.Info! with { Placement = placement ?? string.Empty };
            unit.Info = null;
            if (_random.NextDouble() < Options.DisplayFailRate)
            {
                Schedule(0, () => events.RaiseDisplayFailed(adUnitId, new AdError(AdError.DisplayFailed, "Display failed"), info));
                return;
            }
            // Set at once, so the view can open the ad on its next pass and a second show is
            // refused until the close.
            Current = new FullScreenAd(format, adUnitId, info, NextHouseAd());
            Schedule(0, () => events.RaiseDisplayed(adUnitId, info));
            // Queued after the displayed event and so raised after it. Revenue is not doubled by
            // DuplicateEvents, here or in PayBanner.
            Schedule(0, () => events.RaiseRevenuePaid(adUnitId, info), duplicable: false);
        }
    }

    /// <summary>
    /// Call with _gate held. The outcome, info and house ad are drawn now and applied when the
    /// latency has passed; during a refresh the old ad stays loaded until then.
    /// </summary>
    private void LoadBanner(string adUnitId, BannerState banner)
    {
        banner.IsLoading = true;
        var generation = banner.Generation;
        var latency = DrawLatency();
        var fills = _random.NextDouble() < Options.BannerFillRate && _isOnline();
        var error = _isOnline() ? new AdError(AdError.NoFill, "No fill") : new AdError(AdError.NoNetwork, "No network");
        var info = NewInfo(adUnitId, FormatBanner, Options.BannerRevenue);
        var house = NextHouseAd();
        Schedule(latency, () =>
        {
            bool raise;
            lock (_gate)
            {
                // Both checks are needed. Creating again raises the generation on the same object,
                // while destroying and creating again makes a new object whose generation is also
                // 1, which only the reference tells apart.
                raise = _banners.TryGetValue(adUnitId, out var current) && ReferenceEquals(current, banner) && banner.Generation == generation;
                if (raise)
                {
                    banner.IsLoading = false;
                    if (fills)
                    {
                        banner.IsLoaded = true;
                        banner.HouseAd = house;
                        // PayBanner only queues, so the loaded report below goes out in this batch
                        // and the revenue in a later one.
                        if (banner.IsVisible)
                            PayBanner(adUnitId, banner);
                        // Each fill queues one further refresh, whose own fill queues the next, so
                        // a banner has one chain at a time.
                        if (Options.BannerRefreshSeconds > 0)
                            ScheduleRefresh(adUnitId, banner);
                    }
                }
            }
            if (!raise)
                return;
            if (fills)
                Banner.RaiseLoaded(adUnitId, info);
            else
                Banner.RaiseLoadFailed(adUnitId, error);
        }, duplicable: false);
    }

    /// <summary>
    /// Reads the generation when queued, so a banner destroyed or created again in the meantime
    /// ends the chain without a load.
    /// </summary>
    private void ScheduleRefresh(string adUnitId, BannerState banner)
    {
        var generation = banner.Generation;
        Schedule(Options.BannerRefreshSeconds, () =>
        {
            lock (_gate)
            {
                if (!_banners.TryGetValue(adUnitId, out var current) || !ReferenceEquals(current, banner) || banner.Generation != generation)
                    return;
                LoadBanner(adUnitId, banner);
            }
        }, duplicable: false);
    }

    /// <summary>
    /// Call with _gate held, for a banner that is both visible and loaded. It draws its own network
    /// and creative, two more random numbers, and takes the placement as it is now.
    /// </summary>
    private void PayBanner(string adUnitId, BannerState banner)
    {
        var info = NewInfo(adUnitId, FormatBanner, Options.BannerRevenue) with { Placement = banner.Placement };
        Schedule(0, () => Banner.RaiseRevenuePaid(adUnitId, info), duplicable: false);
    }
}
