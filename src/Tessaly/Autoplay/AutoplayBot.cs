using System.Globalization;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.Tutorial;
using Tessaly.Ui;

namespace Tessaly.Autoplay;

/// <summary>
/// Plays the game through the pointer, as a player would: presses play on the menu, picks the
/// placement that clears the most lines (the first such one on a tie), presses on the piece's slot,
/// drags over a few frames, releases where the piece's squares land on the chosen cells, and after a
/// game over presses play again. Call <see cref="NextSample"/> once per frame and feed the result to
/// the engine. It uses no randomness of its own, so a seeded game plays the same every time.
/// </summary>
public sealed class AutoplayBot
{
    public const string MenuPlayButton = "MenuPlayButton";
    public const string GameOverPlayButton = "GameOverPlayButton";
    public const string OneMoreChanceButton = "ChancePanelContinueButton";
    public const string TutorialSkipButton = "TutorialSkipButton";
    public const string TutorialNextButton = "TutorialNextButton";

    /// <summary>Frames the bot watches the tutorial's hand before doing what it shows.</summary>
    private const int TutorialWatchFrames = 100;

    /// <summary>Frames to wait on a screen before pressing its button, so its opening animation can end.</summary>
    private const int ScreenSettleFrames = 30;

    private const int MoveFrames = 8;
    private const int HoldFrames = 3;
    // A quick player's pause between moves (0.8 s). The ads' interval rules are timed for people: a bot
    // that moved every few frames would end each game before any interstitial was ever due.
    private const int AfterMoveFrames = 48;

    private readonly Queue<InputSample> _plan = new();
    private Vector2 _pointer;
    private int _waitFrames;
    private int _stateFrames;
    private int _buttonFrames;
    private VarnokGameManager.GameState? _lastState;
    private VarnokGameManager? _lastManager;
    private bool _gameOverCounted;
    private bool _adCounted;
    private bool _directStartLogged;
    private Tetrimo? _movedPiece;
    private int _movedLines;
    private int _tutorialFrames;
    private int _tutorialTries;

    public int GamesFinished { get; private set; }

    public int Moves { get; private set; }

    public int LinesCleared { get; private set; }

    public int BestScore { get; private set; }

    /// <summary>Interstitials the bot sat through to their close button.</summary>
    public int Interstitials { get; private set; }

    /// <summary>Rewarded videos the bot watched to the end.</summary>
    public int Rewarded { get; private set; }

    /// <summary>Games revived by one more chance.</summary>
    public int Revives { get; private set; }

    public string Summary => string.Create(CultureInfo.InvariantCulture, $"games={GamesFinished} moves={Moves} lines={LinesCleared} best={BestScore} interstitials={Interstitials} rewarded={Rewarded} revives={Revives}");

    /// <summary>The pointer for this frame.</summary>
    public InputSample NextSample()
    {
        Observe();
        if (_plan.Count == 0)
        {
            if (_waitFrames > 0)
                _waitFrames--;
            else
                Decide();
        }
        if (_plan.Count > 0)
        {
            var sample = _plan.Dequeue();
            _pointer = sample.PointerPosition;
            return sample;
        }
        return new InputSample { PointerPosition = _pointer };
    }

    private void Observe()
    {
        if (EngineObject.Exists(ScoreHandler.instance))
            BestScore = Math.Max(BestScore, ScoreHandler.instance.score);
        var manager = VarnokGameManager.instance;
        if (!EngineObject.Exists(manager))
            return;
        if (!ReferenceEquals(manager, _lastManager) || manager.gameState != _lastState)
        {
            // Back to play from the game-over sequence of the same game, without the game-over screen: a revive.
            if (ReferenceEquals(manager, _lastManager) && _lastState == VarnokGameManager.GameState.gameover
                && manager.gameState == VarnokGameManager.GameState.game && !IsGameOverScreenUp())
                Revives++;
            _lastManager = manager;
            _lastState = manager.gameState;
            _stateFrames = 0;
            if (manager.gameState == VarnokGameManager.GameState.game)
                _gameOverCounted = false;
        }
        else
        {
            _stateFrames++;
        }
        if (manager.gameState == VarnokGameManager.GameState.gameover && !_gameOverCounted)
        {
            _gameOverCounted = true;
            GamesFinished++;
        }
        if (_movedPiece is not null && _plan.Count == 0)
        {
            if (!_movedPiece.IsAlive)
            {
                Moves++;
                LinesCleared += _movedLines;
            }
            _movedPiece = null;
        }
    }

