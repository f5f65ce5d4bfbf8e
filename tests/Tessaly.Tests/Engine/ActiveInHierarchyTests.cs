/*
 * Checks that a change anywhere above an object shows in its active state as soon as it takes
 * effect. One theory builds the same small tree for each case in a headless host, makes the named
 * change, then compares the child's ActiveInHierarchy and its component's IsActiveAndEnabled with
 * the expected value. The case names in the data must match the switch's labels, since an
 * unmatched name would change nothing and leave the child active.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.EngineLayer;

/// <summary>Whether an object is active in the hierarchy follows every change above it, however often it was asked before.</summary>
public sealed class ActiveInHierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "grandparent off", false },
        { "grandparent off and on", true },
        { "moved under an inactive object", false },
        { "moved out from under an inactive object", true },
        { "destroyed at once", false },
        { "parent destroyed at the end of the frame", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_the_object_is_seen_at_once(string change, bool activeAfter)
    {
        GameObject grandparent = null!, parent = null!, child = null!, shelf = null!;
        Probe probe = null!;
        _host.Load("tree", () =>
        {
            grandparent = new GameObject("grandparent");
            parent = new GameObject("parent", grandparent.Transform);
            child = new GameObject("child", parent.Transform);
            probe = child.AddComponent<Probe>();
            shelf = new GameObject("shelf");
            shelf.SetActive(false);
        });
        _host.StepFrames(1);
        // Asked before the change on purpose: an answer remembered from here and not renewed would
        // fail the last two asserts.
        Assert.True(child.ActiveInHierarchy);

        switch (change)
        {
            case "grandparent off":
                grandparent.SetActive(false);
                break;
            case "grandparent off and on":
                grandparent.SetActive(false);
                // The halfway state is checked too, so the final true cannot come from a SetActive
                // that did nothing.
                Assert.False(child.ActiveInHierarchy);
                grandparent.SetActive(true);
                break;
            case "moved under an inactive object":
                parent.Transform.SetParent(shelf.Transform);
                break;
            case "moved out from under an inactive object":
                parent.Transform.SetParent(shelf.Transform);
                Assert.False(child.ActiveInHierarchy);
                parent.Transform.SetParent(null);
                break;
            case "destroyed at once":
                GameObject.DestroyNow(child);
                break;
            case "parent destroyed at the end of the frame":
                GameObject.Destroy(parent);
                // Destroy waits for the end of the frame, so the child stays active until the host
                // steps, while DestroyNow above needs no step.
                Assert.True(child.ActiveInHierarchy);
                _host.StepFrames(1);
                break;
        }

        Assert.Equal(activeAfter, child.ActiveInHierarchy);
        Assert.Equal(activeAfter, probe.IsActiveAndEnabled);
    }
}
