using System.Globalization;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Scene;

namespace Tessaly.Platform;

/// <summary>
/// Shows the mediation stand-in in the window, above the game: an interstitial as a full-window house ad
/// with an "Ad" label, a countdown and a close button; a rewarded video that plays for a set time with a
/// progress bar and may be closed early; banners as strips at the window's edge; the mediation debugger.
/// While a full-screen ad is up the game's clock, input and sound are held, and given back on every ending.
/// It also hands the stand-in's due events to the stand-in's thread once per frame.
/// </summary>
public sealed class AdMediationStandInView : Component
{
    public const string CloseButtonName = "AdCloseButton";
    public const string FullScreenName = "AdStandInFullScreen";
    public const string BannerStripName = "AdStandInBanner";
    public const string DebuggerName = "AdMediationDebugger";
    /// <summary>
    /// The debugger takes this plus 100, so it has its own place above a running ad, while the
    /// banners stay far below at 126.
    /// </summary>
    public const int FullScreenSortingOrder = 32000;
    public const int BannerSortingOrder = 126;

    public AdMediationStandIn? standIn;

    /// <summary>The debugger panel's lines, one per ad unit; scene data from the ads layer.</summary>
    public Func<IReadOnlyList<string>>? debuggerRows;

    /// <summary>The debugger's test buttons: ask the ads layer for an interstitial or a rewarded video.</summary>
    public Action? showTestInterstitial;

    public Action? showTestRewarded;

    private GameObject? _fullScreen;
    private AdMediationStandIn.FullScreenAd? _shown;
    private Text? _countdown;
    private Button? _close;
    private Image? _progress;
    private Text? _progressLabel;
    private float _elapsed;
    /// <summary>
    /// The last whole second written to the screen. Counts are never negative, so -1 makes the
    /// first tick of an ad write its text.
    /// </summary>
    private int _shownSecond = -1;
    private bool _isHolding;
    /// <summary>
    /// This and the saved volume mean something only while _isHolding is true.
    /// </summary>
    private float _savedTimeScale = 1f;
    private float _savedVolume = 1f;

    private GameObject? _bannerRoot;
    /// <summary>
    /// Keyed by ad-unit id. The values are structs, so a changed copy must be stored back.
    /// </summary>
    private readonly Dictionary<string, BannerStrip> _strips = new(StringComparer.Ordinal);

    /// <summary>One banner strip, and the window size and edge it was laid out for.</summary>
    private struct BannerStrip
    {
        public GameObject Strip;
        public Text Title;
        public Text Body;
        public Image Back;
        public (int, int, AdViewPosition) Layout;
    }

    /// <summary>Makes a throwaway list of strips with one entry, so the first banner's strip finds the list's entry type loaded.</summary>
    internal static void PrepareFirstBanner() => GC.KeepAlive(new Dictionary<string, BannerStrip>(StringComparer.Ordinal) { [string.Empty] = default });

    private GameObject? _debugger;
    private readonly List<Text> _debuggerLines = [];
    private Text? _debuggerSdkLine;
    private float _debuggerTimer;

    /// <summary>A full-screen ad is up and the game is held.</summary>
    public bool IsHoldingGame => _isHolding;

    public bool IsFullScreenShowing => EngineObject.Exists(_fullScreen);

    /// <summary>Seconds the current full-screen ad has been up (real time).</summary>
    public float Elapsed => _elapsed;

    protected override void OnCreate() => GameObject.KeepAcrossLoads();

    private AdMediationStandIn? _watched;
    private Action? _wake;

