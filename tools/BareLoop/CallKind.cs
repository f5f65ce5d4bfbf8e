namespace Tessaly.BareLoop;

/// <summary>The raylib calls a recording holds, one per line kind.</summary>
internal enum CallKind
{
    Clear,
    NoCull,
    Push,
    Pop,
    Rect,
    Rounded,
    RoundedLines,
    RectLines,
    RectPro,
    Sector,
    Circle,
    Ring,
    Triangle,
    Fan,
    Line,
    Picture,
    Text,
    Scissor,
    EndScissor,
}
