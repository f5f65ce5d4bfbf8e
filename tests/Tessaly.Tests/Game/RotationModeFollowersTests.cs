using Tessaly.Game;

namespace Tessaly.Tests.Game;

/// <summary>Every dealt piece, on new or kept squares, follows rotation mode for as long as it is in a slot, and no longer.</summary>
public class RotationModeFollowersTests
{
    [Fact]
    public void Dealt_pieces_follow_the_mode_and_placed_ones_stop_following_over_many_deals()
    {
        using var world = new GameWorld();
        world.StartGame();
        var spawner = GameWorld.Spawner;
        for (var deal = 0; deal < 4; deal++)
        {
            // From the second deal on, Single and Square2 come back on the squares of the ones placed before.
            world.Deal("Single,Square2,null");
            world.Host.Step();
            Assert.Equal(2, spawner.RotationModeFollowers);

            spawner.SetRotatingMode(true);
            world.Host.StepFrames(5);
            foreach (var slot in new[] { 0, 1 })
            {
                Assert.NotNull(GameWorld.Piece(slot)._rotRoutine);
                Assert.NotEqual(0f, GameWorld.Piece(slot).Transform.LocalEulerAngles.Z);
            }

            spawner.SetRotatingMode(false);
            foreach (var slot in new[] { 0, 1 })
            {
                Assert.Null(GameWorld.Piece(slot)._rotRoutine);
                Assert.Equal(0f, GameWorld.Piece(slot).Transform.LocalEulerAngles.Z);
            }

            world.DragToCell(0, 0, 0);
            Assert.Equal(1, spawner.RotationModeFollowers);
            world.DragToCell(1, 4, 4);
            Assert.Equal(0, spawner.RotationModeFollowers);
            GameWorld.Grid.SetGridByConfiguration(new bool[64]);
        }
    }
}
