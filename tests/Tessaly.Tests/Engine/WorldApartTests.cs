/*
 * Runs a second world through EngineLoop.RunApart on a thread of its own, beside the world a
 * HeadlessHost holds on the test's thread, and checks that neither shows in the other. The
 * delegate records what it sees in captured locals, and the test thread reads them only after
 * Join, when nothing is writing to them any more. One test compares objects, frames, preferences,
 * run state and log lines; the other covers a nested call and a delegate that throws.
 */
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using EngineLoop = Tessaly.Engine.Engine;

namespace Tessaly.Tests.EngineLayer;

/// <summary>A world run apart on one thread is that thread's alone, leaves no log line, and is gone when it ends.</summary>
public sealed class WorldApartTests
{
    private sealed class Counter : Component
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Its Value starts at 0 in a world that has not written it, so 0 inside the world apart tells
    /// a fresh marker from the running world's 1.
    /// </summary>
    private sealed class Marker
    {
        public int Value;
    }

    [Fact]
    public void A_world_apart_has_its_own_objects_frames_and_store_and_writes_no_log_line()
    {
        using var host = new HeadlessHost();
        var running = new GameObject("Running");
        Prefs.SetInt("Kept", 1);
        EngineLoop.RunState<Marker>().Value = 1;
        // Frames pass here first, so a frame count shared between the two worlds could not come
        // out as exactly 3 inside.
        host.StepFrames(2);
        var runningFrame = GameTime.FrameCount;
        var seenInside = new List<string>();
        var insideFrames = 0;
        var inside = 0;
        var apartInside = false;
        Counter? counter = null;

        var thread = new Thread(() => EngineLoop.RunApart(() =>
        {
            // Must run before the next line writes 2, because a Value of 0 is what shows that the
            // marker is not the running world's.
            apartInside = EngineLoop.IsApart && EngineLoop.RunState<Marker>().Value == 0;
            EngineLoop.RunState<Marker>().Value = 2;
            // Taken before "Apart" is created, so the list has to be empty; finding "Running" in
            // it would mean that the objects are shared.
            seenInside.AddRange(EngineLoop.RootObjects.Select(o => o.Name));
            counter = new GameObject("Apart").AddComponent<Counter>();
            Prefs.SetInt("Kept", 2);
            Prefs.SetInt("Apart", 3);
            Log.Error("Not to be seen");
            for (var i = 0; i < 3; i++)
                EngineLoop.Step(1f / 60f, default);
            insideFrames = GameTime.FrameCount;
            inside = Prefs.GetInt("Kept");
        }, new HeadlessPlatform(), 100, 100, new ManualTimeProvider(DateTimeOffset.UnixEpoch)));
        thread.Start();
        thread.Join();

        Assert.True(apartInside);
        Assert.Empty(seenInside);
        Assert.Equal(3, insideFrames);
        Assert.Equal(2, inside);
        Assert.Equal(3, counter!.Updates);
        // Cleared when it ended: its objects read as gone.
        Assert.False(counter.IsAlive);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Message.Contains("Not to be seen", StringComparison.Ordinal));
        Assert.Equal(["Running"], EngineLoop.RootObjects.Select(o => o.Name));
        Assert.True(running.InCurrentWorld);
        Assert.Equal(runningFrame, GameTime.FrameCount);
        Assert.Equal(1, Prefs.GetInt("Kept"));
        Assert.Equal(1, EngineLoop.RunState<Marker>().Value);
        Assert.False(Prefs.HasKey("Apart"));
        Assert.False(EngineLoop.IsApart);
    }

    [Fact]
    public void A_world_apart_does_not_nest_and_ends_even_when_its_work_throws()
    {
        using var host = new HeadlessHost();
        GameObject? made = null;
        Exception? nested = null;
        // Both results start at values the assertions reject, so a thread that ended before
        // setting them would fail the test.
        var apartAfter = true;
        var rootsAfter = -1;
        var thread = new Thread(() =>
        {
            try
            {
                EngineLoop.RunApart(() =>
                {
                    made = new GameObject("Apart");
                    // Recording the exception keeps the refused inner call from ending the outer
                    // delegate, which goes on to throw a different type.
                    nested = Record.Exception(() => EngineLoop.RunApart(() => { }, new HeadlessPlatform(), 1, 1, TimeProvider.System));
                    throw new InvalidDataException("fails inside");
                }, new HeadlessPlatform(), 1, 1, TimeProvider.System);
            }
            catch (InvalidDataException)
            {
            }
            // The thread is back in the running world.
            apartAfter = EngineLoop.IsApart;
            rootsAfter = EngineLoop.RootObjects.Count;
        });
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(nested);
        Assert.False(apartAfter);
        Assert.Equal(0, rootsAfter);
        Assert.False(made!.IsAlive);
    }
}
