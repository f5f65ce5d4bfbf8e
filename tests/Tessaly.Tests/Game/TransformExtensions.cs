/*
 * Counts a transform's direct children that bear exactly the given name and are still alive;
 * deeper descendants are not searched.
 */
using Tessaly.Engine.Core;

namespace Tessaly.Tests.Game;

internal static class TransformExtensions
{
    public static int ChildCountNamed(this Transform transform, string name)
    {
        var n = 0;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.Name == name && child.GameObject.IsAlive)
                n++;
        }
        return n;
    }
}
