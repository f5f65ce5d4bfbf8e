using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tessaly.Ads;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Kit;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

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

    /// <summary>The run's piece catalogue; the scene gives it, so every game of the run deals from the same templates.</summary>
    public TetrimoCatalogue catalogue = new();

    /// <summary>Counts resets and restores: a deal still waiting from before one is called off.</summary>
    private int _dealRound;

    private readonly Queue<Tetrimo?[]> _chosenDeals = new();

    /// <summary>Where the saved game's texts are built, reused by every save of this scene's game.</summary>
    internal readonly StringBuilder savedText = new(1024);

    // The slots texts saved lately: the same few come back (every deal's last placement saves three
    // empty slots), and a text found here is saved as this string instead of a new one.
    private readonly string?[] _recentSlotTexts = new string?[8];
    private int _nextSlotText;

    /// <summary>The slots text the builder holds, as a string made once for each recent text.</summary>
    internal string SlotText(StringBuilder text)
    {
        foreach (var recent in _recentSlotTexts)
        {
            if (recent is not null && text.Equals(recent.AsSpan()))
                return recent;
        }
        var made = text.ToString();
        _recentSlotTexts[_nextSlotText] = made;
        _nextSlotText = (_nextSlotText + 1) % _recentSlotTexts.Length;
        return made;
    }

    public const string KEY_RotationsAvailable = "_rotCount";

    public const string KEY_REMOTE_ROTATIONS_STARTING = "rotations_starting";
    public const string KEY_REMOTE_ROTATIONS_ADS_REWARD = "rotations_ads_reward";

    /// <summary>While on, a press on a dealt piece turns it instead of picking it up. The name's spelling is kept as the game has always had it.</summary>
    public bool IsRotataingMode { get; private set; }

    /// <summary>Raised on every change of rotation mode, with the new mode.</summary>
    public event Action<bool>? onRotateModeChanged;

    /// <summary>Raised whenever the charge count is written, with the count read back from the store.</summary>
    public event Action<int>? onRotationCountChanged;

    /// <summary>Turn rotation mode on when the pending video pays out.</summary>
    public bool _isEnableRot;

    protected override void OnCreate()
    {
        instance = this;
        spawnableTetrimos = GetSpawnableTetrimos();
        tetrimoSpawnPoints = GetComponentsInChildren<TetrimoSpawnPoint>();
        spawnedTetrimos = new Tetrimo?[tetrimoSpawnPoints.Length];
    }

    // A reloaded scene makes a new one; until then nothing reaches the destroyed one.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public Tetrimo[] GetSpawnableTetrimos() => catalogue.LoadAll();

    protected override void OnStart() => GrantFirstStock();

    /// <summary>The stored charge count; an absent key is 0 charges and a first stock not yet granted.</summary>
    public int RotationsAvailable
    {
        // The game never stores a negative count; one read from a damaged store counts as none left.
        get => PlayerPrefsManager.HasKey(KEY_RotationsAvailable) ? Math.Max(0, PlayerPrefsManager.GetInt(KEY_RotationsAvailable, 0)) : 0;
        set
        {
            PlayerPrefsManager.SetInt(KEY_RotationsAvailable, value);
            onRotationCountChanged?.Invoke(RotationsAvailable);
        }
    }

    /// <summary>The first stock of charges, granted once per installation.</summary>
    public int RotationCountStarting => RemoteInt(KEY_REMOTE_ROTATIONS_STARTING);

    /// <summary>Charges per watched video.</summary>
    public int RotationCountPerAds => RemoteInt(KEY_REMOTE_ROTATIONS_ADS_REWARD);

    public void SetRotatingMode(bool isRotating)
    {
        IsRotataingMode = isRotating;
        RaiseRotateModeChanged(isRotating);
    }

    public void SwitchRotateMode()
    {
        IsRotataingMode = !IsRotataingMode;
        RaiseRotateModeChanged(IsRotataingMode);
    }

    // The pieces that follow rotation mode. Every deal's pieces come and go, so they are kept in a list
    // of the dealer's rather than subscribed to the event, where each would make delegates and a new
    // invocation list at every subscription.
    private readonly List<Tetrimo> _modeFollowers = [];
    private Tetrimo[] _modeWalk = [];
    private bool _walkingModeFollowers;

    /// <summary>The piece is told of every change of rotation mode until it stops following.</summary>
    internal void FollowRotationMode(Tetrimo piece) => _modeFollowers.Add(piece);

    internal void UnfollowRotationMode(Tetrimo piece)
    {
        for (var i = _modeFollowers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_modeFollowers[i], piece))
            {
                _modeFollowers.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The pieces following rotation mode now.</summary>
    internal int RotationModeFollowers => _modeFollowers.Count;

    private void RaiseRotateModeChanged(bool isRotating)
    {
        onRotateModeChanged?.Invoke(isRotating);
        var count = _modeFollowers.Count;
        if (count == 0)
            return;
        // As an event's handlers, the pieces following when the mode changed are told, whatever
        // follows or stops following meanwhile.
        var nested = _walkingModeFollowers;
        var walk = nested ? new Tetrimo[count] : _modeWalk.Length >= count ? _modeWalk : _modeWalk = new Tetrimo[Math.Max(count, PiecesPerDeal * 2)];
        _modeFollowers.CopyTo(walk);
        _walkingModeFollowers = true;
        try
        {
            for (var i = 0; i < count; i++)
                walk[i].OnRotationModeChanged(isRotating);
        }
        finally
        {
            _walkingModeFollowers = nested;
            Array.Clear(walk, 0, count);
        }
    }

    /// <summary>Earns charges by a rewarded video; with none loaded the player is told to wait.</summary>
    public void WatchAdsForRotations(bool isEnableRot)
    {
        var ads = RewardedVideoAds;
        if (ads is null || !ads.RewardedVideoLoaded(string.Empty))
        {
            MobileNativePopupsController.instance?.ShowMessage(string.Empty, "Ads is loading... Please wait and try again.", "Ok", null, null);
            return;
        }
        _isEnableRot = isEnableRot;
        ads.ShowRewardedVideo(OnRewardedForRotations, string.Empty, false, string.Empty, null);
    }

    public void OnRewardedForRotations(bool isReward)
    {
        if (!isReward)
            return;
        RotationsAvailable += RotationCountPerAds;
        if (_isEnableRot && IsAlive)
            SetRotatingMode(true);
    }

    /// <summary>The ads front when the scene has one; without it no rewarded video is loaded.</summary>
    internal static IRewardedVideoAds? RewardedVideoAds => GameObject.FindFirstObjectOfType<IRewardedVideoAds>();

    private void GrantFirstStock()
    {
        if (PlayerPrefsManager.HasKey(KEY_RotationsAvailable))
            return;
        var remote = FirebaseRemoteConfigController.instance;
        if (remote is null)
            return;
        // One grant waits at a time, whichever scene asked: the action finds the spawner of the scene
        // running when the values arrive, so a reloaded scene leaves nothing of itself in the queue.
        remote.CancelWhenInited(s_grantFirstStockWhenInited);
        remote.ExecuteWhenInited(s_grantFirstStockWhenInited);
    }

    private static readonly Action s_grantFirstStockWhenInited = GrantFirstStockWhenInited;

    private static void GrantFirstStockWhenInited()
    {
        // Checked again when the values arrive: a scene loaded again meanwhile has asked too.
        if (PlayerPrefsManager.HasKey(KEY_RotationsAvailable))
            return;
        if (instance is { } spawner && spawner.IsAlive)
            spawner.RotationsAvailable += RemoteInt(KEY_REMOTE_ROTATIONS_STARTING);
        else
            PlayerPrefsManager.SetInt(KEY_RotationsAvailable, RemoteInt(KEY_REMOTE_ROTATIONS_STARTING));
    }

    // Both values default to 3 charges; a negative value from the server grants nothing rather than taking charges away.
    private static int RemoteInt(string key) => Math.Max(0, FirebaseRemoteConfigController.instance?.GetValue(key, 3) ?? 3);

    /// <summary>
    /// After a turn: the game is saved with the piece turned, and a piece turned so that nothing fits any
    /// more would leave the game with no move and no end, so the game-over sequence starts as it does
    /// after a placement.
    /// </summary>
    internal void OnPieceTurned()
    {
        var manager = VarnokGameManager.instance;
        var grid = Grid.instance;
        if (isSpawningNow || TutorialState.IsShowing || HasToSpawnNewTetrimos() || !EngineObject.Exists(manager) || !EngineObject.Exists(grid))
            return;
        if (manager.gameState != VarnokGameManager.GameState.game)
            return;
        // A paid turn is part of the game: a game resumed later has the piece turned.
        if (GameStateSerializer.HasToResumeGameState)
            GameStateSerializer.SaveCurrentState(grid, this, ScoreHandler.instance);
        if (!grid.IsGameOver())
            return;
        Log.Debug("GAME OVER after a turn");
        StartRoutine(manager.GameOver(0f));
    }

    /// <summary>One deal; the caller starts it on its own object.</summary>
    public IEnumerator TetrimoSpawnRoutine(bool saveState, bool playSpawnSound, bool isWaitAnimation)
    {
        var run = _idleDealRuns.TryPop(out var idle) ? idle : new DealRun(this);
        run.Begin(saveState, playSpawnSound, isWaitAnimation);
        return run;
    }

    /// <summary>
    /// The steps of one deal: the wait for the clear animation, the wait for an interstitial, the deal,
    /// its save and sound, the slide-in, and the game-over test. Each deal takes an idle one from the
    /// dealer and gives it back when it has run to its end, so dealing makes no routine object; one
    /// stopped on the way is simply left behind.
    /// </summary>
    private sealed class DealRun(TetrimoSpawner spawner) : IEnumerator
    {
        private readonly WaitSeconds _cleanWait = new(WaitForCleanAnimation);
        private bool _saveState;
        private bool _playSpawnSound;
        private bool _isWaitAnimation;
        private int _step;
        private int _round;
        private float _adsTimer;

        public object? Current { get; private set; }

        public void Begin(bool saveState, bool playSpawnSound, bool isWaitAnimation)
        {
            _saveState = saveState;
            _playSpawnSound = playSpawnSound;
            _isWaitAnimation = isWaitAnimation;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _round = spawner._dealRound;
                    spawner.isSpawningNow = true;
                    if (_isWaitAnimation)
                    {
                        _cleanWait.Seconds = WaitForCleanAnimation;
                        return Yield(_cleanWait, 1);
                    }
                    return Yield(Wait.NextFrame, 2);
                case 1:
                    return Yield(Wait.NextFrame, 2);
                case 2:
                    // A restart during the wait has dealt afresh; dealing this one too would leave pieces in no slot.
                    if (_round != spawner._dealRound)
                        return End();
                    // An interstitial on the play-time rule comes before the deal; the pieces follow when it closes, or after 3 s.
                    var playTime = PlayTimeController.Live;
                    if (playTime is not null && playTime.CheckShowAds())
                    {
                        spawner.isWaitAds = true;
                        spawner.SubscribeAdsClosed();
                        _adsTimer = 0f;
                        if (spawner.isWaitAds)
                            return Yield(Wait.NextFrame, 3);
                    }
                    return Deal();
                case 3:
                    _adsTimer += GameTime.DeltaTime;
                    if (spawner.isWaitAds && _adsTimer < 3f)
                        return Yield(Wait.NextFrame, 3);
                    return Deal();
                case 4:
                    var manager = VarnokGameManager.instance;
                    if (EngineObject.Exists(Grid.instance) && Grid.instance.IsGameOver() && !TutorialState.IsShowing && EngineObject.Exists(manager))
                        spawner.StartRoutine(manager.GameOver(0f));
                    spawner.isSpawningNow = false;
                    return End();
                default:
                    return false;
            }
        }

        private bool Deal()
        {
            spawner.SpawnNewTetrimos(spawner._chosenDeals.TryDequeue(out var chosen) ? chosen : spawner.PickRandomTetrimos(), true);
            if (_saveState)
                GameStateSerializer.SaveCurrentState(Grid.instance, spawner, ScoreHandler.instance);
            if (_playSpawnSound && EngineObject.Exists(SoundsManager.instance))
                SoundsManager.instance.PlayTetrimoSpawn();
            return Yield(spawner.StartRoutine(spawner.DOTetrimoSpawnAnimation()), 4);
        }

        private bool Yield(object wait, int next)
        {
            Current = wait;
            _step = next;
            return true;
        }

        private bool End()
        {
            _step = -1;
            Current = null;
            spawner._idleDealRuns.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private readonly Stack<DealRun> _idleDealRuns = new();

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
            var piece = keptBodies.Take(template) ?? GameObject.Instantiate(template);
            piece.GameObject.Name = template.GameObject.Name;
            piece.template = template;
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
        var run = _idleSlideInRuns.TryPop(out var idle) ? idle : new SlideInRun(this);
        run.Begin();
        return run;
    }

    /// <summary>The slide-in's steps: after a wait that shortens from piece to piece, each slot's piece sets off. Reused as <see cref="DealRun"/> is.</summary>
    private sealed class SlideInRun(TetrimoSpawner spawner) : IEnumerator
    {
        private readonly WaitSeconds _step = new(0f);
        private float _wait;
        private int _next;
        private bool _done;

        public object? Current { get; private set; }

        public void Begin()
        {
            _wait = 0.15f;
            _next = -1;
            _done = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (_done)
                return false;
            if (_next >= 0 && spawner.spawnedTetrimos[_next] is { } piece && EngineObject.Exists(piece))
                spawner.BeginSlideIn(piece, 0.2f);
            if (++_next >= spawner.spawnedTetrimos.Length)
            {
                _done = true;
                Current = null;
                spawner._idleSlideInRuns.Push(this);
                return false;
            }
            _wait -= SlideInStep;
            _step.Seconds = _wait;
            Current = _step;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private readonly Stack<SlideInRun> _idleSlideInRuns = new();

    /// <summary>
    /// A piece's flight into its slot, run by the dealer: it takes the steps its flight routine would
    /// (the first at once, then one at the end of every frame), but one routine of the dealer runs every
    /// slide-in and waits for the next deal, so a deal starts no routine per piece.
    /// </summary>
    private void BeginSlideIn(Tetrimo piece, float duration)
    {
        if (_slideInRunner is not { IsDone: false })
        {
            // A runner stopped with the dealer's routines takes its flights with it, as their routines would end.
            foreach (var stale in _slideIns)
                stale.Piece = null;
            _slideIns.Clear();
            _slideInRunner = null;
        }
        var slide = _idleSlideIns.TryPop(out var idle) ? idle : new SlideIn();
        slide.Piece = piece;
        slide.Flight = piece.BeginFlight(duration, true);
        if (!piece.StepFlight(ref slide.Flight))
        {
            slide.Piece = null;
            _idleSlideIns.Push(slide);
            return;
        }
        _slideIns.Add(slide);
        _slideInRunner ??= StartRoutine(RunSlideIns());
    }

    private IEnumerator RunSlideIns()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var kept = 0;
            for (var k = 0; k < _slideIns.Count; k++)
            {
                var slide = _slideIns[k];
                if (slide.Piece is { } piece && piece.StepFlight(ref slide.Flight))
                {
                    _slideIns[kept++] = slide;
                    continue;
                }
                slide.Piece = null;
                _idleSlideIns.Push(slide);
            }
            _slideIns.RemoveRange(kept, _slideIns.Count - kept);
            // With every piece home the runner ends, so frames with nothing flying resume nothing; the next
            // slide-in starts a new one, which waits for the end of the frame as this one would have.
            if (_slideIns.Count == 0)
            {
                _slideInRunner = null;
                yield break;
            }
        }
    }

    private sealed class SlideIn
    {
        public Tetrimo? Piece;
        public Tetrimo.Flight Flight;
    }

    private readonly List<SlideIn> _slideIns = [];
    private readonly Stack<SlideIn> _idleSlideIns = new();
    private Routine? _slideInRunner;

    /// <summary>
    /// Uses once, on throwaway collections, the pools and lists a deal and its slide-in go through. Their
    /// first use in a run costs tens of microseconds each (the runtime binds the framework's collection code
    /// to the dealer's types); run on a worker while the splash shows, it leaves the first deal's frames
    /// only their own work. Touches nothing of any scene.
    /// </summary>
    public static void PrepareDealing()
    {
        var slides = new List<SlideIn> { new() };
        foreach (var slide in slides)
            slide.Piece = null;
        var idleSlides = new Stack<SlideIn>();
        for (var k = 0; k < slides.Count; k++)
        {
            var slide = slides[k];
            slides[k] = slide;
            idleSlides.Push(slide);
        }
        slides.RemoveRange(0, slides.Count);
        slides.Clear();
        _ = idleSlides.TryPop(out _);
        var slideRuns = new Stack<SlideInRun>();
        slideRuns.Push(null!);
        _ = slideRuns.TryPop(out _);
        var dealRuns = new Stack<DealRun>();
        dealRuns.Push(null!);
        _ = dealRuns.TryPop(out _);
    }

    /// <summary>
    /// Makes the next deal deal these catalogue pieces, slot by slot ("null" leaves a slot empty), instead
    /// of random ones; each call chooses one more deal. For tests and tools that need a known game.
    /// </summary>
    internal void ChooseNextDeal(params string[] names)
    {
        var deal = new Tetrimo?[PiecesPerDeal];
        for (var i = 0; i < deal.Length && i < names.Length; i++)
        {
            if (names[i] != "null")
                deal[i] = catalogue.Load(TetrimoCatalogue.FolderName + "/" + names[i]) ?? throw new ArgumentException($"'{names[i]}' is not in the piece catalogue.", nameof(names));
        }
        _chosenDeals.Enqueue(deal);
    }

    public Tetrimo?[] GetRandomTetrimos(int lenght)
    {
        var picked = new Tetrimo?[lenght];
        FillRandomTetrimos(picked);
        return picked;
    }

    // A deal's random picks, filled anew at each deal: the slots take the pieces, not the array.
    private readonly Tetrimo?[] _dealPicks = new Tetrimo?[PiecesPerDeal];

    private Tetrimo?[] PickRandomTetrimos()
    {
        Array.Clear(_dealPicks);
        FillRandomTetrimos(_dealPicks);
        return _dealPicks;
    }

    [SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "Gameplay: the deals come from the run's random source, seeded for replays; nothing secret depends on them.")]
    private void FillRandomTetrimos(Tetrimo?[] picked)
    {
        if (spawnableTetrimos.Length == 0)
        {
            Log.Error("The piece catalogue is empty; nothing can be dealt. Put piece files in assets/" + TetrimoCatalogue.FolderName + ".");
            return;
        }
        for (var i = 0; i < picked.Length; i++)
            picked[i] = spawnableTetrimos[random.Next(0, spawnableTetrimos.Length)];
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
        // The deal that was stopped is no longer dealing; whatever waits for the dealer must not wait for it.
        isSpawningNow = false;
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
            toSpawn[i] = catalogue.Load(TetrimoCatalogue.FolderName + "/" + name);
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

    /// <summary>Turns the pieces in the slots to the stored angles, as they were saved.</summary>
    public void SetSpawnedRotations(float[] angles)
    {
        ArgumentNullException.ThrowIfNull(angles);
        for (var i = 0; i < spawnedTetrimos.Length && i < angles.Length; i++)
        {
            var piece = spawnedTetrimos[i];
            if (EngineObject.Exists(piece) && angles[i] != 0f)
                piece.SetRestingAngle(angles[i]);
        }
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
        PlayTimeController.Live?.ResetTimer();
        DestroyDealtPieces();
        _dealRound++;
        if (spawnNewTetrimos)
            StartRoutine(TetrimoSpawnRoutine(false, false, false));
    }

    /// <summary>The squares of placed pieces, kept for later deals of the same shape; the run gives them, so they outlast a scene reload.</summary>
    public KeptPieceBodies keptBodies = new();

    /// <summary>Removes a placed piece at once and keeps its squares for a later deal; false when they cannot be kept.</summary>
    internal bool KeepBody(Tetrimo piece) => IsAlive && keptBodies.Keep(piece);

    private InterstitialAdUnit? _adsClosedUnit;

    // The handler stays subscribed; it is added once per interstitial unit rather than once per break.
    private void SubscribeAdsClosed()
    {
        var unit = AdNetworksManager.instance?.interstitial;
        if (unit is null || ReferenceEquals(unit, _adsClosedUnit))
            return;
        if (_adsClosedUnit is not null)
            _adsClosedUnit.OnClosed -= OnAdsClosed;
        _adsClosedUnit = unit;
        unit.OnClosed += OnAdsClosed;
    }

    private void OnAdsClosed() => isWaitAds = false;

    private void DestroyDealtPieces()
    {
        for (var i = 0; i < spawnedTetrimos.Length; i++)
        {
            var piece = spawnedTetrimos[i];
            if (EngineObject.Exists(piece) && !KeepBody(piece))
                GameObject.DestroyNow(piece.GameObject);
            spawnedTetrimos[i] = null;
        }
    }
}