    private void Decide()
    {
        if (SitThroughAd())
            return;
        // The consent panel, on a fresh installation: confirmed as a player would.
        if (PressIfShown(Consent.GDPRPanel.AcceptButtonName))
            return;
        if (PressIfShown(OneMoreChanceButton))
            return;
        var manager = VarnokGameManager.instance;
        if (!EngineObject.Exists(manager))
            return;
        // A dialog or the store's review sheet over the game: the bot closes it with the back key, as a player would.
        if (GameObject.FindFirstObjectOfType<ReviewSheetView>() is not null || GameObject.FindFirstObjectOfType<NativeDialogView>() is not null)
        {
            if (++_buttonFrames < ScreenSettleFrames)
                return;
            _buttonFrames = 0;
            _plan.Enqueue(new InputSample { PointerPosition = _pointer, ReleasedKey1 = Key.Escape });
            _waitFrames = ScreenSettleFrames;
            return;
        }
        switch (manager.gameState)
        {
            case VarnokGameManager.GameState.menu:
                PressPlay(manager, MenuPlayButton);
                break;
            case VarnokGameManager.GameState.gameover:
                PressPlay(manager, GameOverPlayButton);
                break;
            case VarnokGameManager.GameState.game when TutorialState.IsShowing:
                PlayTutorial();
                break;
            case VarnokGameManager.GameState.game:
                PlanMove();
                break;
        }
    }

    /// <summary>
    /// A full-screen ad is up: wait until its close button shows (an interstitial's countdown, a rewarded
    /// video's full length) and press it. True while an ad is up.
    /// </summary>
    private bool SitThroughAd()
    {
        var panel = GameObject.Find(AdMediationStandInView.FullScreenName);
        if (panel is null || !panel.ActiveInHierarchy)
        {
            _adCounted = false;
            return false;
        }
        var view = GameObject.FindFirstObjectOfType<AdMediationStandInView>();
        var ad = view?.standIn?.Current;
        if (ad is null)
            return true;
        if (ad.IsRewarded && !ad.RewardEarned)
            return true;
        var close = GameObject.Find(AdMediationStandInView.CloseButtonName);
        if (close is null || !close.ActiveInHierarchy)
            return true;
        if (!_adCounted)
        {
            _adCounted = true;
            if (ad.IsRewarded)
                Rewarded++;
            else
                Interstitials++;
        }
        Press(close);
        return true;
    }

    private static bool IsGameOverScreenUp()
    {
        var screen = GUIManager.instance?.gameOverGUI;
        return screen is not null && EngineObject.Exists(screen) && screen.GameObject.ActiveInHierarchy;
    }

    private bool PressIfShown(string buttonName)
    {
        var obj = GameObject.Find(buttonName);
        if (obj is null || !obj.ActiveInHierarchy)
            return false;
        var button = obj.GetComponent<Button>();
        if (button is null || !UiInput.IsInteractable(button))
            return false;
        if (++_buttonFrames < ScreenSettleFrames)
            return true;
        _buttonFrames = 0;
        Press(obj);
        return true;
    }

    private void Press(GameObject obj)
    {
        var rect = obj.GetComponent<RectTransform>();
        if (rect is null)
            return;
        var point = UiInput.ScreenCenterOf(rect);
        _plan.Enqueue(new InputSample { PointerPosition = point, PointerWentDown = true, PointerHeld = true, TouchCount = 1 });
        _plan.Enqueue(new InputSample { PointerPosition = point, PointerWentUp = true });
        _waitFrames = ScreenSettleFrames;
    }

    private void PressPlay(VarnokGameManager manager, string buttonName)
    {
        var obj = GameObject.Find(buttonName);
        var button = obj?.GetComponent<Button>();
        var rect = obj?.GetComponent<RectTransform>();
        if (button is not null && rect is not null && UiInput.IsInteractable(button))
        {
            // Let the screen finish opening before pressing its button.
            if (++_buttonFrames < ScreenSettleFrames)
                return;
            _buttonFrames = 0;
            var point = UiInput.ScreenCenterOf(rect);
            _plan.Enqueue(new InputSample { PointerPosition = point, PointerWentDown = true, PointerHeld = true, TouchCount = 1 });
            _plan.Enqueue(new InputSample { PointerPosition = point, PointerWentUp = true });
            _waitFrames = ScreenSettleFrames;
            return;
        }
        _buttonFrames = 0;
        // Without any screens in the scene there is no button to wait for: the bot starts games itself.
        if (EngineObject.Exists(GUIManager.instance) || _stateFrames < ScreenSettleFrames)
            return;
        if (!_directStartLogged)
        {
            _directStartLogged = true;
            Log.Info($"Autoplay: no {buttonName} on screen; starting games directly.");
        }
        manager.StartGame(true, true);
        _waitFrames = AfterMoveFrames;
    }

