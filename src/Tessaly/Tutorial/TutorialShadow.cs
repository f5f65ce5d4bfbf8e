using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Tutorial;

/// <summary>The shade laid over the slots whose pieces may not be taken in a step.</summary>
public sealed class TutorialShadow : Component
{
    public SpriteRenderer? sr;

    protected override void OnCreate() => sr = GetComponent<SpriteRenderer>();

    public int SortingOrder
    {
        get => sr?.SortingOrder ?? 0;
        set
        {
            if (sr is not null)
                sr.SortingOrder = value;
        }
    }
}
