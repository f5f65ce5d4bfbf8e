using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Ui;

namespace Tessaly.Scene;

/// <summary>
/// Keeps the world's play area (board and slots) whole at any window size, inside the part of the
/// window below the HUD band at the top and clear of the banner's band (at the bottom or the top edge,
/// in screen pixels) while one is shown. It looks again only when something drawn changed (the window's size,
/// the banner's strip shown or hidden; objects only moving do not count) or the ads manager says the banner may
/// have, so an idle frame passes it by. On windows narrower than the design aspect it sets the size
/// the design aspect would need and lets the screen scaler widen it, as it does every camera.
/// </summary>
public sealed class WorldCameraFitter : Component
{
    public float MinX = -4.7f;
    public float MaxX = 4.7f;
    public float MinY = -7.0f;
    public float MaxY = 4.9f;

    /// <summary>The share of the window's height kept free at the top.</summary>
    public float TopBand = 0.15f;

    /// <summary>The banner's band now: its height in screen pixels (0: none) and whether it sits at the top edge.</summary>
    public Func<(float Pixels, bool AtTop)>? bannerBand;

    private int _width;
    private int _height;
    private (float Pixels, bool AtTop) _band;

    protected override void OnCreate()
    {
        // The window's size and the banner's strip are drawn; whether a banner shows is told by the ads manager.
        LateUpdateMode = UpdateMode.OnLookChange;
        Fit();
    }

    /// <summary>Whether a banner shows, or where, may have changed: the next late update looks again.</summary>
    public void BannerMayHaveChanged() => LateUpdateMode = UpdateMode.EveryFrame;

    protected override void LateUpdate()
    {
        LateUpdateMode = UpdateMode.OnLookChange;
        if (Screen.Width != _width || Screen.Height != _height || CurrentBand() != _band)
            Fit();
    }

    public void Fit()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
            return;
        _width = Screen.Width;
        _height = Screen.Height;
        _band = CurrentBand();
        float w = camera.PixelWidth;
        float h = camera.PixelHeight;
        var scaler = ScreenScaler.instance;
        var scaled = scaler is not null && GetComponent<ScreenScalerIgnore>() is null && w / h < scaler.aspectRatioOriginal;
        // A narrower window is fitted as if it had the design aspect; the scaler then widens the view.
        var fitWidth = scaled ? h * scaler!.aspectRatioOriginal : w;
        // The banner's band never takes more than a third of the window, so the area stays playable.
        var band = Math.Clamp(_band.Pixels, 0f, h / 3f);
        var top = h * TopBand + (_band.AtTop ? band : 0f);
        var freeHeight = h - top - (_band.AtTop ? 0f : band);
        // World units per pixel: enough for the area's width and for its height in the free part.
        var unitsPerPixel = MathF.Max((MaxX - MinX) / fitWidth, (MaxY - MinY) / freeHeight);
        camera.OrthographicSize = unitsPerPixel * h * 0.5f;
        if (scaler is not null)
            scaler.Rescale(camera);
        unitsPerPixel = camera.UnitsPerPixel;
        // The free part's centre (in pixels from the top) shows the area's centre.
        var freeCentre = top + freeHeight * 0.5f;
        var centreY = (MinY + MaxY) * 0.5f + (freeCentre - h * 0.5f) * unitsPerPixel;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3((MinX + MaxX) * 0.5f, centreY, z);
    }

    private (float Pixels, bool AtTop) CurrentBand() => bannerBand?.Invoke() ?? default;
}
