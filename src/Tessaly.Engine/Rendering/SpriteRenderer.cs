using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Rendering;

/// <summary>Draws a sprite centred on its object, <see cref="Size"/> world units across before the object's scale.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private Vector2 _size = Vector2.One;
    private int _sortingOrder;
    private SpriteMask? _clipMask;

    public Sprite? Sprite { get => _sprite; set => SetDrawnObject(ref _sprite, value); }

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    public Vector2 Size { get => _size; set => SetDrawn(ref _size, value); }

    public int SortingOrder { get => _sortingOrder; set => SetDrawn(ref _sortingOrder, value); }

    /// <summary>When set, the sprite shows only inside this mask's area.</summary>
    public SpriteMask? ClipMask { get => _clipMask; set => SetDrawnObject(ref _clipMask, value); }

    /// <summary>The enabled renderers of the running world's active objects, in no particular order.</summary>
    public static IReadOnlyList<SpriteRenderer> All => Engine.World.Sprites;

    /// <summary>
    /// Changes whenever what <see cref="All"/> holds, which objects are active, or any transform in the
    /// world may have changed; a drawing host keeps what it worked out from those while it stays the same.
    /// The renderers' own fields (sprite, colour, size, order, mask) are not covered.
    /// </summary>
    public static SpriteSceneStamp SceneStamp
    {
        get
        {
            var world = Engine.World;
            return new SpriteSceneStamp(world.Sprites, world.SpritesVersion, world.HierarchyVersion, world.TransformVersion);
        }
    }

    protected internal override void OnEnable()
    {
        Engine.World.Sprites.Add(this);
        Engine.World.SpritesChanged();
    }

    protected internal override void OnDisable()
    {
        Engine.World.Sprites.Remove(this);
        Engine.World.SpritesChanged();
    }
}
