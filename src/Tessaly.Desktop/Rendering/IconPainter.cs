/*
 * Turns an icon kind and a colour into a short run of raylib shapes, all sent through the one
 * DrawCalls object given at construction. Draw issues the simpler icons' calls itself and hands
 * the others to a helper per figure; those build on shared helpers for plain and rounded
 * rectangles and round-ended lines. No state is kept between icons, so the caller's matrix must
 * already be in force when Draw is called. Openings such as the house's door are gaps left between
 * shapes, not painted over, so the background shows through them.
 */
using System.Numerics;
using Raylib_cs;
using Tessaly.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// Draws the button symbols from raylib primitives, in a unit square (0,0 top left to 1,1 bottom
/// right) that the caller maps onto the icon's place. Angles are raylib's: degrees clockwise from +x.
/// </summary>
internal sealed unsafe class IconPainter(DrawCalls draw)
{
    /// <summary>
    /// The count covers a ring's whole sweep, whatever its angle: the gear's full circle gets 360 /
    /// 32 = 11.25 degrees a segment, a 90 degree sound wave under 3.
    /// </summary>
    private const int ArcSegments = 32;
    private static readonly Vector2 s_center = new(0.5f, 0.5f);

    // Kept as compiled ahead of time, never recompiled as hot code: with every icon's drawing inlined
    // into this one switch, that recompile alone took about 4 MB of the compiler's memory, which the
    // runtime then keeps for the rest of the run. The switch only picks the icon; what it calls is
    // optimised as usual.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public void Draw(IconKind kind, RlColor color)
    {
        // There is no default case: a kind without a case here draws nothing and raises no error.
        switch (kind)
        {
            case IconKind.Pause:
                RoundRect(0.27f, 0.2f, 0.16f, 0.6f, 0.9f, color);
                RoundRect(0.57f, 0.2f, 0.16f, 0.6f, 0.9f, color);
                break;
            case IconKind.Play:
                draw.Triangle(new(0.3f, 0.18f), new(0.3f, 0.82f), new(0.84f, 0.5f), color);
                break;
            case IconKind.Home:
                draw.Triangle(new(0.5f, 0.12f), new(0.08f, 0.5f), new(0.92f, 0.5f), color);
                // The walls start at 0.46, tucked under the roof's edge at 0.5. The door is the
                // space left between them, x 0.4 to 0.6, below the lintel that ends at y 0.6.
                Rect(0.2f, 0.46f, 0.2f, 0.4f, color);
                Rect(0.6f, 0.46f, 0.2f, 0.4f, color);
                Rect(0.38f, 0.46f, 0.24f, 0.14f, color);
                break;
            case IconKind.Restart:
                ArcArrow(clockwise: false, color);
                break;
            case IconKind.Rotate:
                ArcArrow(clockwise: true, color);
                break;
            case IconKind.SoundOn:
                Speaker(color);
                draw.Ring(new(0.48f, 0.5f), 0.15f, 0.22f, -45f, 45f, ArcSegments, color);
                draw.Ring(new(0.48f, 0.5f), 0.3f, 0.37f, -50f, 50f, ArcSegments, color);
                break;
            case IconKind.SoundOff:
                Speaker(color);
                Capsule(new(0.62f, 0.38f), new(0.86f, 0.62f), 0.08f, color);
                Capsule(new(0.62f, 0.62f), new(0.86f, 0.38f), 0.08f, color);
                break;
            case IconKind.Close:
                Capsule(new(0.24f, 0.24f), new(0.76f, 0.76f), 0.13f, color);
                Capsule(new(0.24f, 0.76f), new(0.76f, 0.24f), 0.13f, color);
                break;
            case IconKind.Settings:
                Gear(color);
                break;
            case IconKind.Star:
                Star(color);
                break;
            case IconKind.Crown:
                Crown(color);
                break;
            case IconKind.Share:
                Capsule(new(0.7f, 0.24f), new(0.3f, 0.5f), 0.07f, color);
                Capsule(new(0.3f, 0.5f), new(0.7f, 0.76f), 0.07f, color);
                draw.Circle(new(0.7f, 0.24f), 0.12f, color);
                draw.Circle(new(0.3f, 0.5f), 0.12f, color);
                draw.Circle(new(0.7f, 0.76f), 0.12f, color);
                break;
            case IconKind.Question:
                // 450 is 360 + 90, so the hook runs clockwise from the left over the top to the
                // bottom and leaves the lower left quarter open. It ends where the stem begins, at
                // y 0.34 + 0.12 = 0.46.
                draw.Ring(new(0.5f, 0.34f), 0.12f, 0.21f, 180f, 450f, ArcSegments, color);
                Rect(0.455f, 0.46f, 0.09f, 0.18f, color);
                draw.Circle(new(0.5f, 0.8f), 0.07f, color);
                break;
            case IconKind.Mail:
                draw.RectangleLines(new Rectangle(0.1f, 0.24f, 0.8f, 0.52f), 0.07f, color);
                Capsule(new(0.14f, 0.28f), new(0.5f, 0.54f), 0.07f, color);
                Capsule(new(0.5f, 0.54f), new(0.86f, 0.28f), 0.07f, color);
                break;
            case IconKind.Shop:
                draw.Ring(new(0.5f, 0.38f), 0.12f, 0.19f, 180f, 360f, ArcSegments, color);
                RoundRect(0.18f, 0.38f, 0.64f, 0.48f, 0.25f, color);
                break;
            case IconKind.Diamond:
                Diamond(color);
                break;
            case IconKind.Hand:
                Hand(color);
                break;
        }
    }

