/*
 * Builds the demo scene in code and animates it. SceneManager is given Build, which creates the
 * camera, board, audio and canvas in that order, because the UI needs the block transforms and the
 * sounds, and the framing needs the canvas. After that the nested components carry the behaviour:
 * DemoFraming refits the camera when the window changes, DemoDance runs the hop routines, and
 * DemoPanel fades the icons panel. Clicks reach them through OnClick listeners wired in BuildUi
 * and BuildIconsPanel. DemoAudio only holds the sound sources, which the click handlers and the
 * hop routine play.
 */
using System.Collections;
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;
using Tessaly.Scene;

namespace Tessaly.Demo;

/// <summary>
/// A small scene that shows the window working before the game is there: a board of blocks on a
/// dark background, a title, and a button that makes the blocks hop and spin one after another.
/// </summary>
public static class DemoScene
{
    public const string Name = GameScene.Demo;

    /// <summary>
    /// These strings become the names of the GameObjects made in BuildUi and BuildIconsPanel, so
    /// changing one renames its object in the scene.
    /// </summary>
    public const string DanceButtonName = "DanceButton";
    public const string SoundButtonName = "SoundButton";
    public const string IconsButtonName = "IconsButton";
    public const string IconsPanelName = "IconsPanel";
    public const string CloseIconsButtonName = "CloseIconsButton";

    /// <summary>
    /// Serves as the row count too: BuildBoard loops to it in both directions, so s_layout needs at
    /// least this many strings, each at least this long, or the indexing throws.
    /// </summary>
    private const int Columns = 6;
    /// <summary>
    /// Distance between the centres of neighbouring cells. With cells 0.66 wide it leaves a gap of
    /// 0.08 between them.
    /// </summary>
    private const float CellPitch = 0.74f;
    private const float CellSize = 0.66f;

    private static readonly Color s_background = Color.FromHex("#0F1430");
    private static readonly Color s_boardColor = Color.FromHex("#1A2150");
    private static readonly Color s_emptyCell = Color.FromHex("#252D63");
    private static readonly Color s_ink = Color.FromHex("#0F1430");
    private static readonly Color s_paleText = Color.FromHex("#A9B4E8");
    private static readonly Color s_accent = Color.FromHex("#FFC93C");

    private static readonly Sprite s_block = new("Block", SpriteShape.Block, 0.18f);
    private static readonly Sprite s_cell = new("Cell", SpriteShape.RoundedRectangle, 0.18f);
    private static readonly Sprite s_board = new("Board", SpriteShape.RoundedRectangle, 0.05f);
    private static readonly Sprite s_pill = new("Pill", SpriteShape.RoundedRectangle, 0.5f);
    private static readonly Sprite s_panel = new("Panel", SpriteShape.RoundedRectangle, 0.06f);
    private static readonly Sprite s_ring = new("Ring", SpriteShape.Circle);

    // Which piece fills each cell of the board, row by row from the top; '.' is an empty cell.
    private static readonly string[] s_layout =
    [
        "O.TTTY",
        "O..T..",
        "OO..Y.",
        ".SS.CC",
        "SS..CC",
        "PPPP..",
    ];

    /// <summary>
    /// Doubles as the test for an occupied cell: BuildBoard treats a layout character without an
    /// entry here as empty. A new piece letter therefore needs a colour here, or its cells turn
    /// into empty ones.
    /// </summary>
    private static readonly Dictionary<char, Color> s_pieceColors = new()
    {
        ['O'] = Color.FromHex("#FF9F1C"),
        ['T'] = Color.FromHex("#9B5DE5"),
        ['Y'] = Color.FromHex("#FFD23F"),
        ['S'] = Color.FromHex("#4CD38A"),
        ['C'] = Color.FromHex("#2EC4D6"),
        ['P'] = Color.FromHex("#FF5D8F"),
    };

    /// <summary>
    /// Hands Build over as a delegate without running it; nothing is created until the delegate is
    /// called.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // A starting value only: DemoFraming.Frame replaces both this zoom and the camera's height
        // to suit the window.
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = s_background;

