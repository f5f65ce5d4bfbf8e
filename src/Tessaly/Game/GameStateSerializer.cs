using System.Globalization;
using System.Text;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;

namespace Tessaly.Game;

/// <summary>The running game in the preference store (board, slots, score), and the flag that resumes it at the next start.</summary>
public static class GameStateSerializer
{
    public static readonly string hasToResumeGameStatePrefString = "LOAD_GAME_STATE";
    public static readonly string serializedGridStatePrefString = "LAST_GRID_STATE";
    public static readonly string serializedSpawnerStatePrefString = "LAST_SPAWNER_STATE";
    public static readonly string serializedCurrentScoreStatePrefString = "LAST_SCORE";

    /// <summary>
    /// Beside the board text, and for the look only: each cell's block colour ("#RRGGBB", empty for an
    /// empty cell), so a resumed board shows the colours it was left with. A save without it, or one that
    /// does not fit the board, resumes with the plain block colour.
    /// </summary>
    public static readonly string serializedGridColorsPrefString = "LAST_GRID_COLORS";

    /// <summary>
    /// Beside the slots text: each slot's piece turn in whole degrees ("0" for an empty or unturned
    /// slot), so a resumed piece keeps the turns paid for. A save without it resumes every piece unturned.
    /// </summary>
    public static readonly string serializedSpawnerRotationsPrefString = "LAST_SPAWNER_ROTATIONS";

    public static bool HasToResumeGameState
    {
        get => Prefs.GetInt(hasToResumeGameStatePrefString, 0) != 0;
        set => Prefs.SetInt(hasToResumeGameStatePrefString, value ? 1 : 0);
    }

    /// <summary>Stores the board text, the slots text and the score, in that order.</summary>
    public static void SaveCurrentState(Grid? grid, TetrimoSpawner? spawner, ScoreHandler? scoreHandler)
    {
        if (!EngineObject.Exists(grid) || !EngineObject.Exists(spawner) || !EngineObject.Exists(scoreHandler))
        {
            Log.Warning("The game was not saved: the board, the dealer or the score keeper is missing from the scene.");
            return;
        }
        // Every placement and deal saves: the texts are built in the dealer's reused builder, and a
        // text that did not change is left alone without a string being made of it.
        var text = spawner.savedText;
        Prefs.SetString(serializedGridStatePrefString, AppendGridState(grid, text.Clear()));
        Prefs.SetString(serializedSpawnerStatePrefString, spawner.SlotText(AppendSpawnerState(spawner, text.Clear())));
        Prefs.SetInt(serializedCurrentScoreStatePrefString, SerializeCurrentScore(scoreHandler));
        Prefs.SetString(serializedGridColorsPrefString, AppendGridColors(grid, text.Clear()));
        Prefs.SetString(serializedSpawnerRotationsPrefString, AppendSpawnerRotations(spawner, text.Clear()));
    }

    /// <summary>Each slot's piece turn, whole degrees, separated by commas.</summary>
    public static string SerializeSpawnerRotations(TetrimoSpawner spawner) => AppendSpawnerRotations(spawner, new StringBuilder()).ToString();

    private static StringBuilder AppendSpawnerRotations(TetrimoSpawner spawner, StringBuilder text)
    {
        Span<char> digits = stackalloc char[12];
        for (var i = 0; i < spawner.tetrimoSpawnPoints.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            var piece = spawner.tetrimoSpawnPoints[i].assignedTetrimo;
            var angle = EngineObject.Exists(piece) ? (int)MathF.Round(piece.RestingAngle) : 0;
            angle.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
            text.Append(digits[..written]);
        }
        return text;
    }

