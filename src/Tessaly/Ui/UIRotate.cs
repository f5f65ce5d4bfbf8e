using Tessaly.Engine.Core;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>Spins a UI element on game time; the default −20 degrees a second turns it clockwise, once every 18 seconds.</summary>
public sealed class UIRotate : Component
{
    public RectTransform? rect;
    public float speed = -20f;

    protected override void OnCreate() => rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (rect is null)
            return;
        var angles = rect.Transform.LocalEulerAngles;
        // Canvas units run y down, so a growing angle turns clockwise on screen: a negative speed must add.
        rect.Transform.LocalEulerAngles = angles with { Z = angles.Z - speed * GameTime.DeltaTime };
    }
}
