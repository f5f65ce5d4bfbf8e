using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Game;

namespace Tessaly.Ui;

/// <summary>One item of the shop's carousel: a block skin with its price. Its object's name is the item's name.</summary>
public sealed class ShopItem : Component
{
    /// <summary>How a locked item's blocks are dimmed.</summary>
    public const float LockedAlpha = 0.35f;

    public int price;
    public bool unlockedByDefault;

    /// <summary>The skin the item sells.</summary>
    public BlockSkin skin = BlockSkin.Classic;

    /// <summary>The item's frame; its width spaces the carousel. Dim while locked, opaque white once bought.</summary>
    public SpriteRenderer sprite = null!;
    public Vector3 originalScale;
    public bool unlocked;

    /// <summary>The handler that keeps the bought list; set by the scene.</summary>
    public ShopHandler? handler;

    protected override void OnCreate()
    {
        sprite = GetComponent<SpriteRenderer>() ?? sprite;
        originalScale = Transform.LocalScale;
    }

    protected override void OnStart()
    {
        var bought = EngineObject.Exists(handler) && handler.GetBoughtItemsNames().Contains(GameObject.Name);
        unlocked = bought || unlockedByDefault;
        if (!unlocked)
            SetLockedLook(true);
    }

    public void Buy()
    {
        unlocked = true;
        sprite.Color = Color.White;
        SetLockedLook(false);
        handler?.UnlockShopItem(this);
    }

    /// <summary>The item's width in the world, as its frame is drawn now.</summary>
    public float SpriteWidth => sprite.Size.X * MathF.Abs(Transform.LossyScale.X);

    private void SetLockedLook(bool locked)
    {
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (renderer == sprite)
            {
                if (locked)
                    renderer.Color = Color.White.WithAlpha(LockedAlpha * 0.6f);
                continue;
            }
            renderer.Color = renderer.Color.WithAlpha(locked ? LockedAlpha : 1f);
        }
    }
}
