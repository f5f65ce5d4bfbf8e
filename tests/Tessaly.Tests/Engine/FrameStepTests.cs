using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.EngineLayer;

/// <summary>The frame passes over components without steps of their own, and only those.</summary>
public sealed class FrameStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private class Counting : Component
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    /// <summary>Its update comes from its base class.</summary>
    private sealed class Inherited : Counting
    {
    }

    private sealed class LateOnly : Component
    {
        public int lateUpdates;

        protected internal override void LateUpdate() => lateUpdates++;
    }

    private abstract class Stepper : Component
    {
        public int steps;

        protected internal override void LateUpdate() => Step();

        protected abstract void Step();
    }

    private sealed class ConcreteStepper : Stepper
    {
        protected override void Step() => steps++;
    }

    [Fact]
    public void Updates_and_late_updates_reach_every_component_that_has_one_however_it_got_it()
    {
        Counting own = null!;
        Inherited inherited = null!;
        LateOnly late = null!;
        ConcreteStepper stepper = null!;
        GameObject template = null!;
        _host.Load("steps", () =>
        {
            var obj = new GameObject("steps");
            own = obj.AddComponent<Counting>();
            inherited = obj.AddComponent<Inherited>();
            late = obj.AddComponent<LateOnly>();
            stepper = obj.AddComponent<ConcreteStepper>();
            template = GameObject.CreateTemplate("copied");
            template.AddComponent<Inherited>();
        });
        var copy = GameObject.Instantiate(template).GetComponent<Inherited>()!;

        _host.StepFrames(3);

        Assert.Equal((3, 3, 3, 3), (own.updates, inherited.updates, late.lateUpdates, stepper.steps));
        Assert.True(copy.updates >= 2, $"the copy was updated {copy.updates} times");
    }
}