    private void Rect(float x, float y, float w, float h, RlColor color) =>
        draw.Rectangle(new Rectangle(x, y, w, h), color);

    // raylib draws a rounded rectangle under one unit square as a plain one: draw it a hundred times larger, scaled back.
    private void RoundRect(float x, float y, float w, float h, float roundness, RlColor color)
    {
        // A 0.16 wide bar is drawn 16 units wide. A side under 0.01 would still fall below one
        // unit and lose its corners. Begin and End must stay paired, or whatever is drawn next is
        // shrunk a hundredfold too.
        Paint.Begin(draw, Matrix3x2.CreateScale(0.01f));
        draw.Rounded(new Rectangle(x * 100f, y * 100f, w * 100f, h * 100f), roundness, 6, color);
        Paint.End(draw);
    }

    /// <summary>A thick line with round ends.</summary>
    private void Capsule(Vector2 a, Vector2 b, float thickness, RlColor color)
    {
        // The line ends flat at a and b; the circles, half the thickness in radius, round it off
        // and reach that far beyond both points.
        draw.Line(a, b, thickness, color);
        draw.Circle(a, thickness * 0.5f, color);
        draw.Circle(b, thickness * 0.5f, color);
    }

    private void Speaker(RlColor color)
    {
        // The box ends at x 0.24 and the cone starts at 0.22, an overlap that leaves no seam.
        Rect(0.1f, 0.38f, 0.14f, 0.24f, color);
        var points = stackalloc Vector2[4];
        points[0] = new(0.22f, 0.38f);
        points[1] = new(0.22f, 0.62f);
        points[2] = new(0.46f, 0.82f);
        points[3] = new(0.46f, 0.18f);
        draw.TriangleFan(points, 4, color);
    }

    /// <summary>An open circle with an arrowhead: clockwise for turning a piece, counter-clockwise for starting over.</summary>
    private void ArcArrow(bool clockwise, RlColor color)
    {
        // Both directions share this arc of 255 degrees, open at the top; only the end that
        // carries the head changes.
        const float start = -35f;
        const float end = 220f;
        const float inner = 0.22f;
        const float outer = 0.32f;
        var center = new Vector2(0.5f, 0.53f);
        draw.Ring(center, inner, outer, start, end, ArcSegments, color);
        var angle = (clockwise ? end : start) * (MathF.PI / 180f);
        var normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // The normal turned a quarter is the clockwise direction of travel, negated for the other
        // way. At 220 degrees the normal is about (-0.77, -0.64), so the tangent is (0.64, -0.77):
        // up and to the right, into the gap.
        var tangent = new Vector2(-normal.Y, normal.X) * (clockwise ? 1f : -1f);
        var mid = center + normal * ((inner + outer) * 0.5f);
        draw.Triangle(mid + normal * 0.15f, mid - normal * 0.15f, mid + tangent * 0.2f, color);
    }

