using Tessaly.Desktop.Hosting;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The warm-up compiles a list of methods by name; a renamed game type or a framework method that went
/// away must show here, not as a silent return of the compile to the frame that builds the game scene.
/// </summary>
public sealed class StartupWarmupTests
{
    [Fact]
    public void Every_listed_line_names_a_constructed_type_and_only_methods_it_has()
    {
        var problems = new List<string>();
        foreach (var entry in WarmupMethods.NextFrame.Concat(WarmupMethods.Entries).Concat(WindowStartWarmup.Entries))
        {
            var listed = StartupWarmup.Resolve(entry, out var problem);
            if (problem is not null)
                problems.Add(problem);
            else if (listed is null || listed.Methods.Count == 0)
                problems.Add($"'{entry}' gives no methods.");
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Reading_ahead_the_copies_of_every_game_component_passes_without_a_fault()
    {
        // A fault this lets through would end the process from the warm-up thread.
        StartupWarmup.PrepareCopying(typeof(Tessaly.Scene.GameScene).Assembly.GetTypes());
        StartupWarmup.PrepareCopying(typeof(Tessaly.Engine.Engine).Assembly.GetTypes());
    }

    [Fact]
    public void Rehearsing_the_kits_first_uses_makes_no_scene_object_and_writes_no_line()
    {
        // It runs on the warm-up thread beside the real run: a fault would end the process, a trace would be the run's.
        var roots = Tessaly.Engine.Engine.RootObjects.Count;
        var sink = new Tessaly.Engine.Diagnostics.CapturingLogSink();
        Tessaly.Engine.Diagnostics.Log.AddSink(sink);
        try
        {
            StartupWarmup.RehearseKitFirstUses();
        }
        finally
        {
            Tessaly.Engine.Diagnostics.Log.RemoveSink(sink);
        }

        Assert.Empty(sink.Messages);
        Assert.Equal(roots, Tessaly.Engine.Engine.RootObjects.Count);
        Assert.Null(Tessaly.Engine.Core.GameObject.FindFirstObjectOfType<Tessaly.Ads.BannerOverlay>(includeInactive: true));
    }

    [Fact]
    public async Task The_dealers_the_sound_managers_and_the_renderers_rehearsals_run_on_a_worker_and_make_no_objects()
    {
        // They run on the warm-up thread beside a running scene: a fault would end the process, and an
        // object made there would land in the scene the main thread is playing.
        var before = Tessaly.Engine.Core.GameObject.FindObjectsOfTypeAll<Tessaly.Engine.Core.Transform>().Count;
        await Task.Factory.StartNew(
            () =>
            {
                Tessaly.Game.TetrimoSpawner.PrepareDealing();
                Tessaly.Game.SoundsManager.PrepareSources();
                Tessaly.Desktop.Rendering.SceneRenderer.PrepareSpriteListing();
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

        Assert.Equal(before, Tessaly.Engine.Core.GameObject.FindObjectsOfTypeAll<Tessaly.Engine.Core.Transform>().Count);
    }

    /// <summary>Value types no other test uses, so the methods of their lists are not compiled yet.</summary>
    public struct FreshItem
    {
        public int Value;
    }

    public struct UnwarmedItem
    {
        public int Value;
    }

    [Fact]
    public void After_the_warm_up_a_listed_method_compiles_nothing_at_its_first_call()
    {
        var listed = StartupWarmup.Resolve("System.Collections.Generic.List`1[[Tessaly.Tests.Desktop.StartupWarmupTests+FreshItem, Tessaly.Tests]]: Add AddWithResize Grow set_Capacity GetNewCapacity", out var problem);
        Assert.Null(problem);
        StartupWarmup.Compile(listed!);

        Assert.Equal(0, CompiledByFirstAdd(new List<FreshItem>(), new FreshItem { Value = 1 }));
        // The same first call on a list nobody warmed does compile, so the count above means something.
        Assert.True(CompiledByFirstAdd(new List<UnwarmedItem>(), new UnwarmedItem { Value = 1 }) > 0);
    }

    public struct FreshElement
    {
        public int Value;
    }

    public struct UnwarmedElement
    {
        public int Value;
    }

    [Fact]
    public void A_generic_method_is_listed_with_its_type_arguments_and_compiled_ahead()
    {
        var listed = StartupWarmup.Resolve("System.Array: IndexOf[[Tessaly.Tests.Desktop.StartupWarmupTests+FreshElement,Tessaly.Tests]]", out var problem);
        Assert.Null(problem);
        Assert.NotNull(listed);
        // Every overload of that arity, made over the listed type.
        Assert.All(listed.Methods, m => Assert.Equal(typeof(FreshElement), m.GetGenericArguments().Single()));
        Assert.Contains(listed.Methods, m => m.GetParameters().Length == 4);
        StartupWarmup.Compile(listed);

        // What it calls in turn (the element comparer) is not listed, so only the method itself is spared.
        var warmed = CompiledByFirstIndexOf(new FreshElement[3], new FreshElement { Value = 1 });
        var unwarmed = CompiledByFirstIndexOf(new UnwarmedElement[3], new UnwarmedElement { Value = 1 });
        Assert.True(warmed < unwarmed, $"{warmed} methods compiled after the warm-up, {unwarmed} without it.");
    }

    private static int CompiledByFirstIndexOf<T>(T[] array, T item)
    {
        Func<T[], T, int, int, int> indexOf = Array.IndexOf;
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _ = indexOf(array, item, 0, array.Length);
        return (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    /// <summary>Methods the first <see cref="List{T}.Add"/> compiles on this thread; called through a delegate, so nothing is inlined here.</summary>
    private static int CompiledByFirstAdd<T>(List<T> list, T item)
    {
        Action<T> add = list.Add;
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        add(item);
        return (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Theory]
    [InlineData("System.Collections.Generic.List`1[Tessaly.Engine.Rendering.Color]", "is not")]
    [InlineData("System.Collections.Generic.List`1: Add", "The type")]
    [InlineData("Tessaly.Engine.NoSuchType: Add", "The type")]
    [InlineData("System.Collections.Generic.List`1[Tessaly.Engine.Rendering.Color]: Add NoSuchMethod", "no method NoSuchMethod")]
    [InlineData("System.Array: Empty[Tessaly.Engine.NoSuchType]", "no method Empty[Tessaly.Engine.NoSuchType]")]
    [InlineData("System.Array: Empty[System.Int32,System.Int32]", "no method Empty[System.Int32,System.Int32]")]
    [InlineData("System.Collections.Generic.List`1[Tessaly.Engine.Rendering.Color]: Add[System.Int32]", "no method Add[System.Int32]")]
    public void A_line_that_does_not_name_real_methods_is_reported(string entry, string expected)
    {
        StartupWarmup.Resolve(entry, out var problem);
        Assert.Contains(expected, problem ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void Private_types_of_the_game_and_framework_internals_are_found()
    {
        var listed = StartupWarmup.Resolve("System.Collections.Generic.ArraySortHelper`1[Tessaly.Platform.AdMediationStandIn+ScheduledEvent]: IntroSort", out var problem);
        Assert.Null(problem);
        Assert.NotNull(listed);
        Assert.Equal("ScheduledEvent", listed.Type.GetGenericArguments()[0].Name);
        Assert.Single(listed.Methods);
    }
}