    protected override void Update()
    {
        if (standIn is null)
            return;
        if (!ReferenceEquals(_watched, standIn))
            Watch(standIn);
        standIn.Pump();
        SyncFullScreen();
        SyncBanners();
        SyncDebugger();
        // Between changes the view has nothing to do: it sleeps until the stand-in says something changed, its
        // next event is due, input comes or the window's size changes (the strips are laid out for it); an ad or
        // the debugger on screen counts down every frame. Other changes to the picture are none of its business.
        var mode = _shown is not null || EngineObject.Exists(_debugger) ? UpdateMode.EveryFrame : UpdateMode.OnInput;
        // Once more after the ad or the debugger went, as the frame after a change of mode always had.
        if (mode != UpdateMode && UpdateMode == UpdateMode.EveryFrame)
            WakeUpdate();
        UpdateMode = mode;
        if (standIn.NextEventDue is { } due)
            WakeUpdateAt(due);
    }

    private void Watch(AdMediationStandIn watched)
    {
        if (_wake is null)
        {
            _wake = WakeUpdate;
            Screen.Resized += _wake;
        }
        if (_watched is not null)
            _watched.ViewChanged -= _wake;
        _watched = watched;
        watched.ViewChanged += _wake;
    }

    protected override void OnDestroy()
    {
        if (_watched is not null)
            _watched.ViewChanged -= _wake;
        _watched = null;
        if (_wake is not null)
            Screen.Resized -= _wake;
        Release();
    }

    private void SyncFullScreen()
    {
        var current = standIn!.Current;
        if (!ReferenceEquals(current, _shown))
        {
            // The old panel goes first, which also releases the hold. OpenFullScreen then saves
            // the game's own values again, not the zeroes of the previous ad.
            CloseFullScreenPanel();
            if (current is not null)
                OpenFullScreen(current);
        }
        if (_shown is null)
            return;
        _elapsed += GameTime.RealDeltaTime;
        if (_shown.IsRewarded)
            TickRewarded(_shown);
        else
            TickInterstitial();
    }

    private void OpenFullScreen(AdMediationStandIn.FullScreenAd ad)
    {
        _shown = ad;
        _elapsed = 0f;
        _shownSecond = -1;
        // Starts the hold that CloseFullScreenPanel ends; each path that removes the panel must go
        // through that method.
        Hold();
        var house = ad.HouseAd;
        var back = Color.FromHex(house.Background);
        var accent = Color.FromHex(house.Accent);
        var ink = Color.FromHex(house.TextColor);
        _fullScreen = UiParts.Canvas(FullScreenName, FullScreenSortingOrder);
        UiParts.Backdrop("Backdrop", _fullScreen.Transform, back);
        var frame = UiParts.Frame1080(_fullScreen.Transform);
        var badge = UiParts.Image("AdBadge", frame.Transform, UiParts.Pill, accent);
        badge.Rect!.AtTop(-440f, 110f, 120f, 64f);
        UiParts.Label("AdLabel", badge.Transform, "Ad", 40f, back, bold: true).Rect!.Stretch();
        var art = UiParts.Image("Art", frame.Transform, UiParts.Panel, new Color(0f, 0f, 0f, 0.22f));
        art.Rect!.AtTop(0f, 680f, 640f, 640f);
        var mark = UiParts.BlockMark(art.Transform, 110f);
        mark.Place(new Vector2(0.5f, 0.5f), mark.SizeDelta);
        UiParts.Label("Title", frame.Transform, house.Title, 96f, ink, bold: true).Rect!.AtTop(0f, 1160f, 960f, 130f);
        UiParts.Label("Text", frame.Transform, house.Text, 48f, ink).Rect!.AtTop(0f, 1290f, 940f, 90f);
        var install = UiParts.PillButton("AdInstallButton", frame.Transform, "Learn more", IconKind.None, accent, back, 520f, 130f, 52f);
        install.GetComponent<RectTransform>()!.AtTop(0f, 1480f, 520f, 130f);
        // Click without an id means the full-screen ad; banner strips pass theirs.
        install.OnClick.AddListener(() => standIn?.Click());
        _countdown = UiParts.Label("AdCountdown", frame.Transform, string.Empty, 44f, ink, bold: true);
        _countdown.Rect!.AtTop(400f, 110f, 260f, 70f);
        _close = UiParts.RoundButton(CloseButtonName, frame.Transform, IconKind.Close, ink, back, 110f);
        // Shares its corner with the countdown, which is empty whenever this button shows:
        // TickInterstitial clears it first, and a rewarded video writes to its progress label
        // instead.
        _close.GetComponent<RectTransform>()!.AtTop(440f, 110f, 110f, 110f);
        _close.OnClick.AddListener(OnCloseClick);
        // An ad on screen takes the back key: it closes the ad once the close button shows, and until
        // then does nothing, so the game underneath never hears it.
        _fullScreen.AddComponent<Tessaly.Ui.BackClosable>().close = () =>
        {
            if (_close is { } button && button.IsAlive && button.GameObject.ActiveInHierarchy)
                OnCloseClick();
        };
        if (ad.IsRewarded)
        {
            var track = UiParts.Image("AdProgressTrack", frame.Transform, UiParts.Pill, new Color(ink.R, ink.G, ink.B, 0.25f));
            track.Rect!.AtTop(0f, 1700f, 860f, 36f);
            _progress = UiParts.Image("AdProgress", track.Transform, UiParts.Pill, accent);
            _progress.Rect!.Stretch();
            _progress.FillMethod = FillMethod.Horizontal;
            _progress.FillAmount = 0f;
            _progressLabel = UiParts.Label("AdProgressLabel", frame.Transform, string.Empty, 44f, ink);
            _progressLabel.Rect!.AtTop(0f, 1780f, 860f, 70f);
        }
        else
        {
            // Hidden until TickInterstitial reaches zero. A rewarded video keeps the button from
            // the start, since it may be closed early without a reward.
            _close.GameObject.SetActive(false);
        }
    }

