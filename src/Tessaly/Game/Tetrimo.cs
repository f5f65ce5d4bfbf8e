using System.Collections;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;

namespace Tessaly.Game;

/// <summary>
/// A piece: its squares (children), the drag that follows the finger, the release and fit tests
/// against the board, putting itself down, and the flight back to its slot.
/// </summary>
public sealed class Tetrimo : Component
{
    private const float DragCatchUpSeconds = 0.1f;
    private const float FloatAboveFinger = 1.15f;
    private const float TurnSeconds = 0.35f;
    private const float WobbleDegrees = 15f;
    private const float WobbleSpeed = 20f;

    /// <summary>A piece held by the keyboard hovers this far above its cells, so the landing preview shows under it.</summary>
    private const float KeyboardHover = 0.3f;

    public TetrimoPiece[] tetrimoPieces = [];
    public Vector3 originalScale = Vector3.One;
    public Vector3 originalSpawnPos;
    /// <summary>The lowest and highest corner of the squares' centres at creation; made then, unless the piece was handed its predecessor's.</summary>
    public Vector3[] _minAndMaxPoints = [];
    public Vector3 _centroid;
    public bool isBeingDragged;
    public TetrimoSpawnPoint? assignedSpawnPoint;
    public int originalSortingOrder;
    public Routine? OnReturnToSpawnPointRoutine;
    public Routine? OnDragRoutine;
    public bool _isRotating;
    public Routine? _rotRoutine;

    /// <summary>Where a piece moved with the keyboard is held instead of following the pointer; none for a drag.</summary>
    public Vector3? keyboardTarget;

    /// <summary>The fit test's working for the current pose.</summary>
    internal TetrimoFitSearch.FitPose? _fitPose;

    /// <summary>The catalogue template this piece was dealt as a copy of; none for a piece made otherwise.</summary>
    internal Tetrimo? template;

