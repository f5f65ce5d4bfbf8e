using Raylib_cs;

namespace Tessaly.BareLoop;

/// <summary>One recorded raylib call: its kind, its numbers (from <see cref="Start"/> in the list's number array), its colour and its text.</summary>
internal readonly record struct Call(CallKind Kind, int Start, int Count, Color Color, int Resource, byte[]? Text);