    private void TickInterstitial()
    {
        var wait = (float)standIn!.Options.InterstitialCloseAfterSeconds;
        // Rounds up, so with a wait of 5 seconds the text reads 5 at 0.1 seconds and 1 at 4.2, and
        // the button appears at 5.0. A wait of zero or less shows it on the first tick.
        var left = Math.Max(0, (int)MathF.Ceiling(wait - _elapsed));
        // The string is built only when the whole second changes, not on every frame.
        if (left == _shownSecond)
            return;
        _shownSecond = left;
        if (left > 0)
        {
            _countdown!.Content = "Close in " + left.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            _countdown!.Content = string.Empty;
            _close!.GameObject.SetActive(true);
        }
    }

    private void TickRewarded(AdMediationStandIn.FullScreenAd ad)
    {
        // The lower limit keeps the division below from dividing by zero when the duration is set
        // to 0.
        var duration = (float)Math.Max(0.01, standIn!.Options.RewardedDurationSeconds);
        // For a video of 15 seconds, 3.75 seconds give a bar at 0.25 and the label "Reward in 12
        // s", from 11.25 rounded up.
        var t = Math.Clamp(_elapsed / duration, 0f, 1f);
        _progress!.FillAmount = t;
        // GrantReward sets RewardEarned at once, so later frames skip the call. It runs in the
        // same frame in which the label changes to "Reward earned!", and the ad then stays up
        // until it is closed.
        if (t >= 1f && !ad.RewardEarned)
            standIn.GrantReward();
        var left = Math.Max(0, (int)MathF.Ceiling(duration - _elapsed));
        if (left == _shownSecond)
            return;
        _shownSecond = left;
        _progressLabel!.Content = left > 0 ? "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned!";
    }

    private void OnCloseClick()
    {
        // The panel goes at once; the stand-in reports the close from its thread.
        CloseFullScreenPanel();
        // Must follow in the same call: with the panel gone but Current still set, the next
        // SyncFullScreen would open the same ad again.
        standIn?.CloseFullScreen();
    }

    /// <summary>
    /// Also runs when nothing is open, as before the first ad; then there is nothing to destroy and
    /// Release returns at once.
    /// </summary>
    private void CloseFullScreenPanel()
    {
        if (EngineObject.Exists(_fullScreen))
            GameObject.Destroy(_fullScreen);
        // The references are dropped with the panel, so no later tick writes to its destroyed
        // labels and buttons.
        _fullScreen = null;
        _shown = null;
        _countdown = null;
        _close = null;
        _progress = null;
        _progressLabel = null;
        Release();
    }

