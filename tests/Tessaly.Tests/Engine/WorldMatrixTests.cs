/*
 * Builds a chain of grandparent, parent and child, reads the child's world position once, makes
 * one change and reads again, so a result kept from the first read would fail the case. Each row
 * of Changes names a change and gives the X and Y the child must then have, and the switch turns
 * the name into the change.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.EngineLayer;

/// <summary>An object's place in the world follows every change above it, however often it was asked before.</summary>
public sealed class WorldMatrixTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the child at local (1, 0), moving the grandparent by (10, 2) gives (11, 2), doubling
    /// its scale gives (2, 0), and a quarter turn about Z carries (1, 0) to (0, 1).
    /// </summary>
    public static TheoryData<string, float, float> Changes => new()
    {
        { "grandparent moved", 11f, 2f },
        { "grandparent scaled", 2f, 0f },
        { "grandparent turned", 0f, 1f },
        { "moved under another parent", 101f, 0f },
        { "moved to the root", 1f, 0f },
        { "itself moved", 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_the_object_is_seen_at_once(string change, float x, float y)
    {
        GameObject grandparent = null!, parent = null!, child = null!, other = null!;
        _host.Load("tree", () =>
        {
            grandparent = new GameObject("grandparent");
            parent = new GameObject("parent", grandparent.Transform);
            child = new GameObject("child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            other = new GameObject("other");
            other.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        });
        // This read comes before the change on purpose: without it no earlier result would exist
        // that could go stale.
        Assert.Equal(new Vector3(1f, 0f, 0f), child.Transform.Position);

        switch (change)
        {
            case "grandparent moved":
                grandparent.Transform.LocalPosition = new Vector3(10f, 2f, 0f);
                break;
            case "grandparent scaled":
                grandparent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
            case "grandparent turned":
                grandparent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                break;
            case "moved under another parent":
                // Local offsets are kept, so the child lands at 100 + 0 + 1 = 101.
                parent.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            case "moved to the root":
                grandparent.Transform.LocalPosition = new Vector3(10f, 2f, 0f);
                // A second read, now of the moved place, so that detaching must drop (11, 2) and
                // return to the local (1, 0).
                Assert.Equal(new Vector3(11f, 2f, 0f), child.Transform.Position);
                child.Transform.SetParent(null, worldPositionStays: false);
                break;
            case "itself moved":
                child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
                break;
        }

        var position = child.Transform.Position;
        Assert.Equal(x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
        // Transforming the zero vector leaves only the matrix's translation, so the matrix is held
        // to the same numbers as Position.
        var corner = Vector2.Transform(Vector2.Zero, child.Transform.WorldMatrix());
        Assert.Equal(x, corner.X, 4);
        Assert.Equal(y, corner.Y, 4);
    }
}
