using System.Numerics;
using Raylib_cs;
using EngineColor = Tessaly.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Tessaly.Desktop.Rendering;

/// <summary>The thin layer between engine drawing data and raylib: colours and the model matrix.</summary>
internal static class Paint
{
    public static RlColor ToRaylib(EngineColor color, float alpha = 1f) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A * alpha));

    public static RlColor Shade(RlColor color, float factor) =>
        new(Scale(color.R, factor), Scale(color.G, factor), Scale(color.B, factor), color.A);

    /// <summary>Moves the colour toward white by <paramref name="amount"/> (0 to 1), keeping its alpha.</summary>
    public static RlColor Lighten(RlColor color, float amount) =>
        new(Toward(color.R, amount), Toward(color.G, amount), Toward(color.B, amount), color.A);

    public static RlColor WithAlpha(RlColor color, float alpha) => new(color.R, color.G, color.B, ToByte(color.A / 255f * alpha));

    /// <summary>
    /// Draws what follows through <paramref name="matrix"/> (local → target pixels) until <see cref="End"/>.
    /// Every vertex is transformed on the CPU by raylib's batch, so scale and rotation apply to shapes,
    /// pictures and text alike.
    /// </summary>
    public static void Begin(DrawCalls draw, in Matrix3x2 matrix) => draw.PushMatrix(matrix);

    public static void End(DrawCalls draw) => draw.PopMatrix();

    /// <summary>Screen pixels per model unit under <paramref name="matrix"/>, averaged over both axes.</summary>
    public static float PixelsPerUnit(in Matrix3x2 matrix) => MathF.Sqrt(MathF.Abs(matrix.GetDeterminant()));

    private static byte ToByte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

    private static byte Scale(byte value, float factor) => (byte)Math.Clamp(value * factor + 0.5f, 0f, 255f);

    private static byte Toward(byte value, float amount) => (byte)Math.Clamp(value + (255 - value) * amount + 0.5f, 0f, 255f);
}