    private void Hold()
    {
        // A second call while holding would save the zeroes as the values to give back, and the
        // game would stay frozen and silent.
        if (_isHolding)
            return;
        _isHolding = true;
        _savedTimeScale = GameTime.TimeScale;
        _savedVolume = AudioSettings.MasterVolume;
        GameTime.TimeScale = 0f;
        AudioSettings.MasterVolume = 0f;
    }

    private void Release()
    {
        // Makes repeated calls harmless, such as a close followed by OnDestroy. A game that ran at
        // time scale 0.5 and volume 0.8 gets those back, replacing anything set during the hold.
        if (!_isHolding)
            return;
        _isHolding = false;
        GameTime.TimeScale = _savedTimeScale;
        AudioSettings.MasterVolume = _savedVolume;
    }

    private void SyncBanners()
    {
        var banners = standIn!.Banners;
        foreach (var (id, banner) in banners)
        {
            // Both are needed: a banner may be shown before its load arrives, or loaded but
            // hidden.
            var visible = banner.IsVisible && banner.IsLoaded;
            if (!_strips.TryGetValue(id, out var strip))
            {
                if (!visible)
                    continue;
                strip = BuildStrip(id);
                _strips[id] = strip;
            }
            strip.Strip.SetActive(visible);
            if (!visible)
                continue;
            var layout = (Screen.Width, Screen.Height, banner.Position);
            // Laid out again only when the window size or the edge changes. A new strip starts at
            // -1 by -1, which no window matches, so its first visible pass lays it out.
            if (strip.Layout != layout)
            {
                LayoutStrip(strip.Strip, banner.Position);
                strip.Layout = layout;
                // strip is a copy of the stored struct; without this line the new layout would be
                // forgotten and redone every frame.
                _strips[id] = strip;
            }
            var house = banner.HouseAd;
            // The title decides whether the strip shows another house ad, so texts and colours are
            // set only on a change. A new strip has an empty title and is filled on its first
            // pass.
            if (strip.Title.Content != house.Title)
            {
                strip.Title.Content = house.Title;
                strip.Body.Content = house.Text;
                strip.Back.Color = Color.FromHex(house.Background);
                strip.Title.Color = Color.FromHex(house.Accent);
                strip.Body.Color = Color.FromHex(house.TextColor);
            }
        }
        // Ids are gathered first and removed after the walk over the keys. The list is made only
        // when a banner has gone, so ordinary frames do not allocate it.
        List<string>? gone = null;
        foreach (var id in _strips.Keys)
        {
            if (!banners.ContainsKey(id))
                (gone ??= []).Add(id);
        }
        if (gone is null)
            return;
        foreach (var id in gone)
        {
            GameObject.Destroy(_strips[id].Strip);
            _strips.Remove(id);
        }
    }

