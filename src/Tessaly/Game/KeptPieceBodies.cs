using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Game;

/// <summary>
/// The squares of placed pieces, kept inactive (one set per shape) so that a later deal of the same shape
/// puts a new piece on them instead of copying the template's objects again. The piece itself is always
/// new: whoever held the placed one sees it gone, as after a destroy. One per run; the kept squares
/// outlast scene reloads, and a dealt piece goes with its scene as any other.
/// </summary>
public sealed class KeptPieceBodies
{
    private readonly List<Kept> _kept = [];

    private readonly record struct Kept(Tetrimo Template, GameObject Body, TetrimoFitSearch.FitPose? Pose, TetrimoPiece[] Squares, System.Numerics.Vector3[] Points);

    /// <summary>Squares waiting for a deal.</summary>
    public int Count => _kept.Count;

    /// <summary>Removes a placed piece at once and keeps its squares; false (nothing done) when they cannot be kept.</summary>
    internal bool Keep(Tetrimo piece)
    {
        DropOrphans();
        var template = piece.template;
        var body = piece.GameObject;
        if (!EngineObject.Exists(template) || !template.GameObject.InCurrentWorld || body.Transform.Parent is not null || !body.InCurrentWorld || Holds(template))
            return false;
        var pose = piece._fitPose;
        body.SetActive(false);
        GameObject.DestroyNow(piece);
        body.KeepAcrossLoads();
        _kept.Add(new Kept(template, body, pose, piece.tetrimoPieces, piece._minAndMaxPoints));
        return true;
    }

    /// <summary>A new piece on kept squares of this shape, set as a fresh copy of the template would be; none when none are kept.</summary>
    internal Tetrimo? Take(Tetrimo template)
    {
        for (var k = _kept.Count - 1; k >= 0; k--)
        {
            var kept = _kept[k];
            if (!ReferenceEquals(kept.Template, template))
                continue;
            _kept.RemoveAt(k);
            if (!kept.Body.IsAlive || !kept.Body.InCurrentWorld)
                return null;
            if (!SameSquares(kept.Body, template.GameObject))
            {
                GameObject.DestroyNow(kept.Body);
                return null;
            }
            kept.Body.StopKeepingAcrossLoads();
            DressAsTemplate(kept.Body, template.GameObject);
            // Added while the squares are inactive, the piece is created as they become active, with
            // its predecessor's arrays for the same squares.
            var piece = kept.Body.AddComponent<Tetrimo>();
            piece.HandOver(kept.Squares, kept.Points);
            kept.Body.SetActive(true);
            kept.Pose?.HandTo(piece);
            return piece;
        }
        return null;
    }

    // Squares of shapes the catalogue has since built anew (the authoring tool changed a folder) can never
    // be dealt again; they go, rather than outlast every scene load.
    private void DropOrphans()
    {
        for (var k = _kept.Count - 1; k >= 0; k--)
        {
            var kept = _kept[k];
            if (kept.Template.IsAlive && kept.Body.IsAlive)
                continue;
            _kept.RemoveAt(k);
            if (kept.Body.IsAlive)
                GameObject.DestroyNow(kept.Body);
        }
    }

    private bool Holds(Tetrimo template)
    {
        foreach (var kept in _kept)
        {
            if (ReferenceEquals(kept.Template, template) && kept.Body.IsAlive)
                return true;
        }
        return false;
    }

    private static bool SameSquares(GameObject body, GameObject template)
    {
        var count = template.Transform.ChildCount;
        if (body.Transform.ChildCount != count)
            return false;
        for (var i = 0; i < count; i++)
        {
            if (body.Transform.GetChild(i).GameObject.GetComponent<TetrimoPiece>() is null)
                return false;
        }
        return true;
    }

    /// <summary>Puts kept squares back as the template has them: place, turn, size and look.</summary>
    private static void DressAsTemplate(GameObject body, GameObject template)
    {
        body.Transform.LocalPosition = template.Transform.LocalPosition;
        body.Transform.LocalEulerAngles = template.Transform.LocalEulerAngles;
        body.Transform.LocalScale = template.Transform.LocalScale;
        for (var i = 0; i < template.Transform.ChildCount; i++)
        {
            var from = template.Transform.GetChild(i);
            var to = body.Transform.GetChild(i);
            to.LocalPosition = from.LocalPosition;
            to.LocalEulerAngles = from.LocalEulerAngles;
            to.LocalScale = from.LocalScale;
            if (to.GameObject.GetComponent<TetrimoPiece>() is { } square)
                square.lastNearestGridPiece = from.GameObject.GetComponent<TetrimoPiece>()?.lastNearestGridPiece;
            if (from.GameObject.GetComponent<SpriteRenderer>() is { } look && to.GameObject.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Sprite = look.Sprite;
                sprite.Color = look.Color;
                sprite.Size = look.Size;
                sprite.SortingOrder = look.SortingOrder;
                sprite.ClipMask = look.ClipMask;
                sprite.Enabled = look.Enabled;
            }
        }
    }
}
