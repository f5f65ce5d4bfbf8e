namespace Tessaly.Tutorial;

/// <summary>
/// A prepared tutorial as a designer writes it: the pieces per slot (catalogue names, null for an
/// empty slot), the starting board and each step's lit cells as lines of '#' and '.', top row first.
/// A step's hand glides from its slot to where the finger must let go, unless "handFrom"/"handTo"
/// give world points.
/// </summary>
internal sealed record TutorialFile(string?[]? pieces, string[]? board, TutorialFile.Step[]? steps, TutorialFile.Completed? completed)
{
    internal sealed record Step(int slot, string[]? cells, string? hint, float[]? handFrom, float[]? handTo);

    internal sealed record Completed(string? title, string? text, string? icon);
}