        var board = new GameObject("Board");
        var blocks = BuildBoard(board);
        var audio = BuildAudio();
        var canvas = BuildUi(blocks, audio);

        var framing = cameraObject.AddComponent<DemoFraming>();
        framing.Camera = camera;
        framing.Board = board.Transform;
        framing.Canvas = canvas;
    }

    /// <summary>
    /// Creates the backdrop and one child object per cell, and returns the transforms of the blocks
    /// alone. They are listed row by row from the top left, and DemoDance hops them in that order.
    /// </summary>
    private static List<Transform> BuildBoard(GameObject board)
    {
        var backdrop = board.AddComponent<SpriteRenderer>();
        backdrop.Sprite = s_board;
        backdrop.Color = s_boardColor;
        backdrop.Size = new Vector2(Columns * CellPitch + 0.3f, Columns * CellPitch + 0.3f);
        // Puts the backdrop beneath the cells, which keep the default sorting order, and the
        // blocks, which use 1.
        backdrop.SortingOrder = -1;

        var blocks = new List<Transform>();
        // Centres the grid on the board's own position. With 6 columns this is -(5 * 0.74) / 2 =
        // -1.85, so x runs from -1.85 to 1.85. Rows start at +1.85 and go down, because world y
        // grows upward while the layout is read from the top.
        var origin = -(Columns - 1) * CellPitch * 0.5f;
        for (var row = 0; row < Columns; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var place = new Vector3(origin + column * CellPitch, -origin - row * CellPitch, 0f);
                // A block covers its cell whole, so only empty cells get a cell sprite.
                if (!s_pieceColors.TryGetValue(s_layout[row][column], out var color))
                {
                    var cell = new GameObject($"Cell {row},{column}", board.Transform);
                    cell.Transform.LocalPosition = place;
                    var cellSprite = cell.AddComponent<SpriteRenderer>();
                    cellSprite.Sprite = s_cell;
                    cellSprite.Color = s_emptyCell;
                    cellSprite.Size = new Vector2(CellSize, CellSize);
                    continue;
                }
                var block = new GameObject($"Block {row},{column}", board.Transform);
                block.Transform.LocalPosition = place;
                var blockSprite = block.AddComponent<SpriteRenderer>();
                blockSprite.Sprite = s_block;
                blockSprite.Color = color;
                blockSprite.Size = new Vector2(CellSize, CellSize);
                blockSprite.SortingOrder = 1;
                blocks.Add(block.Transform);
            }
        }
        return blocks;
    }

    /// <summary>
    /// The three sources sit on one object and share a type, so the fields of DemoAudio are what
    /// tell them apart. The wav files are read from the sounds folder under the assets path while
    /// the scene is being built.
    /// </summary>
    private static DemoAudio BuildAudio()
    {
        var sounds = Path.Combine(Application.AssetsPath, "sounds");
        var obj = new GameObject("Audio");
        var audio = obj.AddComponent<DemoAudio>();
        audio.Click = obj.AddComponent<AudioSource>();
        audio.Click.Clip = AudioClip.FromWav("button", Path.Combine(sounds, "button.wav"));
        audio.Hop = obj.AddComponent<AudioSource>();
        audio.Hop.Clip = AudioClip.FromWav("place", Path.Combine(sounds, "place.wav"));
        audio.Hop.Volume = 0.5f;
        audio.Music = obj.AddComponent<AudioSource>();
        audio.Music.Clip = AudioClip.FromWav("music", Path.Combine(sounds, "music.wav"));
        audio.Music.Loop = true;
        audio.Music.Volume = 0.35f;
        audio.Music.PlayOnStart = true;
        return audio;
    }

    /// <summary>
    /// Lays out the canvas and wires the buttons. In the Place calls, an anchor y of 0 is the top
    /// edge and 1 the bottom, and offsets grow downward, which is why elements tied to the bottom
    /// have negative y offsets. The heights used here also determine the reserved bands in
    /// DemoFraming.
    /// </summary>
    private static Canvas BuildUi(List<Transform> blocks, DemoAudio audio)
    {
        var canvasObject = new GameObject("DemoCanvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var title = Label("Title", root, "Tessaly", 150f, bold: true, Color.White);
        title.Place(new Vector2(0.5f, 0f), new Vector2(900f, 190f), new Vector2(0f, 150f), new Vector2(0.5f, 0f));
        var subtitle = Label("Subtitle", root, "Fit the blocks, clear the lines", 54f, bold: false, s_paleText);
        subtitle.Place(new Vector2(0.5f, 0f), new Vector2(900f, 80f), new Vector2(0f, 345f), new Vector2(0.5f, 0f));

        var iconsButton = IconButton(IconsButtonName, root, IconKind.Settings, new Vector2(0f, 0f), new Vector2(60f, 60f));
        var soundButton = IconButton(SoundButtonName, root, IconKind.SoundOn, new Vector2(1f, 0f), new Vector2(-60f, 60f));

        var track = Element("ProgressTrack", root);
        track.Place(new Vector2(0.5f, 1f), new Vector2(640f, 26f), new Vector2(0f, -420f), new Vector2(0.5f, 1f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Sprite = s_pill;
        trackImage.Color = s_boardColor;
        trackImage.RaycastTarget = false;
        var fill = Element("ProgressFill", track.Transform);
        fill.Stretch();
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = s_pill;
        fillImage.Color = s_accent;
        // DemoDance shows progress by changing FillAmount, so the bar keeps its stretched size and
        // only the filled share varies.
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;

        var button = Element(DanceButtonName, root);
        button.Place(new Vector2(0.5f, 1f), new Vector2(640f, 170f), new Vector2(0f, -215f), new Vector2(0.5f, 1f));
        var buttonImage = button.GameObject.AddComponent<Image>();
        buttonImage.Sprite = s_pill;
        buttonImage.Color = s_accent;
        var danceButton = button.GameObject.AddComponent<Button>();
        var buttonLabel = Label("Label", button.Transform, "Make them dance", 64f, bold: true, s_ink);
        buttonLabel.Stretch(40f, 0f, 40f, 0f);

        // The component gets references to the objects built above, and Begin is attached to the
        // click only once they are set.
        var dance = canvasObject.AddComponent<DemoDance>();
        dance.Blocks = blocks;
        dance.Button = danceButton;
        dance.ButtonImage = buttonImage;
        dance.ButtonLabel = buttonLabel.GameObject.GetComponent<Text>();
        dance.Progress = fillImage;
        dance.Audio = audio;
        danceButton.OnClick.AddListener(dance.Begin);

        var soundIcon = soundButton.GameObject.GetComponent<Image>()!;
        soundButton.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            // The master volume itself is the on/off state; no separate flag is kept. Anything
            // above zero counts as on, so a volume of 0.4 would go to 0 and come back as 1.
            var on = AudioSettings.MasterVolume > 0f;
            AudioSettings.MasterVolume = on ? 0f : 1f;
            soundIcon.Sprite = Sprite.OfIcon(on ? "SoundOff" : "SoundOn", on ? IconKind.SoundOff : IconKind.SoundOn);
            // Played after the volume change, so switching the sound on is confirmed by a click
            // while switching it off is silent.
            audio.Click.Play();
        });

        var panel = BuildIconsPanel(root, audio);
        iconsButton.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            audio.Click.Play();
            panel.Show();
        });
        return canvas;
    }

    /// <summary>A panel that shows every icon the host draws, faded in and out with a group alpha.</summary>
    private static DemoPanel BuildIconsPanel(Transform root, DemoAudio audio)
    {
        var shade = Element(IconsPanelName, root);
        shade.Stretch();
        var shadeImage = shade.GameObject.AddComponent<Image>();
        shadeImage.Color = new Color(0f, 0f, 0f, 0.6f);
        shade.GameObject.AddComponent<CanvasGroup>();

        var card = Element("Card", shade.Transform);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 1080f));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Sprite = s_panel;
        cardImage.Color = Color.FromHex("#222B66");

        var heading = Label("Heading", card.Transform, "Icons", 80f, bold: true, Color.White);
        heading.Place(new Vector2(0.5f, 0f), new Vector2(700f, 120f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));

        // Walks the enum itself, so a new IconKind appears in the panel without a change here. The
        // card is 1080 high and row r ends at 340 + 170 * r, so five rows, or 20 icons, fit.
        var kinds = Enum.GetValues<IconKind>();
        // Counts icons placed rather than enum members visited, so skipping None leaves no hole in
        // the grid.
        var shown = 0;
        foreach (var kind in kinds)
        {
            if (kind == IconKind.None)
                continue;
            var column = shown % 4;
            var row = shown / 4;
            var holder = Element(kind.ToString(), card.Transform);
            // Four columns at x 135, 345, 555 and 765 are centred in the 900 wide card. For shown
            // = 5, column 1 and row 1 give (345, 360).
            holder.Place(new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(135f + column * 210f, 190f + row * 170f), new Vector2(0.5f, 0f));
            var circle = holder.GameObject.AddComponent<Image>();
            circle.Sprite = s_ring;
            circle.Color = Color.FromHex("#2F3A85");
            circle.RaycastTarget = false;
            var icon = Element("Icon", holder.Transform);
            icon.Stretch(30f, 30f, 30f, 30f);
            var image = icon.GameObject.AddComponent<Image>();
            image.Sprite = Sprite.OfIcon(kind.ToString(), kind);
            // The remainder keeps the index inside the palette: with six colours, the seventh icon
            // takes the same one as the first.
            image.Color = s_pieceColors.Values.ElementAt(shown % s_pieceColors.Count);
            image.RaycastTarget = false;
            shown++;
        }

        var close = IconButton(CloseIconsButtonName, card.Transform, IconKind.Close, new Vector2(1f, 0f), new Vector2(-40f, 40f));
        var panel = shade.GameObject.AddComponent<DemoPanel>();
        panel.Group = shade.GameObject.GetComponent<CanvasGroup>();
        panel.Audio = audio;
        close.GameObject.GetComponent<Button>()!.OnClick.AddListener(panel.Hide);
        // The panel starts hidden, and DemoPanel.Show activates it. This comes last, once its
        // children and listeners are in place.
        shade.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The returned rectangle has no layout yet; callers follow up with Place or Stretch.
    /// </summary>
    private static RectTransform Element(string name, Transform parent) =>
        new GameObject(name, parent).AddComponent<RectTransform>();

    private static RectTransform Label(string name, Transform parent, string content, float size, bool bold, Color color)
    {
        var rect = Element(name, parent);
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        return rect;
    }

    /// <summary>
    /// The anchor is passed as the pivot too, so the offset is the gap between matching corners.
    /// Anchor (1, 0) with offset (-60, 60) leaves 60 units to the right edge and 60 to the top.
    /// </summary>
    private static RectTransform IconButton(string name, Transform parent, IconKind kind, Vector2 anchor, Vector2 offset)
    {
        var rect = Element(name, parent);
        rect.Place(anchor, new Vector2(110f, 110f), offset, anchor);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = Sprite.OfIcon(kind.ToString(), kind);
        image.Color = s_paleText;
        rect.GameObject.AddComponent<Button>();
        return rect;
    }

    /// <summary>
    /// Keeps the board in the band between the title and the button whatever the window's shape:
    /// the camera's zoom and height follow the window size.
    /// </summary>
    private sealed class DemoFraming : Component
    {
        // Canvas units the title block takes at the top and the button block at the bottom.
        private const float TopReserved = 450f;
        /// <summary>
        /// Both reserves follow from BuildUi: the subtitle ends 345 + 80 = 425 units from the top,
        /// and the progress track reaches 420 + 26 = 446 from the bottom. Moving or resizing those
        /// elements means adjusting these values.
        /// </summary>
        private const float BottomReserved = 470f;
        /// <summary>
        /// World units that must fit in the band: 6 * 0.74 + 0.9 = 5.34, which leaves 0.3 on each
        /// side of the 4.74 wide backdrop.
        /// </summary>
        private const float BoardExtent = Columns * CellPitch + 0.9f;

        public Camera Camera = null!;
        public Transform Board = null!;
        public Canvas Canvas = null!;

        private int _width;
        private int _height;

        /// <summary>
        /// Frame uses Camera, Board and Canvas, which Build assigns after AddComponent returns, so
        /// this depends on OnCreate running later than those assignments.
        /// </summary>
        protected override void OnCreate() => Frame();

        protected override void LateUpdate()
        {
            // Compares with the size last framed, so the camera is recomputed only after a resize.
            if (Screen.Width != _width || Screen.Height != _height)
                Frame();
        }

        private void Frame()
        {
            _width = Screen.Width;
            _height = Screen.Height;
            var scale = Canvas.ScaleFactor;
            var top = TopReserved * scale;
            // Reserved canvas units are scaled to pixels first. The floor of 30% of the height
            // keeps the band positive in short windows: at height 800 and scale 1, 800 - 920 is
            // negative, so 240 is used.
            var band = MathF.Max(_height - (TopReserved + BottomReserved) * scale, _height * 0.3f);
            // The tighter of height and width decides the zoom. A 1080 by 1920 window at scale 1
            // has a band of 1000 against 1015.2 in width, giving 1000 / 5.34, about 187 pixels per
            // unit, and an orthographic size near 5.13.
            var pixelsPerUnit = MathF.Min(band, _width * 0.94f) / BoardExtent;
            Camera.OrthographicSize = _height / (2f * pixelsPerUnit);
            var bandCenter = top + band * 0.5f;
            var position = Camera.Transform.LocalPosition;
            // Screen pixels count down from the top and world y counts up, so lowering the camera
            // raises the board on screen. In the same window the band's centre is at 950 against a
            // middle of 960, so the camera moves down by about 0.05.
            position.Y = Board.Position.Y + (bandCenter - _height * 0.5f) / pixelsPerUnit;
            Camera.Transform.LocalPosition = position;
        }
    }

    /// <summary>The scene's sounds: a click for buttons, a tap for each hop, and a quiet music loop.</summary>
    private sealed class DemoAudio : Component
    {
        public AudioSource Click = null!;
        public AudioSource Hop = null!;
        public AudioSource Music = null!;
    }

    /// <summary>Makes the blocks hop and spin one after another, driven by routines on the frame clock.</summary>
    private sealed class DemoDance : Component
    {
        private const float HopSeconds = 0.5f;
        private const float Stagger = 0.07f;
        private const float HopHeight = 0.55f;

        public List<Transform> Blocks = [];
        public Button Button = null!;
        public Image ButtonImage = null!;
        public Text? ButtonLabel;
        public Image Progress = null!;
        public DemoAudio Audio = null!;

        /// <summary>
        /// Shared between the routines: each Hop adds one when it finishes, and Dance waits for the
        /// count to reach the number of blocks.
        /// </summary>
        private int _landed;

        public bool IsDancing { get; private set; }

        public void Begin()
        {
            // Overlapping dances would read a block's resting place in mid-hop and leave it
            // displaced, so clicks are ignored while one is running.
            if (IsDancing)
                return;
            Audio.Click.Play();
            StartRoutine(Dance());
        }

        private IEnumerator Dance()
        {
            IsDancing = true;
            Button.Interactable = false;
            ButtonImage.Color = ButtonImage.Color.WithAlpha(0.55f);
            if (ButtonLabel is not null)
                ButtonLabel.Content = "Dancing…";
            // Must be reset before the hops start, or the count from the previous dance would end
            // the wait at once.
            _landed = 0;
            Progress.FillAmount = 0f;
            // Hops run side by side, each starting 0.07 seconds after the one before. The 22
            // blocks of the layout put the last start at 1.47 seconds and the end near 1.97.
            for (var i = 0; i < Blocks.Count; i++)
                StartRoutine(Hop(Blocks[i], i * Stagger));
            while (_landed < Blocks.Count)
            {
                // The cast forces a fractional division; with integers the bar would stay at 0
                // until the end. An empty list skips this loop, so nothing is divided by zero.
                Progress.FillAmount = _landed / (float)Blocks.Count;
                yield return Wait.EndOfFrame;
            }
            Progress.FillAmount = 1f;
            Button.Interactable = true;
            ButtonImage.Color = ButtonImage.Color.WithAlpha(1f);
            if (ButtonLabel is not null)
                ButtonLabel.Content = "Again!";
            IsDancing = false;
        }

        private IEnumerator Hop(Transform block, float delay)
        {
            for (var waited = 0f; waited < delay; waited += GameTime.DeltaTime)
                yield return Wait.EndOfFrame;
            Audio.Hop.Play();
            // Read after the delay and used as the base for each frame's position, so offsets
            // never accumulate.
            var rest = block.LocalPosition;
            for (var t = 0f; t < HopSeconds; t += GameTime.DeltaTime)
            {
                var k = t / HopSeconds;
                // Half a sine wave: 0 at the start, 1 at mid-hop, and back towards 0 at landing.
                // It drives both the height and the swelling of the block.
                var lift = MathF.Sin(MathF.PI * k);
                block.LocalPosition = rest + new Vector3(0f, lift * HopHeight, -0.1f);
                // One full turn, eased at both ends. At k = 0.25 SmoothStep gives 0.15625, so the
                // block has turned only 56.25 degrees.
                block.LocalEulerAngles = new Vector3(0f, 0f, -360f * SmoothStep(k));
                var squash = 1f + 0.18f * lift;
                block.LocalScale = new Vector3(squash, squash, 1f);
                yield return Wait.EndOfFrame;
            }
            // The loop stops before k reaches 1, so the exact resting pose is set here; otherwise
            // a small offset would remain after each dance.
            block.LocalPosition = rest;
            block.LocalEulerAngles = Vector3.Zero;
            block.LocalScale = Vector3.One;
            _landed++;
        }

        private static float SmoothStep(float k) => k * k * (3f - 2f * k);
    }

    /// <summary>The icons panel: fades in when shown and out when closed.</summary>
    private sealed class DemoPanel : Component
    {
        private const float FadeSeconds = 0.2f;

        public CanvasGroup? Group;
        public DemoAudio Audio = null!;

        /// <summary>
        /// Set from the start of a close until its fade ends, so a second click or Escape in that
        /// time does not start another fade.
        /// </summary>
        private bool _closing;

        public void Show()
        {
            GameObject.SetActive(true);
            StartRoutine(Fade(0f, 1f, close: false));
        }

        public void Hide()
        {
            if (_closing)
                return;
            _closing = true;
            Audio.Click.Play();
            StartRoutine(Fade(1f, 0f, close: true));
        }

        private IEnumerator Fade(float from, float to, bool close)
        {
            // Alpha moves linearly from one end to the other: 0.05 seconds into opening it is
            // 0.25. The last step falls short of the end, so the final value is set after the
            // loop.
            for (var t = 0f; t < FadeSeconds; t += GameTime.RealDeltaTime)
            {
                if (Group is not null)
                    Group.Alpha = from + (to - from) * (t / FadeSeconds);
                yield return Wait.EndOfFrame;
            }
            if (Group is not null)
                Group.Alpha = to;
            if (close)
            {
                // Without this reset, Hide would return early the next time the panel is shown and
                // it could not be closed. The object is deactivated only here, so the fade stays
                // visible to its end.
                _closing = false;
                GameObject.SetActive(false);
            }
        }

        // The back key closes the panel, as it would on a phone.
        protected override void Update()
        {
            if (Input.KeyReleased(Key.Escape))
                Hide();
        }
    }
}