    protected override void OnCreate()
    {
        var handed = _handedSquares;
        _handedSquares = null;
        tetrimoPieces = handed is not null && AreChildSquares(handed) ? handed : GetChildTetrimoPieces();
        originalSortingOrder = SortingOrder;
        originalScale = Transform.LocalScale;
        if (_minAndMaxPoints.Length != 2)
            _minAndMaxPoints = new Vector3[2];
        if (tetrimoPieces.Length > 0)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var square in tetrimoPieces)
            {
                var p = square.Transform.Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            _minAndMaxPoints[0] = min;
            _minAndMaxPoints[1] = max;
            _centroid = (min + max) * 0.5f;
        }
    }

    // The squares of a kept body, handed to the new piece made on it; taken at creation only if they
    // are still exactly the squares it would find.
    private TetrimoPiece[]? _handedSquares;

    /// <summary>Before its creation, a piece made on kept squares is given the arrays its predecessor built for them.</summary>
    internal void HandOver(TetrimoPiece[] squares, Vector3[] points)
    {
        if (squares.Length == 0 || points.Length != 2)
            return;
        _handedSquares = squares;
        _minAndMaxPoints = points;
    }

    private bool AreChildSquares(TetrimoPiece[] squares)
    {
        var found = 0;
        return CollectMatches(GameObject, squares, ref found) && found == squares.Length;
    }

    // Walks the tree in the order GetComponentsInChildren does, comparing instead of collecting.
    private static bool CollectMatches(GameObject obj, TetrimoPiece[] squares, ref int found)
    {
        if (!obj.ActiveSelf)
            return true;
        if (obj.GetComponent<TetrimoPiece>() is { } square)
        {
            if (found >= squares.Length || !ReferenceEquals(squares[found], square) || !square.IsAlive)
                return false;
            found++;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            if (!CollectMatches(obj.Transform.GetChild(i).GameObject, squares, ref found))
                return false;
        }
        return true;
    }

    // The dealer whose rotation mode this piece follows, from its start to its end.
    private TetrimoSpawner? _modeSource;

    protected override void OnStart()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
            return;
        _modeSource = spawner;
        spawner.FollowRotationMode(this);
    }

    protected override void OnDestroy()
    {
        _modeSource?.UnfollowRotationMode(this);
        _modeSource = null;
    }

    protected override void OnDisable()
    {
        // Deactivation ends the routines: a turn under way lands at once (its charge is spent), and the wobble stops.
        if (_isRotating)
        {
            SetAngle(_turnTarget);
            _wobbleBase = _turnTarget;
            _isRotating = false;
        }
        else if (_rotRoutine is not null)
        {
            SetAngle(RoundToQuarterTurn(_wobbleBase));
        }
        _rotRoutine = null;
        var factor = EngineObject.Exists(TetrimoSpawner.instance) ? TetrimoSpawner.instance.scaleFactorOnSpawnPoint : 1f;
        Transform.Position = originalSpawnPos;
        Transform.LocalScale = originalScale * factor;
    }

    /// <summary>Square 0's sorting order; setting it sets every square's.</summary>
    public int SortingOrder
    {
        get => tetrimoPieces.Length > 0 ? tetrimoPieces[0].SortingOrder : 0;
        set
        {
            foreach (var piece in tetrimoPieces)
                piece.SortingOrder = value;
        }
    }

    public TetrimoPiece[] GetChildTetrimoPieces() => GetComponentsInChildren<TetrimoPiece>(includeInactive: false);

    public static Vector3[] GetMinAndMaxPoints(IReadOnlyList<Transform> transforms)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var t in transforms)
        {
            var p = t.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return [min, max];
    }

    public static Vector3 FindCentroid(IReadOnlyList<Transform> transforms)
    {
        var points = GetMinAndMaxPoints(transforms);
        return (points[0] + points[1]) * 0.5f;
    }

    private Transform[] SquareTransforms()
    {
        var transforms = new Transform[tetrimoPieces.Length];
        for (var i = 0; i < transforms.Length; i++)
            transforms[i] = tetrimoPieces[i].Transform;
        return transforms;
    }

    /// <summary>Starts the drag; input calls it every frame while the finger is down, only the first call acts.</summary>
    public void OnDrag()
    {
        if (OnDragRoutine is { IsDone: false })
            return;
        isBeingDragged = true;
        if (OnReturnToSpawnPointRoutine is not null)
        {
            StopRoutine(OnReturnToSpawnPointRoutine);
            OnReturnToSpawnPointRoutine = null;
        }
        // The piece in the hand is drawn over everything else in the world.
        SortingOrder = GameArt.SortDragged;
        OnDragRoutine = StartRoutine(DOOnDragRoutine());
    }

    public void StopDrag()
    {
        keyboardTarget = null;
        if (OnDragRoutine is null)
            return;
        isBeingDragged = false;
        StopRoutine(OnDragRoutine);
        OnDragRoutine = null;
        SortingOrder = originalSortingOrder;
    }

    private IEnumerator DOOnDragRoutine()
    {
        var t = 0f;
        var startPosition = Transform.Position;
        var startScale = Transform.LocalScale;
        while (t <= 1f && isBeingDragged)
        {
            var u = Math.Clamp(t, 0f, 1f);
            Transform.LocalScale = Vector3.Lerp(startScale, originalScale, u);
            Transform.Position = Vector3.Lerp(startPosition, GetFollowMousePos(), u);
            t += GameTime.DeltaTime / DragCatchUpSeconds;
            if (t >= 1f)
                Transform.LocalScale = originalScale;
            yield return Wait.EndOfFrame;
        }
        while (isBeingDragged)
        {
            Transform.Position = GetFollowMousePos();
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Where the dragged piece is drawn: above the pointer by half its height plus a margin, so the finger does not hide it.</summary>
    public Vector3 GetFollowMousePos()
    {
        if (keyboardTarget is { } target)
            return new Vector3(target.X, target.Y + KeyboardHover, Transform.Position.Z);
        var camera = Camera.Main;
        if (camera is null)
            return Transform.Position;
        var pointer = Input.PointerPosition;
        var world = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 10f));
        return new Vector3(world.X, world.Y + DragLift, Transform.Position.Z);
    }

    /// <summary>
    /// Where the pointer must be, in world units, for this piece dragged at full size to have square 0's
    /// centre on a point: the inverse of <see cref="GetFollowMousePos"/>. The autoplay bot and tests aim
    /// their drops with it.
    /// </summary>
    public Vector3 PointerToDropSquareZeroAt(Vector3 point)
    {
        var first = tetrimoPieces.Length == 0 ? Vector3.Zero : tetrimoPieces[0].Transform.LocalPosition;
        var local = new Vector2(first.X * originalScale.X, first.Y * originalScale.Y);
        var offset = Vector2.Transform(local, Matrix3x2.CreateRotation(Transform.WorldRotation * (MathF.PI / 180f)));
        return new Vector3(point.X - offset.X, point.Y - offset.Y - DragLift, 0f);
    }

    private float DragLift => MathF.Abs(_centroid.Y - _minAndMaxPoints[0].Y) + FloatAboveFinger;

    /// <summary>The release test: every square has a distinct, empty nearest cell.</summary>
    public bool CanBeReleasedOverGrid() => ReleaseTest(naive: false);

    internal bool ReleaseTest(bool naive)
    {
        foreach (var piece in tetrimoPieces)
        {
            if (naive)
                piece.SetNearestGridPieceNaive();
            else
                piece.SetNearestGridPiece();
        }
        var tutorial = TutorialState.IsShowing;
        foreach (var piece in tetrimoPieces)
        {
            var cell = piece.lastNearestGridPiece;
            if (cell is null || cell.isFilled)
                return false;
            if (tutorial && !cell.isTutorialFillable)
                return false;
        }
        return !TetrimoPiecesShareSameNearestPiece();
    }

    public bool TetrimoPiecesShareSameNearestPiece()
    {
        for (var i = 0; i < tetrimoPieces.Length; i++)
        {
            for (var j = i + 1; j < tetrimoPieces.Length; j++)
            {
                var a = tetrimoPieces[i].lastNearestGridPiece;
                if (a is not null && ReferenceEquals(a, tetrimoPieces[j].lastNearestGridPiece))
                    return true;
            }
        }
        return false;
    }

    public void FillNearestGridPieces()
    {
        foreach (var piece in tetrimoPieces)
        {
            var cell = piece.lastNearestGridPiece;
            if (cell is null)
                continue;
            cell.SetFilledColor(piece.Color);
            cell.SetFilled(true);
        }
    }

    /// <summary>Fills the cells, scores a point per square (not during the tutorial) and removes the piece at once.</summary>
    public void PlaceOverGrid()
    {
        FillNearestGridPieces();
        if (!TutorialState.IsShowing && EngineObject.Exists(ScoreHandler.instance))
            ScoreHandler.instance.increaseScore(tetrimoPieces.Length);
        // The piece is gone at once either way; the dealer may keep its squares for a later deal of the same shape.
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner) || !spawner.KeepBody(this))
            GameObject.DestroyNow(GameObject);
    }

    /// <summary>
    /// Whether the piece, at full size and turned as it is, fits anywhere on the board: some cell for
    /// square 0 gives every square a distinct, empty nearest cell. The piece does not move; each
    /// square's nearest cell is left as for the last placement tried.
    /// </summary>
    public bool CanFitInGrid() => CanFitInGrid(null, 0UL);

    /// <summary>The fit test against a board whose blocked cells the caller has gathered already.</summary>
    internal bool CanFitInGrid(GridLattice? lattice, ulong blocked)
    {
        // A wobbling or turning piece is tested as the quarter turn it rests at.
        var angle = Transform.LocalEulerAngles.Z;
        var resting = RestingAngle;
        if (resting == angle)
            return CanFitAsTurned(lattice, blocked);
        SetAngle(resting);
        try
        {
            return CanFitAsTurned(lattice, blocked);
        }
        finally
        {
            SetAngle(angle);
        }
    }

    private bool CanFitAsTurned(GridLattice? lattice, ulong blocked)
    {
        var grid = Grid.instance;
        if (!EngineObject.Exists(grid) || !TetrimoFitSearch.CanSearch(this))
            return CanFitInGridNaive();
        if (lattice is not null)
            return TetrimoFitSearch.CanFit(this, lattice, blocked);
        lattice = grid.Lattice;
        return lattice is null ? CanFitInGridNaive() : TetrimoFitSearch.CanFit(this, lattice);
    }

    /// <summary>The same test done by moving the piece onto every cell and running the release test there.</summary>
    internal bool CanFitInGridNaive()
    {
        var grid = Grid.instance;
        var position = Transform.Position;
        var scale = Transform.LocalScale;
        var fits = false;
        try
        {
            if (EngineObject.Exists(grid))
            {
                foreach (var cell in grid.gridPieces)
                {
                    Transform.LocalScale = originalScale;
                    PutSquareZeroOn(cell.Transform.Position);
                    if (ReleaseTest(naive: true))
                    {
                        fits = true;
                        break;
                    }
                }
            }
        }
        finally
        {
            Transform.Position = position;
            Transform.LocalScale = scale;
        }
        return fits;
    }

    /// <summary>
    /// Where the piece's origin stands, at full size and turned as it is, when square 0's centre is on
    /// the point; computed as <see cref="PutSquareZeroOn"/> moves it, without moving it.
    /// </summary>
    public Vector3 OriginForSquareZeroOn(Vector3 point)
    {
        if (tetrimoPieces.Length == 0)
            return new Vector3(point.X, point.Y, Transform.Position.Z);
        var linear = Matrix3x2.CreateScale(originalScale.X, originalScale.Y) * Matrix3x2.CreateRotation(Transform.LocalEulerAngles.Z * (MathF.PI / 180f));
        var local = tetrimoPieces[0].Transform.LocalPosition;
        var first = Vector2.Transform(new Vector2(local.X, local.Y), linear * Matrix3x2.CreateTranslation(point.X, point.Y));
        return new Vector3(point.X + (point.X - first.X), point.Y + (point.Y - first.Y), Transform.Position.Z);
    }

    /// <summary>Moves the piece so that square 0's centre is on the point: origin there first, then shifted by square 0's offset.</summary>
    private void PutSquareZeroOn(Vector3 point)
    {
        Transform.Position = point;
        if (tetrimoPieces.Length == 0)
            return;
        var origin = Transform.Position;
        var first = tetrimoPieces[0].Transform.Position;
        Transform.Position = new Vector3(origin.X + (origin.X - first.X), origin.Y + (origin.Y - first.Y), origin.Z);
    }

    /// <summary>Flies back to the slot, unless a flight is already on its way.</summary>
    public void ReturnToSpawnPoint(float timeToReachOriginalPos)
    {
        if (OnReturnToSpawnPointRoutine is not null)
            return;
        OnReturnToSpawnPointRoutine = StartRoutine(DOOnReturnToSpawnPointRoutine(timeToReachOriginalPos, true));
    }

    public IEnumerator DOOnReturnToSpawnPointRoutine(float timeToReachOriginalPos, bool animated)
    {
        var flight = BeginFlight(timeToReachOriginalPos, animated);
        while (StepFlight(ref flight))
            yield return Wait.EndOfFrame;
    }

    /// <summary>Where a flight back to the slot starts from and how far it has come.</summary>
    internal struct Flight
    {
        public float T;
        public float Duration;
        public Vector3 StartPosition;
        public Vector3 StartScale;
        public Vector3 TargetScale;
    }

    /// <summary>A flight back to the slot from where the piece is now, at the slot scale.</summary>
    internal Flight BeginFlight(float duration, bool animated)
    {
        var factor = EngineObject.Exists(TetrimoSpawner.instance) ? TetrimoSpawner.instance.scaleFactorOnSpawnPoint : 1f;
        return new Flight
        {
            T = animated ? 0f : 1f,
            Duration = duration,
            StartPosition = Transform.Position,
            StartScale = Transform.LocalScale,
            TargetScale = originalScale * factor,
        };
    }

    /// <summary>One frame's step of a flight back; false once it has ended (arrived, the piece gone or picked up).</summary>
    internal bool StepFlight(ref Flight flight)
    {
        if (flight.T > 1f)
        {
            OnReturnToSpawnPointRoutine = null;
            return false;
        }
        if (!IsAlive || isBeingDragged)
            return false;
        var u = Math.Clamp(flight.T, 0f, 1f);
        Transform.LocalScale = Vector3.Lerp(flight.StartScale, flight.TargetScale, u);
        Transform.Position = Vector3.Lerp(flight.StartPosition, originalSpawnPos, u);
        flight.T += GameTime.DeltaTime / flight.Duration;
        if (flight.T >= 1f)
        {
            Transform.LocalScale = flight.TargetScale;
            Transform.Position = originalSpawnPos;
        }
        return true;
    }

    /// <summary>Spends a rotation charge and turns the piece a quarter turn clockwise; a press during a turn is ignored and costs nothing.</summary>
    public void Rotate()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner) || spawner.RotationsAvailable <= 0 || _isRotating)
            return;
        spawner.RotationsAvailable--;
        StartRoutine(DORotate(spawner));
    }

    /// <summary>Rotation mode switched on or off: the wobble stops, and starts again while the mode is on; off, the piece snaps to its quarter turn.</summary>
    public void OnRotationModeChanged(bool isRot)
    {
        StopWobble();
        // A piece in the middle of a turn settles first; the end of the turn starts its wobble if the mode is on.
        if (_isRotating)
        {
            _rotRoutine = null;
            return;
        }
        if (isRot)
        {
            _rotRoutine = StartRoutine(DOWobble());
        }
        else
        {
            _rotRoutine = null;
            ResetRotation();
        }
    }

    /// <summary>Rounds the angle to the nearest quarter turn; exactly half way rounds down.</summary>
    public void ResetRotation()
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, RoundToQuarterTurn(angles.Z));
    }

    /// <summary>
    /// The nearest quarter turn; exactly half way rounds down. The remainder is taken as a positive
    /// angle, so turns below zero (every clockwise turn) round the same way as the ones above, and the
    /// result is a whole multiple of 90 with no rounding left over.
    /// </summary>
    public static float RoundToQuarterTurn(float angle)
    {
        var below = MathF.Floor(angle / 90f) * 90f;
        var r = angle - below;
        return r > 45f ? below + 90f : below;
    }

    /// <summary>
    /// The quarter turn the piece rests at: its angle, or, while it wobbles or turns, the turn it will
    /// settle on. The fit test uses it, so a wobble never decides the game.
    /// </summary>
    public float RestingAngle => _isRotating ? _turnTarget : _rotRoutine is not null ? RoundToQuarterTurn(_wobbleBase) : Transform.LocalEulerAngles.Z;

    /// <summary>Turns the piece to a stored angle at once, as a resumed game does.</summary>
    public void SetRestingAngle(float angle)
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, angle);
        _wobbleBase = angle;
    }

    private float _turnTarget;
    private float _wobbleBase;

    private void StopWobble()
    {
        if (_rotRoutine is not null)
            StopRoutine(_rotRoutine);
    }

    private IEnumerator DORotate(TetrimoSpawner spawner)
    {
        _isRotating = true;
        StopWobble();
        _rotRoutine = null;
        ResetRotation();
        var from = Transform.LocalEulerAngles.Z;
        var to = from - 90f;
        _turnTarget = to;
        var timer = 0f;
        yield return Wait.NextFrame;
        while (timer < TurnSeconds)
        {
            timer += GameTime.DeltaTime;
            SetAngle(from + (to - from) * MathF.Min(timer / TurnSeconds, 1f));
            yield return Wait.NextFrame;
        }
        SetAngle(to);
        _wobbleBase = to;
        _isRotating = false;
        if (spawner.RotationsAvailable <= 0)
        {
            ResetRotation();
            spawner.SetRotatingMode(false);
        }
        else if (EngineObject.Exists(spawner) && spawner.IsRotataingMode)
        {
            StopWobble();
            _rotRoutine = StartRoutine(DOWobble());
        }
        spawner.OnPieceTurned();
    }

    private IEnumerator DOWobble()
    {
        var z0 = Transform.LocalEulerAngles.Z;
        _wobbleBase = z0;
        var timer = 0f;
        yield return Wait.NextFrame;
        while (true)
        {
            timer += GameTime.DeltaTime;
            SetAngle(z0 + WobbleDegrees * MathF.Sin(WobbleSpeed * timer));
            yield return Wait.NextFrame;
        }
    }

    private void SetAngle(float z)
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, z);
    }

    /// <summary>Authoring: centres the squares on the piece's origin.</summary>
    public void MoveTetrimoPiecesToCenter()
    {
        var transforms = SquareTransforms();
        if (transforms.Length == 0)
            return;
        var centroid = FindCentroid(transforms);
        foreach (var t in transforms)
            t.Position -= centroid;
    }

    /// <summary>Authoring: a collider around all squares.</summary>
    public void GenerateCollider()
    {
        var transforms = SquareTransforms();
        if (transforms.Length == 0)
            return;
        var points = GetMinAndMaxPoints(transforms);
        var w = tetrimoPieces[0].GetColliderSize().X;
        var collider = GameObject.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(points[1].X - points[0].X + w, points[1].Y - points[0].Y + w);
    }
}
