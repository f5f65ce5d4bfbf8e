using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Routines;

namespace Tessaly.Game;

/// <summary>
/// Deals the pieces into the slots below the board: three random catalogue pieces at the start of a
/// game and whenever all dealt pieces are used, restores the slots of a saved game, and after each
/// deal starts the game-over sequence when none of the new pieces fits.
/// </summary>
public sealed class TetrimoSpawner : Component
{
    private const int PiecesPerDeal = 3;
    private const float WaitForCleanAnimation = 0.75f;
    private const float SlideInStep = 0.028571429f;

    public static TetrimoSpawner? instance;

    public Tetrimo[] spawnableTetrimos = [];
    public TetrimoSpawnPoint[] tetrimoSpawnPoints = [];
    public Tetrimo?[] spawnedTetrimos = [];
    public float scaleFactorOnSpawnPoint = 0.55f;
    public bool isSpawningNow;
    public bool isWaitAds;

    /// <summary>The run's random source; the scene gives it, so a seeded run deals the same pieces.</summary>
    public Random random = Random.Shared;

    /// <summary>Counts resets and restores: a deal still waiting from before one is called off.</summary>
    private int _dealRound;

    public const string KEY_RotationsAvailable = "_rotCount";

    /// <summary>Rotation mode; it comes with the rotation power-up and is off until then.</summary>
    public bool IsRotataingMode => false;

    protected override void OnCreate()
    {
        instance = this;
        spawnableTetrimos = GetSpawnableTetrimos();
        tetrimoSpawnPoints = GetComponentsInChildren<TetrimoSpawnPoint>();
        spawnedTetrimos = new Tetrimo?[tetrimoSpawnPoints.Length];
    }

    public Tetrimo[] GetSpawnableTetrimos() => TetrimoCatalogue.LoadAll();

    /// <summary>One deal; the caller starts it on its own object.</summary>
    public IEnumerator TetrimoSpawnRoutine(bool saveState, bool playSpawnSound, bool isWaitAnimation)
    {
        var round = _dealRound;
        isSpawningNow = true;
        if (isWaitAnimation)
        {
            yield return Wait.Seconds(WaitForCleanAnimation);
            yield return Wait.NextFrame;
        }
        else
        {
            yield return Wait.NextFrame;
        }
        // A restart during the wait has dealt afresh; dealing this one too would leave pieces in no slot.
        if (round != _dealRound)
            yield break;
        // The interstitial break before a deal is asked for here once the ads layer is part of the game.
        SpawnNewTetrimos(GetRandomTetrimos(PiecesPerDeal), true);
        if (saveState)
            GameStateSerializer.SaveCurrentState(Grid.instance, this, ScoreHandler.instance);
        if (playSpawnSound && EngineObject.Exists(SoundsManager.instance))
            SoundsManager.instance.PlayTetrimoSpawn();
        yield return StartRoutine(DOTetrimoSpawnAnimation());
        var manager = VarnokGameManager.instance;
        if (EngineObject.Exists(Grid.instance) && Grid.instance.IsGameOver() && !TutorialState.IsShowing && EngineObject.Exists(manager))
            StartRoutine(manager.GameOver(0f));
        isSpawningNow = false;
    }

    /// <summary>Puts copies of the given templates into the slots; an empty entry leaves its slot as it is.</summary>
    public void SpawnNewTetrimos(Tetrimo?[] tetrimoToSpawn, bool willBeAnimated)
    {
        ArgumentNullException.ThrowIfNull(tetrimoToSpawn);
        for (var i = 0; i < tetrimoSpawnPoints.Length; i++)
        {
            var template = i < tetrimoToSpawn.Length ? tetrimoToSpawn[i] : null;
            if (!EngineObject.Exists(template))
                continue;
            var slot = tetrimoSpawnPoints[i];
            var piece = GameObject.Instantiate(template);
            piece.GameObject.Name = template.GameObject.Name;
            piece.assignedSpawnPoint = slot;
            var slotPosition = slot.Transform.Position;
            piece.Transform.Position = slotPosition;
            if (willBeAnimated)
                piece.Transform.Position = new Vector3(slotPosition.X + 5f, slotPosition.Y, 0f);
            piece.originalSpawnPos = slotPosition;
            piece.Transform.LocalScale *= scaleFactorOnSpawnPoint;
            slot.assignedTetrimo = piece;
            spawnedTetrimos[i] = piece;
        }
    }

