using System.Numerics;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Scenes;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Scene;

namespace Tessaly.Tests.Game;

/// <summary>Frames that repeat (a piece in the hand, following the pointer) allocate nothing, so the collector never interrupts play.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void A_frame_while_a_piece_is_dragged_over_the_board_allocates_nothing()
    {
        using var world = new GameWorld(withScreens: true);
        world.StartGame();
        var slot = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[0]);
        var a = HeadlessHost.WorldToScreen(new Vector3(-1f, -1f, 0f));
        var b = HeadlessHost.WorldToScreen(new Vector3(1f, 0.5f, 0f));
        world.Host.PressAt(slot);
        world.Host.Step();
        for (var i = 0; i < 60; i++)
        {
            // The factor i / 20f reaches 1 at i = 20, so the last 40 warm-up moves already jump
            // the full way between a and b, as the measured ones do.
            world.Host.MoveTo(Vector2.Lerp(slot, i % 2 == 0 ? a : b, Math.Min(1f, i / 20f)));
            world.Host.Step();
        }
        Assert.True(GameWorld.Piece(0).isBeingDragged);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            world.Host.MoveTo(i % 2 == 0 ? a : b);
            world.Host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(GameWorld.Piece(0).isBeingDragged);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_placement_on_a_crowded_board_allocates_less_than_a_kilobyte()
    {
        using var world = new GameWorld(withScreens: true);
        world.StartGame();
        // Every cell but the two diagonals: the saved board and colour texts are at their longest, and no line completes.
        var board = new bool[64];
        for (var k = 0; k < 64; k++)
            board[k] = k / 8 != k % 8 && k / 8 != 7 - (k % 8);
        var allocated = long.MaxValue;
        // As the game runs by default: the per-move debug lines are not written (the host's capture would keep each one).
        Log.MinimumLevel = LogLevel.Info;
        try
        {
            // The first rounds make what a first placement makes; of the later ones the least counts, so a
            // one-off of the runtime's own (a shared pool emptied by a collection in a long test run) that
            // lands in one round is not taken for what every placement costs.
            for (var round = 0; round < 6; round++)
            {
                GameWorld.Grid.SetGridByConfiguration(board);
                world.Deal("Single,Single,Single");
                // The store holds this board already, as after the move before.
                GameStateSerializer.SaveCurrentState(GameWorld.Grid, GameWorld.Spawner, GameWorld.Score);
                world.Host.StepFrames(60);

                var before = GC.GetAllocatedBytesForCurrentThread();
                world.DragToCell(0, 4, 4);
                world.Host.StepFrames(60);
                if (round >= 3)
                    allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.True(GameWorld.Grid.gridPieces[4 * 8 + 4].isFilled);
            }
        }
        finally
        {
            Log.MinimumLevel = LogLevel.Debug;
        }

        Assert.True(allocated < 1024, $"The placement allocated {allocated} B.");
    }

    [Fact]
    public void An_idle_frame_with_the_ads_running_and_no_banner_filled_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // No banner fills, so the play area asks every frame whether one is showing.
        using var standIn = TestServices.LoadGameWithAds(host, bannerFills: false);
        host.StepSeconds(3f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(AdsSceneBuilder.Live!.IsBannerShowing());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_deal_after_the_last_placement_copies_no_piece_objects_once_each_shape_has_been_placed()
    {
        using var world = new GameWorld();
        world.StartGame();
        // Some deals in: every shape has been placed once.
        var spawner = GameWorld.Spawner;
        foreach (var template in spawner.spawnableTetrimos)
        {
            spawner.SpawnNewTetrimos([template], false);
            GameWorld.Piece(0).PlaceOverGrid();
        }
        world.Deal("Single,Single,Single");
        GameWorld.ChooseNextDeal("L4_0,T4_90,Square2");
        world.DragToCell(0, 4, 0);
        world.DragToCell(1, 4, 2);
        world.DragToCell(2, 4, 4);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.WaitForDeal();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("L4_0,T4_90,Square2", string.Join(",", spawner.spawnedTetrimos.Select(p => p!.GameObject.Name)));
        // Copying three such pieces' objects takes about 17 KB; a new piece on kept squares a few hundred bytes.
        Assert.True(allocated < 6 * 1024, $"The deal allocated {allocated} B.");
    }
}
