using System.Collections;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.UI;

namespace Tessaly.Ads;

/// <summary>
/// A dark strip behind the banner, the banner's height, at the edge the default banner sits on. It is
/// built once the ads manager is initialized and then follows the manager's banner every 0.25 s.
/// </summary>
public sealed class BannerOverlay : Component
{
    /// <summary>Screen pixels per inch of the desktop window, as a phone of the reference height would have.</summary>
    public const float ReferenceDpi = 160f;

    public AdNetworksManager? caller;
    private GameObject? _panel;
    private RectTransform? _image;
    /// <summary>Seconds of game time since the strip last followed the banner.</summary>
    public float timer => UpdateTimerElapsed;
    private bool _wanted = true;

    // What the strip was last laid out for: the window's size and the banner's edge.
    private int _laidOutWidth = -1;
    private int _laidOutHeight = -1;
    private bool _laidOutAtBottom;

    public bool isBuilt => EngineObject.Exists(_panel);

    public bool isStripActive => EngineObject.Exists(_panel) && _panel.ActiveSelf;

    // Until it is built the strip has nothing to follow; then it follows on its step timer, and idle frames pass it by.
    protected override void OnCreate() => UpdateMode = UpdateMode.Off;

    protected override void OnStart() => StartRoutine(DOBuild());

    /// <summary>Asks for the strip on or off; applied now when built, and kept for the build.</summary>
    public void SetStripActive(bool active)
    {
        _wanted = active;
        if (EngineObject.Exists(_panel))
            _panel.SetActive(active);
    }

    private IEnumerator DOBuild()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        while (caller is null || !caller.IsInitialized)
            yield return Wait.NextFrame;
        Build();
        SetUpdateTimer(0.25f, realTime: false);
    }

    private void Build()
    {
        GameObject.Name = "[_] BannerOverlay";
        _panel = new GameObject("BannerOverlayCanvas", Transform);
        var canvas = _panel.AddComponent<Canvas>();
        canvas.SortingOrder = 125;
        canvas.ReferenceResolution = new Vector2(Screen.Width, Screen.Height);
        canvas.MatchWidthOrHeight = 0f;
        _panel.AddComponent<RectTransform>().Stretch();
        var imageObject = new GameObject("ImageBannerOverlay", _panel.Transform);
        _image = imageObject.AddComponent<RectTransform>();
        var image = imageObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.7f);
        image.RaycastTarget = false;
        Layout();
        _panel.SetActive(_wanted);
    }

    /// <summary>Banner height in screen pixels: about 50 density-independent pixels.</summary>
    public static float StripHeight => Dpi / 3.2026143f;

    // The desktop has no phone density: a window of the reference height (960 px) counts as 160 dpi.
    private static float Dpi => ReferenceDpi * Screen.Height / 960f;

    private void Layout()
    {
        if (_image is null || _panel is null)
            return;
        var bottom = caller?.GetBanner(string.Empty) is not { adPosition: BannerAdUnit.Position.Top };
        // Asked every quarter second; most times nothing it depends on has changed since.
        if (Screen.Width == _laidOutWidth && Screen.Height == _laidOutHeight && bottom == _laidOutAtBottom)
            return;
        _laidOutWidth = Screen.Width;
        _laidOutHeight = Screen.Height;
        _laidOutAtBottom = bottom;
        var canvas = _panel.GetComponent<Canvas>();
        if (canvas is not null)
            canvas.ReferenceResolution = new Vector2(Screen.Width, Screen.Height);
        var edge = bottom ? 1f : 0f;
        _image.AnchorMin = new Vector2(0f, edge);
        _image.AnchorMax = new Vector2(1f, edge);
        _image.Pivot = new Vector2(0.5f, edge);
        _image.AnchoredPosition = Vector2.Zero;
        _image.SizeDelta = new Vector2(0f, StripHeight);
    }

    protected override void Update()
    {
        if (!EngineObject.Exists(_panel) || caller is null)
        {
            SetUpdateTimer(0f, realTime: false);
            return;
        }
        if (!UpdateTimerFired)
            return;
        Layout();
        if (caller.IsShowBannerOverlayAlways)
            _panel.SetActive(_wanted);
        else
            _panel.SetActive(caller.IsBannerShowing());
    }
}
