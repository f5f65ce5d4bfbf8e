/*
 * Checks two things a UI element derives from its hierarchy, each in a scene run by a headless
 * host. One test reads UiComponents after each change to an object's components, so a stale cached
 * entry would show as a wrong or missing reference. The other multiplies local canvas matrices
 * from panel to leaf and compares the product with what CanvasMatrix returns for the leaf.
 */
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.UI;

namespace Tessaly.Tests.EngineLayer;

/// <summary>An object's UI components are looked up once and found again whenever its components change.</summary>
public sealed class UiComponentsTests
{
    [Fact]
    public void The_cached_UI_components_follow_components_added_destroyed_and_copied()
    {
        using var host = new HeadlessHost();
        GameObject element = null!;
        host.Load("ui", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            element = new GameObject("Element", canvas.Transform);
            element.AddComponent<RectTransform>();
        });
        host.Step();
        // This read before any Text exists matters: it gives the lookup a chance to remember
        // "none", which the next AddComponent must undo.
        Assert.Null(element.UiComponents.Text);

        var text = element.AddComponent<Text>();
        Assert.Same(text, element.UiComponents.Text);

        GameObject.Destroy(text);
        // The check for the destroyed Text comes only after a frame has run.
        host.Step();
        Assert.Null(element.UiComponents.Text);

        var image = element.AddComponent<Image>();
        var copy = GameObject.Instantiate(element, element.Transform.Parent);
        // A copy that took over the source's lookup would return the source's Image here.
        Assert.NotSame(image, copy.UiComponents.Image);
        Assert.Same(copy.GetComponent<Image>(), copy.UiComponents.Image);
        Assert.Same(copy.GetComponent<RectTransform>(), copy.UiComponents.Rect);
    }

    [Fact]
    public void A_canvas_matrix_built_from_the_parent_down_equals_the_one_found_by_climbing()
    {
        using var host = new HeadlessHost();
        RectTransform leaf = null!;
        host.Load("ui", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Panel", canvas.Transform);
            panel.AddComponent<RectTransform>().Stretch(40f, 60f, 20f, 10f);
            panel.Transform.LocalScale = new Vector3(0.8f, 1.2f, 1f);
            var row = new GameObject("Row", panel.Transform);
            row.AddComponent<RectTransform>().Place(new Vector2(0.25f, 1f), new Vector2(300f, 80f), new Vector2(12f, -30f));
            row.Transform.LocalEulerAngles = new Vector3(0f, 0f, 15f);
            leaf = new GameObject("Label", row.Transform).AddComponent<RectTransform>();
            leaf.Stretch(5f, 5f, 5f, 5f);
        });
        host.Step();

        // Start at the canvas with no transform and its full size; each pass then needs the
        // parent's size to work out the child's own.
        var matrix = Matrix3x2.Identity;
        var size = leaf.Canvas!.Size;
        foreach (var step in (RectTransform[])[leaf.Transform.Parent!.Parent!.GameObject.GetComponent<RectTransform>()!, leaf.Transform.Parent.GameObject.GetComponent<RectTransform>()!, leaf])
        {
            var own = step.SizeIn(size);
            // System.Numerics transforms row vectors, so the child's matrix stands on the left and
            // is applied before its ancestors'.
            matrix = step.LocalCanvasMatrix(size, own) * matrix;
            size = own;
        }

        Assert.Equal(leaf.Size, size);
        var expected = leaf.CanvasMatrix();
        // Three decimals leave room for float rounding when scale and a 15 degree turn are
        // multiplied in another order.
        foreach (var (a, b) in new[] { (expected.M11, matrix.M11), (expected.M12, matrix.M12), (expected.M21, matrix.M21), (expected.M22, matrix.M22), (expected.M31, matrix.M31), (expected.M32, matrix.M32) })
            Assert.Equal(a, b, 3);
    }
}
