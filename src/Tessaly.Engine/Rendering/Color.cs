using System.Globalization;
using System.Text;

namespace Tessaly.Engine.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color Scaled(float factor) => new(Math.Clamp(R * factor, 0f, 1f), Math.Clamp(G * factor, 0f, 1f), Math.Clamp(B * factor, 0f, 1f), A);

    /// <summary>"#RRGGBB", the colour without its alpha.</summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}");

    /// <summary>Writes <see cref="ToHex"/>'s text onto the end of a builder, without a string of its own.</summary>
    /// <remarks>
    /// The digits are written by hand: a formatted append boxes each component while the runtime's
    /// formatting code runs unoptimised (before or while it is recompiled for speed), and a move's save
    /// writes one colour per filled cell.
    /// </remarks>
    public StringBuilder AppendHex(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> hex = stackalloc char[7];
        hex[0] = '#';
        WriteHexByte(hex[1..], Byte(R));
        WriteHexByte(hex[3..], Byte(G));
        WriteHexByte(hex[5..], Byte(B));
        return text.Append(hex);
    }

    private const string HexDigits = "0123456789ABCDEF";

    private static void WriteHexByte(Span<char> to, int value)
    {
        to[0] = HexDigits[value >> 4];
        to[1] = HexDigits[value & 0xF];
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        var h = hex?.TrimStart('#');
        if (h is null || (h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            return false;
        color = FromHex(h);
        return true;
    }

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var h = hex.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour; write it as #RRGGBB or #RRGGBBAA.");
        if (h.Length == 6)
            v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
