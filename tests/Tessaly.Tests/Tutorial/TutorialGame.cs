using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Scene;
using Tessaly.Tests.Game;
using Tessaly.Tutorial;

namespace Tessaly.Tests.Tutorial;

/// <summary>The whole game scene (board, screens and tutorial) in a headless host, played through the pointer.</summary>
internal sealed class TutorialGame : IDisposable
{
    public TutorialGame(MemoryPreferenceBackend? preferences = null, int seed = 1, int width = 540, int height = 960)
    {
        VarnokGameManager.instance = null;
        SoundsManager.instance = null;
        Preferences = preferences ?? new MemoryPreferenceBackend();
        Host = new HeadlessHost(preferences: Preferences, width: width, height: height);
        var services = TestServices.For(Host, seed);
        Host.Load(GameScene.Game, () => GameScene.BuildGame(services));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public MemoryPreferenceBackend Preferences { get; }

    public static TutorialManager Manager => TutorialManager.instance!;

    public static bool Showing => TutorialManager.instance?.isShowingTutorial == true;

    public static TetrimoSpawner Spawner => TetrimoSpawner.instance!;

    /// <summary>Presses play on the menu and lets the first deal slide in.</summary>
    public void PressPlay()
    {
        Host.Click("MenuPlayButton");
        Host.StepSeconds(0.8f);
    }

    /// <summary>Presses on a slot, drags and lets go so that square 0 of its piece lands on the cell.</summary>
    public void DragToCell(int slot, int row, int column)
    {
        var piece = Spawner.tetrimoSpawnPoints[slot].assignedTetrimo!;
        var from = HeadlessHost.WorldToScreen(GameWorldBuilder.SlotPositions[slot] + new Vector3(1.2f, 1.2f, 0f));
        var to = HeadlessHost.WorldToScreen(piece.PointerToDropSquareZeroAt(GameWorld.CellPosition(row, column)));
        Host.Drag(from, to);
    }

    /// <summary>The board as eight lines of '#' and '.'.</summary>
    public static string Board() => GameWorld.Board();

    /// <summary>The lit cells of the board, as eight lines of '#' and '.'.</summary>
    public static string LitCells()
    {
        var lines = new List<string>();
        for (var r = 0; r < 8; r++)
        {
            var line = new char[8];
            for (var c = 0; c < 8; c++)
            {
                var cell = Grid.instance!.gridPieces[r * 8 + c];
                line[c] = cell.graphicWhenIlluminated!.Enabled && cell.isTutorialFillable ? '#' : '.';
            }
            lines.Add(new string(line));
        }
        return string.Join("\n", lines);
    }

    /// <summary>What a player would call the game in progress: the board with its colours, the pieces in the slots, the score.</summary>
    public static string GameSnapshot()
    {
        var cells = Grid.instance!.gridPieces.Select(c => c.isFilled ? c.graphicWhenFilled!.Color.ToString() : "-");
        var slots = Spawner.tetrimoSpawnPoints.Select((s, i) =>
        {
            var piece = Spawner.spawnedTetrimos[i];
            return EngineObject.Exists(piece) && piece.GameObject.ActiveInHierarchy && s.assignedTetrimo == piece
                ? $"{piece.GameObject.Name}#{piece.GetHashCode()}@{piece.Transform.Position}x{piece.Transform.LocalScale.X:0.00}/{piece.SortingOrder}"
                : "empty";
        });
        return string.Join(",", cells) + "|" + string.Join(",", slots) + "|" + ScoreHandler.instance!.score;
    }

    public static string SavedGame() =>
        Prefs.GetString("LAST_GRID_STATE") + "|" + Prefs.GetString("LAST_SPAWNER_STATE") + "|" + Prefs.GetInt("LAST_SCORE", -1) + "|" + Prefs.GetInt("LOAD_GAME_STATE", -1);

    public void Dispose()
    {
        Host.Dispose();
        ScoreHandler.instance = null;
    }
}
