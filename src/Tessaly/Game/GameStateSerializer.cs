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
        Prefs.SetString(serializedGridStatePrefString, SerializeGridState(grid));
        Prefs.SetString(serializedSpawnerStatePrefString, SerializeSpawnerState(spawner));
        Prefs.SetInt(serializedCurrentScoreStatePrefString, SerializeCurrentScore(scoreHandler));
    }

    /// <summary>"1" or "0" per cell in board order, separated by commas.</summary>
    public static string SerializeGridState(Grid grid)
    {
        var text = new StringBuilder(grid.gridPieces.Count * 2);
        for (var k = 0; k < grid.gridPieces.Count; k++)
        {
            if (k > 0)
                text.Append(',');
            text.Append(grid.gridPieces[k].isFilled ? '1' : '0');
        }
        return text.ToString();
    }

    /// <summary>The name of each slot's piece, or "null" for an empty slot, separated by commas.</summary>
    public static string SerializeSpawnerState(TetrimoSpawner spawner)
    {
        var text = new StringBuilder();
        for (var i = 0; i < spawner.tetrimoSpawnPoints.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            var piece = spawner.tetrimoSpawnPoints[i].assignedTetrimo;
            text.Append(EngineObject.Exists(piece) ? piece.GameObject.Name : "null");
        }
        return text.ToString();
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
