using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Ui;

/// <summary>
/// The camera the carousel is seen through, on while the shop is open. It keeps at least
/// <see cref="minVisibleWidth"/> world units across, so narrow windows still show the whole centred item.
/// </summary>
public sealed class ShopCamera : Component
{
    public static ShopCamera? instance;

    public Camera currentCamera = null!;
    public float baseOrthographicSize = 3.5f;
    public float minVisibleWidth = 4.4f;

    protected override void OnCreate()
    {
        instance = this;
        currentCamera = GetComponent<Camera>() ?? currentCamera;
        // The camera's aspect comes from the window's size or its target texture, both drawn, and neither
        // changes when objects only move.
        LateUpdateMode = UpdateMode.OnLookChange;
        Fit();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void LateUpdate() => Fit();

    public void CameraActive(bool activated) => currentCamera.Enabled = activated;

    /// <summary>Sets the size for the window's aspect now.</summary>
    public void Fit()
    {
        var aspect = currentCamera.Aspect;
        var size = aspect > 0f ? MathF.Max(baseOrthographicSize, minVisibleWidth / (2f * aspect)) : baseOrthographicSize;
        if (currentCamera.OrthographicSize != size)
            currentCamera.OrthographicSize = size;
    }
}
