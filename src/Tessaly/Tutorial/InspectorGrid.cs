namespace Tessaly.Tutorial;

/// <summary>A board mask: one entry per cell in board order (row by row from the top, each row from the left).</summary>
public sealed class InspectorGrid
{
    public int rows;
    public int columns;
    public bool[] enabledBools = [];

    public bool[] GetEnabledBools() => enabledBools;

    /// <summary>A mask from lines of '#' (on) and '.' (off), top row first; every line must be as long as the first.</summary>
    public static InspectorGrid FromRows(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var columns = lines.Count == 0 ? 0 : lines[0].Length;
        var bools = new bool[lines.Count * columns];
        for (var r = 0; r < lines.Count; r++)
        {
            var line = lines[r] ?? string.Empty;
            if (line.Length != columns)
                throw new FormatException($"Row {r + 1} has {line.Length} cells and the first row has {columns}; every row must be as long.");
            for (var c = 0; c < columns; c++)
            {
                bools[r * columns + c] = line[c] switch
                {
                    '#' => true,
                    '.' => false,
                    var other => throw new FormatException($"Row {r + 1} holds '{other}'; use '#' for a set cell and '.' for a clear one."),
                };
            }
        }
        return new InspectorGrid { rows = lines.Count, columns = columns, enabledBools = bools };
    }
}