    private void Gear(RlColor color)
    {
        // The origin puts each tooth's outer edge 0.43 from the centre and its inner edge at 0.23,
        // inside the ring's outer radius of 0.3, so teeth and ring join.
        for (var i = 0; i < 8; i++)
            draw.RectanglePro(new Rectangle(0.5f, 0.5f, 0.15f, 0.2f), new Vector2(0.075f, 0.43f), i * 45f, color);
        draw.Ring(s_center, 0.12f, 0.3f, 0f, 360f, ArcSegments, color);
    }

    private void Star(RlColor color)
    {
        var points = stackalloc Vector2[12];
        // The fan's hub sits 0.04 low because a five-pointed star reaches less far down than up:
        // its tips then span y 0.08 to about 0.91.
        points[0] = s_center + new Vector2(0f, 0.04f);
        // Tips (even i) and notches (odd i) alternate every 36 degrees from the top. The eleventh
        // point, at 270 degrees, repeats the first to close the outline, hence 12 points with the
        // hub.
        for (var i = 0; i <= 10; i++)
        {
            var radius = i % 2 == 0 ? 0.46f : 0.19f;
            var angle = (-90f + i * 36f) * (MathF.PI / 180f);
            points[i + 1] = points[0] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        draw.TriangleFan(points, 12, color);
    }

    private void Crown(RlColor color)
    {
        draw.Triangle(new(0.12f, 0.26f), new(0.18f, 0.66f), new(0.42f, 0.62f), color);
        draw.Triangle(new(0.5f, 0.18f), new(0.3f, 0.62f), new(0.7f, 0.62f), color);
        draw.Triangle(new(0.88f, 0.26f), new(0.58f, 0.62f), new(0.82f, 0.66f), color);
        // The band covers the spikes' uneven feet, at y 0.62 and 0.66.
        Rect(0.18f, 0.56f, 0.64f, 0.14f, color);
        RoundRect(0.16f, 0.74f, 0.68f, 0.1f, 0.6f, color);
        draw.Circle(new(0.12f, 0.26f), 0.06f, color);
        draw.Circle(new(0.5f, 0.18f), 0.06f, color);
        draw.Circle(new(0.88f, 0.26f), 0.06f, color);
    }

    private void Diamond(RlColor color)
    {
        var top = stackalloc Vector2[4];
        top[0] = new(0.28f, 0.2f);
        top[1] = new(0.1f, 0.4f);
        top[2] = new(0.9f, 0.4f);
        top[3] = new(0.72f, 0.2f);
        // The upper facet is set off only by its lighter shade, a channel of 100 becoming 154; in
        // pure white both facets look the same.
        draw.TriangleFan(top, 4, Paint.Lighten(color, 0.35f));
        draw.Triangle(new(0.1f, 0.4f), new(0.5f, 0.86f), new(0.9f, 0.4f), color);
    }

    private void Hand(RlColor color)
    {
        RoundRect(0.39f, 0.06f, 0.15f, 0.56f, 1f, color);
        RoundRect(0.53f, 0.34f, 0.13f, 0.3f, 1f, color);
        RoundRect(0.65f, 0.39f, 0.12f, 0.27f, 1f, color);
        // The palm starts at y 0.46, above the lower ends of the fingers and thumb, so all merge
        // into one outline.
        RoundRect(0.3f, 0.46f, 0.48f, 0.44f, 0.5f, color);
        Capsule(new(0.2f, 0.5f), new(0.34f, 0.7f), 0.13f, color);
    }
}
