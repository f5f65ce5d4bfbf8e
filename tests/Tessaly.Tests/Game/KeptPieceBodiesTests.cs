/*
 * Checks what becomes of a piece's squares once it has been placed: the Tetrimo ends, its
 * switched-off GameObject is kept, and a later deal of the same shape puts a new Tetrimo on that
 * object. Each test starts a game in a GameWorld, deals shapes by name and places one with
 * DragToCell. It then compares object identity or IsAlive after another deal, a scene load or the
 * loss of a template.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

/// <summary>A placed piece is gone at once; a later deal of its shape is a new piece on its squares, exactly as a fresh copy would be.</summary>
public class KeptPieceBodiesTests
{
    [Fact]
    public void A_later_deal_of_a_placed_shape_is_a_new_piece_set_as_a_fresh_copy()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("L4_0,null,null");
        var placed = GameWorld.Piece(0);
        var body = placed.GameObject;
        world.DragToCell(0, 3, 3);
        // The component ends while its object lives on switched off, so a reference to the old
        // Tetrimo is spent after a placement, but the GameObject can come back.
        Assert.False(placed.IsAlive);
        Assert.False(body.ActiveSelf);

        world.Deal("L4_0,null,null");
        var again = GameWorld.Piece(0);
        Assert.NotSame(placed, again);
        Assert.Same(body, again.GameObject);
        Assert.Same(again, GameWorld.Spawner.tetrimoSpawnPoints[0].assignedTetrimo);

        // The yardstick is a copy made straight from the template, so anything the first drag and
        // placement left on the reused body, such as scale, sorting order or colour, shows as a
        // difference.
        var template = world.Services.Assets.Pieces.Load("Tetrimos/L4_0")!;
        var fresh = GameObject.Instantiate(template);
        try
        {
            Assert.Equal(fresh.originalScale, again.originalScale);
            Assert.Equal(fresh.originalSortingOrder, again.originalSortingOrder);
            Assert.Equal(fresh._centroid, again._centroid);
            Assert.Equal(fresh._minAndMaxPoints, again._minAndMaxPoints);
            // A dealt piece rests at slot scale, so the fresh copy's scale is multiplied by the
            // spawn factor before the two are compared.
            Assert.Equal(fresh.Transform.LocalScale * GameWorld.Spawner.scaleFactorOnSpawnPoint, again.Transform.LocalScale);
            Assert.Equal(fresh.Transform.LocalEulerAngles, again.Transform.LocalEulerAngles);
            Assert.Equal(again.originalSpawnPos, again.Transform.Position);
            Assert.Equal(fresh.tetrimoPieces.Length, again.tetrimoPieces.Length);
            for (var i = 0; i < fresh.tetrimoPieces.Length; i++)
            {
                var a = fresh.tetrimoPieces[i].GameObject.GetComponent<SpriteRenderer>()!;
                var b = again.tetrimoPieces[i].GameObject.GetComponent<SpriteRenderer>()!;
                Assert.Equal((a.Color, a.SortingOrder, a.Sprite), (b.Color, b.SortingOrder, b.Sprite));
                Assert.Equal(fresh.tetrimoPieces[i].Transform.LocalPosition, again.tetrimoPieces[i].Transform.LocalPosition);
            }
        }
        finally
        {
            GameObject.DestroyNow(fresh.GameObject);
        }

        // The new piece plays as any other.
        world.DragToCell(0, 0, 0);
        Assert.False(again.IsAlive);
        // Four squares from 3,3 and four from 0,0 make eight; no line is full, so none are
        // cleared.
        Assert.Equal(8, GameWorld.Board().Count(c => c == '#'));
    }

    [Fact]
    public void Squares_kept_by_one_scene_serve_the_next_and_a_dealt_piece_still_goes_with_its_scene()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Square2,Single,null");
        var kept = GameWorld.Piece(0).GameObject;
        world.DragToCell(0, 0, 0);
        // Slot 1 is still unplaced when the scene is loaded: its piece must die with the scene,
        // while the body from slot 0, already placed, must outlive it.
        var dealt = GameWorld.Piece(1);

        Tessaly.Engine.Scenes.SceneManager.LoadNow(Tessaly.Scene.GameScene.Game);
        world.Host.Step();
        Assert.False(dealt.IsAlive);
        Assert.True(kept.IsAlive);

        world.StartGame();
        world.Deal("Square2,null,null");
        Assert.Same(kept, GameWorld.Piece(0).GameObject);
        Assert.True(GameWorld.Piece(0).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Squares_of_a_shape_the_catalogue_has_built_anew_are_let_go()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Deal("Single,Single,null");
        var orphan = GameWorld.Piece(0).GameObject;
        world.DragToCell(0, 0, 0);
        Assert.True(orphan.IsAlive);

        // The catalogue's Single is replaced (as when the authoring tool changes a folder): its kept squares can never be dealt again.
        var template = world.Services.Assets.Pieces.Load("Tetrimos/Single")!;
        GameObject.DestroyNow(template.GameObject);
        // The orphan is looked at again only after another placement, which gives the game its
        // chance to drop a body whose template is dead.
        world.DragToCell(1, 2, 2);
        Assert.False(orphan.IsAlive);
    }
}