    private BannerStrip BuildStrip(string id)
    {
        // All strips share one canvas, built on first need under this view's object and built
        // again if it was destroyed.
        if (!EngineObject.Exists(_bannerRoot))
        {
            _bannerRoot = new GameObject(BannerStripName, Transform);
            var canvas = _bannerRoot.AddComponent<Canvas>();
            canvas.SortingOrder = BannerSortingOrder;
            canvas.MatchWidthOrHeight = 0f;
            _bannerRoot.AddComponent<RectTransform>().Stretch();
        }
        var strip = UiParts.Element("Banner " + id, _bannerRoot.Transform);
        var back = strip.GameObject.AddComponent<Image>();
        // The whole strip takes the pointer, so a click anywhere on it reaches the button added
        // below.
        back.RaycastTarget = true;
        strip.GameObject.AddComponent<Button>().OnClick.AddListener(() => standIn?.Click(id));
        var badge = UiParts.Image("AdBadge", strip.Transform, UiParts.Pill, UiParts.Amber);
        // These places and sizes are for a strip 50 units high; LayoutStrip scales them. It finds
        // the badge and both labels by name, so a name changed here must change there too.
        badge.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(34f, 20f), new Vector2(10f, 0f), new Vector2(0f, 0.5f));
        UiParts.Label("AdLabel", badge.Transform, "Ad", 14f, UiParts.Navy, bold: true).Rect!.Stretch();
        var title = UiParts.Label("Title", strip.Transform, string.Empty, 20f, UiParts.Amber, bold: true, align: TextAlign.Left);
        title.Rect!.Stretch(56f, 2f, 8f, 26f);
        var body = UiParts.Label("Text", strip.Transform, string.Empty, 15f, UiParts.TextColor, align: TextAlign.Left);
        body.Rect!.Stretch(56f, 26f, 8f, 4f);
        return new BannerStrip { Strip = strip.GameObject, Title = title, Body = body, Back = back, Layout = (-1, -1, default) };
    }

    private void LayoutStrip(GameObject strip, AdViewPosition position)
    {
        var canvas = _bannerRoot!.GetComponent<Canvas>()!;
        // With the window's own size as reference, the sizes below are in window pixels.
        canvas.ReferenceResolution = new Vector2(Screen.Width, Screen.Height);
        var rt = strip.GetComponent<RectTransform>()!;
        // 0 is the top edge and 1 the bottom; positions other than TopCenter go to the bottom.
        // Anchor and pivot use the same value, so the strip sits flush with its edge.
        var edge = position == AdViewPosition.TopCenter ? 0f : 1f;
        // About 50 density-independent pixels high, 320 wide, scaled with the window like a phone screen.
        var height = 50f * Screen.Height / 960f;
        // In a window of 1080 by 1920 the strip is 100 high and 320 * 2 * 1.2 = 768 wide. A window
        // narrower than that limits the strip to its own width.
        var width = Math.Min(Screen.Width, 320f * Screen.Height / 960f * 1.2f);
        rt.AnchorMin = new Vector2(0.5f, edge);
        rt.AnchorMax = new Vector2(0.5f, edge);
        rt.Pivot = new Vector2(0.5f, edge);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        // How far the strip is from its base height of 50: a height of 100 gives 2, and the title
        // is then drawn at 40, the text at 30 and the badge at 28.
        var scale = height / 50f;
        rt.Transform.LocalScale = Vector3.One;
        // The badge and the two lines keep their places in the strip at any height, not only their letter sizes.
        strip.Transform.Find("AdBadge")?.GameObject.GetComponent<RectTransform>()?.Place(
            new Vector2(0f, 0.5f), new Vector2(34f, 20f) * scale, new Vector2(10f * scale, 0f), new Vector2(0f, 0.5f));
        strip.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>()?.Stretch(56f * scale, 2f * scale, 8f * scale, 26f * scale);
        strip.Transform.Find("Text")?.GameObject.GetComponent<RectTransform>()?.Stretch(56f * scale, 26f * scale, 8f * scale, 4f * scale);
        foreach (var text in strip.GetComponentsInChildren<Text>())
            text.FontSize = text.GameObject.Name == "Title" ? 20f * scale : text.GameObject.Name == "Text" ? 15f * scale : 14f * scale;
    }

    private void SyncDebugger()
    {
        if (standIn!.IsDebuggerRequested)
        {
            // Cleared before opening, so one request opens the panel once; a request while it is
            // already open is used up without effect.
            standIn.IsDebuggerRequested = false;
            OpenDebugger();
        }
        if (!EngineObject.Exists(_debugger))
            return;
        _debuggerTimer -= GameTime.RealDeltaTime;
        if (_debuggerTimer > 0f)
            return;
        // The rows are refreshed twice a second in real time, so the panel also updates while an
        // ad holds the game's clock.
        _debuggerTimer = 0.5f;
        var key = standIn.SdkKey;
        // Tells only whether a key is set and does not show its text.
        var sdkLine = "SDK " + (standIn.IsInitialized ? "initialized" : "starting") + " · key " + (key.Length == 0 ? "not set" : "set") +
            " · consent " + (standIn.HasUserConsent switch { true => "given", false => "refused", _ => "not told" });
        if (_debuggerSdkLine is not null && _debuggerSdkLine.Content != sdkLine)
            _debuggerSdkLine.Content = sdkLine;
        var rows = debuggerRows?.Invoke() ?? [];
        for (var i = 0; i < _debuggerLines.Count; i++)
        {
            // The panel has a fixed number of lines: rows beyond them are not shown, and lines
            // without a row are blanked so that no old text remains.
            var content = i < rows.Count ? rows[i] : string.Empty;
            if (_debuggerLines[i].Content != content)
                _debuggerLines[i].Content = content;
        }
    }

    /// <summary>Opens the mediation debugger panel (also the SDK's own call).</summary>
    public void OpenDebugger()
    {
        if (EngineObject.Exists(_debugger))
            return;
        _debugger = UiParts.Canvas(DebuggerName, FullScreenSortingOrder + 100);
        _debugger.Transform.SetParent(Transform);
        // All but opaque: the game's own labels behind the rows would read as part of the list.
        UiParts.Backdrop("Backdrop", _debugger.Transform, new Color(0.02f, 0.03f, 0.06f, 0.98f));
        var frame = UiParts.Frame1080(_debugger.Transform);
        UiParts.Label("Title", frame.Transform, "Mediation debugger", 64f, UiParts.Amber, bold: true).Rect!.AtTop(0f, 120f, 900f, 90f);
        _debuggerSdkLine = UiParts.Label("Sdk", frame.Transform, string.Empty, 36f, UiParts.Secondary);
        _debuggerSdkLine.Rect!.AtTop(0f, 200f, 1000f, 60f);
        // Labels left from an earlier panel were destroyed with it and must not be written to
        // again.
        _debuggerLines.Clear();
        // Sixteen lines, 82 units apart, run from 300 to 1530 and leave room for the buttons at
        // 1800. More lines would need a smaller step.
        for (var i = 0; i < 16; i++)
        {
            var line = UiParts.Label("Row" + i, frame.Transform, string.Empty, 36f, i % 2 == 1 ? UiParts.TextColor : UiParts.Sky, bold: i % 2 == 1, align: TextAlign.Left);
            line.Rect!.AtTop(0f, 300f + (i * 82f), 1000f, 70f);
            _debuggerLines.Add(line);
        }
        var inter = UiParts.PillButton("AdDebuggerInterstitial", frame.Transform, "Interstitial", IconKind.None, UiParts.Sky, UiParts.Navy, 330f, 110f, 40f);
        inter.GetComponent<RectTransform>()!.AtTop(-350f, 1800f, 330f, 110f);
        // The field is read at the click, so a handler set after the panel opened still works, and
        // with none set the button does nothing.
        inter.OnClick.AddListener(() => showTestInterstitial?.Invoke());
        var rewarded = UiParts.PillButton("AdDebuggerRewarded", frame.Transform, "Rewarded", IconKind.None, UiParts.Mint, UiParts.Navy, 330f, 110f, 40f);
        rewarded.GetComponent<RectTransform>()!.AtTop(0f, 1800f, 330f, 110f);
        rewarded.OnClick.AddListener(() => showTestRewarded?.Invoke());
        var close = UiParts.PillButton("AdDebuggerClose", frame.Transform, "Close", IconKind.Close, UiParts.Raised, UiParts.TextColor, 330f, 110f, 40f);
        close.GetComponent<RectTransform>()!.AtTop(350f, 1800f, 330f, 110f);
        close.OnClick.AddListener(() =>
        {
            if (EngineObject.Exists(_debugger))
                GameObject.Destroy(_debugger);
            _debugger = null;
        });
        // A timer at zero makes the next SyncDebugger pass fill the lines at once instead of after
        // half a second.
        _debuggerTimer = 0f;
    }
}