    /// <summary>
    /// The first-play tutorial, as a new player takes it: watch the hand for a moment, drag the step's
    /// piece onto the lit cells, press next on each completed screen. A step it cannot do is skipped.
    /// </summary>
    private void PlayTutorial()
    {
        var manager = TutorialManager.instance!;
        if (PressWhenSettled(TutorialNextButton))
            return;
        var step = manager.currentShownTutorialStep;
        var slot = step?.clickableSpawnPoint;
        var piece = slot?.assignedTetrimo;
        var cells = step?.fillableGridPieces.GetEnabledBools();
        var grid = Grid.instance;
        var camera = Camera.Main;
        if (step is null || cells is null || !EngineObject.Exists(piece) || !piece.GameObject.ActiveInHierarchy || !EngineObject.Exists(grid) || camera is null)
            return;
        if (!Array.Exists(cells, static lit => lit))
            return;
        if (++_tutorialFrames < TutorialWatchFrames)
            return;
        _tutorialFrames = 0;
        if (++_tutorialTries > 3 || !AutoplayPlanner.TryChooseLit(grid, piece, cells, out var cell))
        {
            _tutorialTries = 0;
            PressWhenSettled(TutorialSkipButton, settled: true);
            return;
        }
        QueueDrag(piece, slot!.Transform.Position, grid.gridPieces[cell].Transform.Position, camera);
        _waitFrames = AfterMoveFrames;
    }

    /// <summary>Presses an active button once it has stood for a moment; false when there is none to press.</summary>
    private bool PressWhenSettled(string name, bool settled = false)
    {
        var obj = GameObject.Find(name);
        var rect = obj?.GetComponent<RectTransform>();
        var button = obj?.GetComponent<Button>();
        if (rect is null || button is null || !UiInput.IsInteractable(button))
            return false;
        if (!settled && ++_buttonFrames < ScreenSettleFrames)
            return true;
        _buttonFrames = 0;
        _tutorialTries = 0;
        var point = UiInput.ScreenCenterOf(rect);
        _plan.Enqueue(new InputSample { PointerPosition = point, PointerWentDown = true, PointerHeld = true, TouchCount = 1 });
        _plan.Enqueue(new InputSample { PointerPosition = point, PointerWentUp = true });
        _waitFrames = ScreenSettleFrames;
        return true;
    }

    private void QueueDrag(Tetrimo piece, Vector3 slot, Vector3 target, Camera camera)
    {
        var from = camera.WorldToScreenPoint(slot);
        var to = camera.WorldToScreenPoint(piece.PointerToDropSquareZeroAt(target));
        _plan.Enqueue(new InputSample { PointerPosition = from, PointerWentDown = true, PointerHeld = true, TouchCount = 1 });
        for (var i = 1; i <= MoveFrames; i++)
            _plan.Enqueue(new InputSample { PointerPosition = Vector2.Lerp(from, to, i / (float)MoveFrames), PointerHeld = true, TouchCount = 1 });
        for (var i = 0; i < HoldFrames; i++)
            _plan.Enqueue(new InputSample { PointerPosition = to, PointerHeld = true, TouchCount = 1 });
        _plan.Enqueue(new InputSample { PointerPosition = to, PointerWentUp = true });
    }

    private void PlanMove()
    {
        var grid = Grid.instance;
        var spawner = TetrimoSpawner.instance;
        var camera = Camera.Main;
        if (!EngineObject.Exists(grid) || !EngineObject.Exists(spawner) || camera is null || spawner.HasToSpawnNewTetrimos())
            return;
        if (!AutoplayPlanner.TryChoose(grid, spawner, out var choice))
            return;
        var piece = spawner.spawnedTetrimos[choice.Slot]!;
        var slot = spawner.tetrimoSpawnPoints[choice.Slot].Transform.Position;
        QueueDrag(piece, slot, grid.gridPieces[choice.Cell].Transform.Position, camera);
        _movedPiece = piece;
        _movedLines = choice.Lines;
        _waitFrames = AfterMoveFrames;
    }
}
