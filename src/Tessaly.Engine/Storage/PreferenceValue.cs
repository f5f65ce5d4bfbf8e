using System.Globalization;

namespace Tessaly.Engine.Storage;

/// <summary>One stored value; exactly one of the payload fields is meaningful, chosen by <see cref="Kind"/>.</summary>
/// <remarks>
/// A text saved from a builder is held in a reused buffer rather than a string. Such a value, as a
/// backend receives it in <see cref="IPreferenceBackend.Write"/>, is good for the length of that call:
/// a backend that keeps the text keeps a copy of it (<see cref="String"/> makes one).
/// </remarks>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    // A string, or a PreferenceText; null for the other kinds.
    private readonly object? _text;

    public PreferenceValue(PreferenceKind kind, int @int, float @float, string? @string)
        : this(kind, @int, @float, (object?)@string)
    {
    }

    private PreferenceValue(PreferenceKind kind, int @int, float @float, object? text)
    {
        Kind = kind;
        Int = @int;
        Float = @float;
        _text = text;
    }

    public PreferenceKind Kind { get; }

    public int Int { get; }

    public float Float { get; }

    /// <summary>The text as a string; a text held in a buffer is made into one at the first read.</summary>
    public string? String => _text is PreferenceText buffer ? buffer.ToString() : (string?)_text;

    /// <summary>The text without making a string of it; empty when there is none.</summary>
    public ReadOnlySpan<char> Text => _text is PreferenceText buffer ? buffer.Span : ((string?)_text).AsSpan();

    /// <summary>Whether the value holds a text, empty or not.</summary>
    public bool HasText => _text is not null;

    /// <summary>The buffer the text is held in; null when it is a string (or there is none).</summary>
    internal PreferenceText? Buffer => _text as PreferenceText;

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);

    internal static PreferenceValue Of(PreferenceText value) => new(PreferenceKind.String, 0, 0f, value);

    /// <summary>The same value with its text as a string, for keeping past a hand-over.</summary>
    internal PreferenceValue Detached() => _text is PreferenceText buffer ? Of(buffer.ToString()) : this;

    // Texts compare by their characters, whichever way each is held.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) &&
        (_text is null ? other._text is null : other._text is not null && Text.SequenceEqual(other.Text));

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, string.GetHashCode(Text, StringComparison.Ordinal));

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"PreferenceValue {{ Kind = {Kind}, Int = {Int}, Float = {Float}, String = {String} }}");

    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);

    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);
}