    /// <summary>The pieces slide in from the right, one after another.</summary>
    public IEnumerator DOTetrimoSpawnAnimation()
    {
        var wait = 0.15f;
        for (var i = 0; i < spawnedTetrimos.Length; i++)
        {
            wait -= SlideInStep;
            yield return Wait.Seconds(wait);
            var piece = spawnedTetrimos[i];
            if (EngineObject.Exists(piece))
                StartRoutine(piece.DOOnReturnToSpawnPointRoutine(0.2f, true));
        }
    }

    public Tetrimo?[] GetRandomTetrimos(int lenght)
    {
        var picked = new Tetrimo?[lenght];
        if (spawnableTetrimos.Length == 0)
        {
            Log.Error("The piece catalogue is empty; nothing can be dealt. Put piece files in assets/" + TetrimoCatalogue.FolderName + ".");
            return picked;
        }
        for (var i = 0; i < lenght; i++)
            picked[i] = spawnableTetrimos[random.Next(0, spawnableTetrimos.Length)];
        return picked;
    }

    public bool HasToSpawnNewTetrimos()
    {
        foreach (var tetrimo in spawnedTetrimos)
        {
            if (EngineObject.Exists(tetrimo))
                return false;
        }
        return true;
    }

    public Tetrimo?[] GetCurrentSpawnedTetrimos() => (Tetrimo?[])spawnedTetrimos.Clone();

    /// <summary>
    /// Puts the pieces of a saved game into the slots. "null" is an empty slot; an empty or unknown
    /// name, or a slot the list does not reach, is dealt empty too, and one log line says which. When
    /// every slot ends up empty a new deal starts.
    /// </summary>
    public void SetSpawnedTetrimosByConfiguration(string[]? config)
    {
        Log.Debug("SetSpawnedTetrimosByConfiguration");
        var names = config ?? [];
        var toSpawn = new Tetrimo?[tetrimoSpawnPoints.Length];
        if (spawnedTetrimos is not null)
        {
            StopAllRoutines();
            DestroyDealtPieces();
        }
        _dealRound++;
        StringBuilder? dropped = null;
        for (var i = 0; i < toSpawn.Length; i++)
        {
            var slot = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (i >= names.Length)
            {
                Note(ref dropped, "slot " + slot + " missing");
                continue;
            }
            var name = names[i];
            if (name == "null")
                continue;
            if (string.IsNullOrEmpty(name))
            {
                Note(ref dropped, "slot " + slot + " has an empty name");
                continue;
            }
            toSpawn[i] = TetrimoCatalogue.Load(TetrimoCatalogue.FolderName + "/" + name);
            if (toSpawn[i] is null)
                Note(ref dropped, "slot " + slot + " '" + name + "' is no piece");
        }
        if (names.Length > toSpawn.Length)
            Note(ref dropped, (names.Length - toSpawn.Length).ToString(CultureInfo.InvariantCulture) + " names beyond the last slot");
        if (dropped is not null)
            Log.Warning("Saved pieces dropped (" + dropped + "); those slots are left empty.");
        SpawnNewTetrimos(toSpawn, false);
        if (HasToSpawnNewTetrimos())
            StartRoutine(TetrimoSpawnRoutine(false, false, false));
    }

    private static void Note(ref StringBuilder? into, string what)
    {
        if (into is null)
            into = new StringBuilder(what);
        else
            into.Append(", ").Append(what);
    }

    /// <summary>Empties the slots at once and, if asked, starts a deal that saves nothing and plays no sound.</summary>
    public void Reset(bool spawnNewTetrimos)
    {
        Log.Debug("Reset " + spawnNewTetrimos);
        // The play-time counter of the interstitial breaks restarts here once the ads layer is part of the game.
        DestroyDealtPieces();
        _dealRound++;
        if (spawnNewTetrimos)
            StartRoutine(TetrimoSpawnRoutine(false, false, false));
    }

    private void DestroyDealtPieces()
    {
        for (var i = 0; i < spawnedTetrimos.Length; i++)
        {
            if (EngineObject.Exists(spawnedTetrimos[i]))
                GameObject.DestroyNow(spawnedTetrimos[i]!.GameObject);
            spawnedTetrimos[i] = null;
        }
    }
}
