using Tessaly.Engine.Routines;

namespace Tessaly.Tests.EngineLayer;

/// <summary>The scheduler's timetable always offers the earliest wait still in it, through any mix of adds and removals.</summary>
public class TimetableTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_entry_is_always_the_earliest_left(int seed)
    {
        var random = new Random(seed);
        var table = new Timetable();
        var left = new List<(float At, int Ticket)>();
        var ticket = 0;
        for (var step = 0; step < 2000; step++)
        {
            // More adds than removals at first, so the table grows past its first size; ties are common.
            if (left.Count == 0 || random.Next(3) < (step < 1000 ? 2 : 1))
            {
                var at = random.Next(50) * 0.5f;
                table.Enqueue(new Routine(null!, null!), ++ticket, at);
                left.Add((at, ticket));
            }
            else
            {
                Assert.True(table.TryPeek(out _, out var first, out var firstAt));
                Assert.Equal(left.Min(e => e.At), firstAt);
                Assert.Contains((firstAt, first), left);
                left.Remove((firstAt, first));
                table.Dequeue();
            }
            Assert.Equal(left.Count, table.Count);
        }
        table.Clear();
        Assert.False(table.TryPeek(out _, out _, out _));
        table.Dequeue();
        Assert.Equal(0, table.Count);
    }
}
