using System.Numerics;
using System.Text;

namespace Tessaly.Engine.Storage;

/// <summary>
/// A stored text kept in a buffer that is written over when the text changes, so a text saved anew on
/// every move (the board) is copied rather than made into a fresh string each time. A string is made
/// only when someone reads the text as one, and at most once per value.
/// </summary>
/// <remarks>
/// A buffer has one owner at a time (the store's cache, the disk writer's queue, what the writer last
/// committed); whoever keeps a text past a hand-over copies it. Not safe for use from two threads at once.
/// </remarks>
internal sealed class PreferenceText
{
    private const int MinimumCapacity = 64;

    private char[] _chars;
    private int _length;
    private string? _string;

    public PreferenceText(int capacity) => _chars = new char[CapacityFor(capacity)];

    public PreferenceText(ReadOnlySpan<char> text)
        : this(text.Length) => Set(text);

    public PreferenceText(StringBuilder text)
        : this(text.Length) => Set(text);

    public int Length => _length;

    /// <summary>The longest text the buffer holds without growing.</summary>
    public int Capacity => _chars.Length;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public void Set(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(_chars);
        _length = text.Length;
        _string = null;
    }

    public void Set(StringBuilder text)
    {
        Reserve(text.Length);
        text.CopyTo(0, _chars, text.Length);
        _length = text.Length;
        _string = null;
    }

    /// <summary>The text as a string, made at the first call after a change and kept.</summary>
    public override string ToString() => _string ??= new string(Span);

    private void Reserve(int length)
    {
        // The old text is written over, so a bigger buffer starts empty.
        if (length > _chars.Length)
            _chars = new char[CapacityFor(length)];
    }

    // Powers of two, so a text that grows by a few characters now and then does not grow the buffer each time.
    private static int CapacityFor(int length) =>
        length <= MinimumCapacity ? MinimumCapacity : length >= 1 << 30 ? length : (int)BitOperations.RoundUpToPowerOf2((uint)length);
}