    /// <summary>The stored turn of each slot's piece; a missing or unreadable entry is no turn, and only quarter turns are kept.</summary>
    public static float[] LoadSpawnerRotations()
    {
        var text = Prefs.GetString(serializedSpawnerRotationsPrefString, string.Empty);
        if (text.Length == 0)
            return [];
        var entries = text.Split(',');
        var angles = new float[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            if (int.TryParse(entries[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var degrees) && degrees % 90 == 0)
                angles[i] = degrees % 360;
        }
        return angles;
    }

    /// <summary>The block colour of each filled cell in board order, empty for an empty cell, separated by commas.</summary>
    public static string SerializeGridColors(Grid grid) => AppendGridColors(grid, new StringBuilder(grid.gridPieces.Count * 8)).ToString();

    private static StringBuilder AppendGridColors(Grid grid, StringBuilder text)
    {
        for (var k = 0; k < grid.gridPieces.Count; k++)
        {
            if (k > 0)
                text.Append(',');
            var cell = grid.gridPieces[k];
            if (cell.isFilled && cell.graphicWhenFilled is not null)
                cell.graphicWhenFilled.Color.AppendHex(text);
        }
        return text;
    }

    /// <summary>The stored block colours, one entry per cell; empty when none were stored.</summary>
    public static string[] LoadGridColors()
    {
        var text = Prefs.GetString(serializedGridColorsPrefString, string.Empty);
        return text.Length == 0 ? [] : text.Split(',');
    }

    /// <summary>"1" or "0" per cell in board order, separated by commas.</summary>
    public static string SerializeGridState(Grid grid) => AppendGridState(grid, new StringBuilder(grid.gridPieces.Count * 2)).ToString();

    private static StringBuilder AppendGridState(Grid grid, StringBuilder text)
    {
        for (var k = 0; k < grid.gridPieces.Count; k++)
        {
            if (k > 0)
                text.Append(',');
            text.Append(grid.gridPieces[k].isFilled ? '1' : '0');
        }
        return text;
    }

    /// <summary>The name of each slot's piece, or "null" for an empty slot, separated by commas.</summary>
    public static string SerializeSpawnerState(TetrimoSpawner spawner) => AppendSpawnerState(spawner, new StringBuilder()).ToString();

    private static StringBuilder AppendSpawnerState(TetrimoSpawner spawner, StringBuilder text)
    {
        for (var i = 0; i < spawner.tetrimoSpawnPoints.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            var piece = spawner.tetrimoSpawnPoints[i].assignedTetrimo;
            text.Append(EngineObject.Exists(piece) ? piece.GameObject.Name : "null");
        }
        return text;
    }

    public static int SerializeCurrentScore(ScoreHandler scoreHandler) => scoreHandler.score;

    /// <summary>The stored board text as one entry per cell: every entry but "0" reads as filled.</summary>
    public static bool[] LoadGridConfiguration() => LoadGridConfiguration(out _);

    /// <summary>The same, counting the entries that were neither "0" nor "1".</summary>
    internal static bool[] LoadGridConfiguration(out int oddEntries)
    {
        var entries = Prefs.GetString(serializedGridStatePrefString, "0").Split(',');
        var config = new bool[entries.Length];
        oddEntries = 0;
        for (var k = 0; k < entries.Length; k++)
        {
            config[k] = entries[k] != "0";
            if (entries[k] != "0" && entries[k] != "1")
                oddEntries++;
        }
        return config;
    }

    /// <summary>The stored slots text split at every comma, empty entries kept.</summary>
    public static string[] LoadSpawnerConfiguration() => Prefs.GetString(serializedSpawnerStatePrefString, "null").Split(',');

    /// <summary>The stored score; a value that is not a whole number is dropped (with a log line) and reads as 0.</summary>
    public static int LoadLastScore()
    {
        var key = serializedCurrentScoreStatePrefString;
        if (!Prefs.HasKey(key))
            return 0;
        // The store answers the default for a value of another kind: two defaults tell an int apart.
        var value = Prefs.GetInt(key, 0);
        if (value == Prefs.GetInt(key, -1))
            return value;
        var text = Prefs.GetString(key, string.Empty);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        Log.Warning($"Saved score dropped: '{(text.Length > 32 ? text[..32] + "…" : text)}' is not a whole number; the game resumes with 0.");
        return 0;
    }
}
