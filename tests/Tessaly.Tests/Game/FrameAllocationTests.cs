/*
 * Steps a headless world with its screens loaded through 120 frames of dragging slot 0's piece
 * between two board points and compares the test thread's allocation counter before and after,
 * following a warm-up that keeps one-time costs out of the count.
 */
using System.Numerics;
using Tessaly.Engine.Hosting;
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
}
