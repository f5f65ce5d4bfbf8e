/*
 * Runs the quick fit test and the quick nearest-cell search beside their naive counterparts on the
 * same input and demands the same answer, down to which cell object is chosen. Both variants leave
 * their result in lastNearestGridPiece, so the quick result has to be read before the naive search
 * runs. The random input comes from fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

/// <summary>The quick nearest-cell and fit searches give the full searches' answers, ties and odd poses included.</summary>
public class FitSearchTests
{
    /// <summary>
    /// Holds exact quarter turns, the same turns written another way (-90 for 270, 360 for 0),
    /// angles a hair off a quarter turn, and slanted ones.
    /// </summary>
    private static readonly float[] Angles = [0f, 90f, 180f, 270f, -90f, 360f, 45f, 135f, 30f, 90.0005f, 89.99f, 26.565052f];
    /// <summary>
    /// Three of the ten entries are 1, so about three picks in ten leave the size unscaled.
    /// </summary>
    private static readonly float[] Scales = [1f, 1f, 1f, 0.5f, 1.5f, 2f, 0.75f, 1.0001f, 20f, 40f];

    [Fact]
    public void The_quick_fit_test_agrees_with_the_full_search_on_random_boards_and_poses()
    {
        using var world = new GameWorld();
        world.StartGame();
        var names = GameWorld.Spawner.spawnableTetrimos.Select(t => t.GameObject.Name).ToArray();
        var random = new Random(20261201);
        // Index 0 counts the poses that do not fit, index 1 those that do.
        var outcomes = new int[2];
        for (var round = 0; round < 150; round++)
        {
            world.Deal(string.Join(",", Enumerable.Range(0, 3).Select(_ => names[random.Next(names.Length)])));
            var density = 0.2 + random.NextDouble() * 0.75;
            GameWorld.Grid.SetGridByConfiguration(Enumerable.Range(0, 64).Select(_ => random.NextDouble() < density).ToArray());
            // Each piece is tried in two poses in a row, so its working from the first is redone for the second.
            foreach (var piece in GameWorld.Spawner.spawnedTetrimos.SelectMany(t => new[] { t!, t! }))
            {
                // The sine keeps the wobble within 15 degrees of zero. One pose in four adds it to
                // a quarter turn, such as 90 - 4 = 86; the others take an angle from the table.
                var wobble = 15f * MathF.Sin(20f * (float)random.NextDouble());
                var angle = random.Next(4) == 0 ? wobble + 90f * random.Next(4) : Angles[random.Next(Angles.Length)];
                piece.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
                var scale = Scales[random.Next(Scales.Length)];
                piece.originalScale = new Vector3(scale, scale, 1f);
                // Noted so that the asserts below can show the quick test leaves the piece's
                // position and size as it found them.
                var position = piece.Transform.Position;
                var size = piece.Transform.LocalScale;

                var quick = piece.CanFitInGrid();
                // Copied at once, because the full search below writes the same fields.
                var quickNearest = piece.tetrimoPieces.Select(s => s.lastNearestGridPiece).ToArray();
                Assert.Equal(position, piece.Transform.Position);
                Assert.Equal(size, piece.Transform.LocalScale);
                var full = piece.CanFitInGridNaive();
                var fullNearest = piece.tetrimoPieces.Select(s => s.lastNearestGridPiece).ToArray();

                Assert.True(quick == full, $"{piece.GameObject.Name} at {angle}° × {scale}: quick {quick}, full {full}");
                // The cells must match for refused poses too, not just for those that fit.
                Assert.Equal(fullNearest, quickNearest);
                outcomes[quick ? 1 : 0]++;
            }
        }
        // Of the 900 poses, more than 20 must fit and more than 20 must not; otherwise the
        // agreement could rest on one answer alone.
        Assert.All(outcomes, n => Assert.True(n > 20));
    }

    [Fact]
    public void The_quick_nearest_cell_agrees_with_the_full_search_including_ties_and_far_points()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var probe = new GameObject("probe").AddComponent<TetrimoPiece>();
        var cells = GameWorld.Grid.gridPieces.Select(c => c.Transform.Position).ToArray();
        var random = new Random(7);
        var points = new List<Vector3>();
        for (var i = 0; i < 400; i++)
        {
            var a = random.Next(64);
            // The neighbour stays on the board: cell 15 ends its row, so 14 is taken, and cell 60
            // is in the last row, so 52 is taken below.
            var right = a % 8 < 7 ? a + 1 : a - 1;
            var below = a < 56 ? a + 8 : a - 8;
            points.Add((cells[a] + cells[right]) * 0.5f);
            points.Add((cells[a] + cells[below]) * 0.5f);
            // The fourth cell is the diagonal one: for cell 63 the others are 62 and 55, and 55 -
            // 1 gives 54. The mean is the corner all four share, a four-way tie.
            points.Add((cells[a] + cells[right] + cells[below] + cells[below + (right - a)]) * 0.25f);
            points.Add(cells[a]);
            points.Add(new Vector3((float)(random.NextDouble() * 24 - 12), (float)(random.NextDouble() * 24 - 12), 0f));
            points.Add(new Vector3((float)(random.NextDouble() * 24 - 12), (float)(random.NextDouble() * 24 - 12), (float)random.NextDouble()));
        }
        // Points far away or not finite have no obvious nearest cell; the test asks only that both
        // searches agree on them.
        points.AddRange([new(1000f, 1000f, 0f), new(-1e6f, 3f, 0f), new(0.5f, -1e7f, 0f), new(float.NaN, 0f, 0f), new(float.PositiveInfinity, 0f, 0f)]);
        foreach (var point in points)
        {
            probe.Transform.Position = point;
            probe.SetNearestGridPiece();
            var quick = probe.lastNearestGridPiece;
            probe.SetNearestGridPieceNaive();
            Assert.True(ReferenceEquals(probe.lastNearestGridPiece, quick), $"at {point}");
        }
    }
}
