using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// The shop's swipe tracker: how far the pointer moved along x since the last frame, and the coasting
/// speed it leaves behind when let go, which decays by 3 pixels a frame and stops below 5.
/// </summary>
public sealed class ScrollHandler : Component
{
    public static ScrollHandler? instance;

    public float previousMousePosition;
    public float newMousePosition;
    public float positionVariation;
    public bool isScrolling;
    public float scrollPower;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnDisable()
    {
        isScrolling = false;
        positionVariation = 0f;
    }

    protected override void Update()
    {
        if (scrollPower > 0f)
        {
            scrollPower -= 3f;
            if (MathF.Round(scrollPower, MidpointRounding.ToEven) < 5f)
                scrollPower = 0f;
        }
        else if (scrollPower < 0f)
        {
            scrollPower += 3f;
            if (MathF.Round(scrollPower, MidpointRounding.ToEven) > -5f)
                scrollPower = 0f;
        }

        if (IsSwiping)
        {
            newMousePosition = Input.PointerPosition.X;
            if (isScrolling)
            {
                positionVariation = newMousePosition - previousMousePosition;
                scrollPower = positionVariation;
            }
            previousMousePosition = newMousePosition;
            isScrolling = true;
        }
        else
        {
            isScrolling = false;
            positionVariation = 0f;
        }
    }

    /// <summary>The pointer is held, on the carousel rather than on one of the shop's buttons.</summary>
    public static bool IsSwiping => Input.PointerHeld && !UiInput.PressStartedOverUi;
}
