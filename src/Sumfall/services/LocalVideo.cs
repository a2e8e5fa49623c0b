using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// A rewarded video of the game's own making, over everything: tiles fall into a small board,
/// equations light up and clear, the tiles above drop and new ones fall in, while a ring counts
/// the seconds down. Skip appears after two seconds; Skip or the back key ends it as skipped,
/// its end as finished. Game sound is muted while it plays and given back as it was; the game's
/// time scale is never touched (the video runs on real time).
/// </summary>
public sealed class LocalVideo
{
    public const float Seconds = 5f;
    public const float SkipAfterSeconds = 2f;

    private readonly Engine _engine;
    private readonly Action<ShowResult> _ended;
    private readonly Action? _previousBackKey;
    private readonly float _volumeBefore;

    public GameObject Root { get; }
    public GameObject SkipButton { get; }
    public bool IsOpen { get; private set; }

    private LocalVideo(Engine engine, Action<ShowResult> ended)
    {
        _engine = engine;
        _ended = ended;
        var e = engine;
        Root = Widgets.Backdrop(e, e.Canvas, "VideoScreen");
        var player = new LocalVideoPlayer { Video = this };
        SkipButton = Build(e, Root, player);
        Root.AddBehaviour(player);

        _volumeBefore = e.Audio.MasterVolume;
        e.Audio.MasterVolume = 0f;
        _previousBackKey = e.Input.BackKeyTaker;
        e.Input.BackKeyTaker = OnBackKey;
        IsOpen = true;
    }

    /// <summary>Shows a video; <paramref name="ended"/> hears once how it ended.</summary>
    public static LocalVideo Open(Engine engine, Action<ShowResult> ended) => new(engine, ended);

    private void OnBackKey() => End(ShowResult.Skipped);

    /// <summary>Closes the video with that result.</summary>
    public void End(ShowResult result)
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (_engine.Input.BackKeyTaker == OnBackKey) _engine.Input.BackKeyTaker = _previousBackKey;
        _engine.Audio.MasterVolume = _volumeBefore;
        _engine.Remove(Root);
        _ended(result);
    }

    // ----- the picture ---------------------------------------------------------------------------

    public const int Columns = 5, Rows = 5;
    public const float Cell = 150f, TileSize = 130f;
    private const float StageW = 790f, StageH = 940f, ColumnW = 760f;

    /// <summary>
    /// Three groups: the heading (name and tagline), the stage (target and board) and the foot (the
    /// note and Skip). A tall window stacks them down the canvas column; a wide one puts the stage
    /// on the left and the heading over the foot on the right. Returns the Skip button.
    /// </summary>
    private GameObject Build(Engine e, GameObject root, LocalVideoPlayer player)
    {
        var tag = UiKit.Label(e, root, "VideoTag", 56, 72, 600, 60, "Rewarded video", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        e.SetLayout(tag, null, Anchors.Pin(0f, 0f, 56, 48, 600, 60));

        // The countdown ring, top right, with the seconds left inside.
        var ring = UiKit.Group(e, root, "VideoCountdown", 904, 48, 128, 128);
        UiKit.Image(e, ring, "VideoRingTrack", 0, 0, 128, 128, Picture.CountdownRing, Color.Hex("#3A4680"));
        player.Ring = UiKit.Image(e, ring, "VideoRing", 0, 0, 128, 128, Picture.CountdownRing, Theme.Accent).Image!;
        player.Seconds = UiKit.Label(e, ring, "VideoSeconds", 0, 0, 128, 128, "", Theme.LabelSize, Theme.CardText).Label!;
        e.SetLayout(ring, null, Anchors.Pin(1f, 0f, -176, 48, 128, 128));

        var heading = UiKit.Group(e, root, "VideoHeading", (Engine.CanvasWidth - ColumnW) / 2, 250, ColumnW, 210);
        UiKit.Label(e, heading, "VideoTitle", 0, 0, ColumnW, 140, "Sumfall", 120f, Theme.CardText);
        UiKit.Label(e, heading, "VideoTagline", 0, 142, ColumnW, 60, "Swap tiles. Hit the target.", Theme.LabelSize, Theme.Muted);
        e.SetLayout(heading, null, Anchors.Pin(0.5f, 0.5f, 40, -380, ColumnW, 210));

        var stage = UiKit.Group(e, root, "VideoStage", (Engine.CanvasWidth - StageW) / 2, 480, StageW, StageH);
        var plate = UiKit.Panel(e, stage, "VideoBoard", 0, 160, Columns * Cell + 30, Rows * Cell + 30,
            Color.Hex("#0E1430", 0.6f), 44f, blocksPointer: false);
        for (int c = 0; c < Columns; c++)
        {
            for (int r = 0; r < Rows; r++)
            {
                UiKit.Panel(e, plate, $"VideoSlot {c}.{r}", 20 + c * Cell + 4, 20 + r * Cell + 4, TileSize - 8, TileSize - 8,
                    Color.Hex("#0B1026", 0.55f), 24f, blocksPointer: false);
            }
        }
        var tiles = UiKit.Group(e, stage, "VideoTiles", 20, 180, Columns * Cell, Rows * Cell);
        player.Tiles = new LocalVideoPlayer.Tile[Columns * Rows];
        for (int i = 0; i < player.Tiles.Length; i++)
        {
            var o = UiKit.Panel(e, tiles, "VideoTile " + i, 0, 0, TileSize, TileSize, Theme.NumberTile, 26f, blocksPointer: false, shadow: true);
            var glyph = UiKit.Label(e, o, "VideoTile " + i + " Glyph", 0, 0, TileSize, TileSize, "", 78f, Theme.Ink);
            player.Tiles[i] = new LocalVideoPlayer.Tile { Object = o, Glyph = glyph.Label! };
        }
        // The target lies over the tiles that are still falling in above the board.
        var pill = UiKit.Panel(e, stage, "VideoTarget", (StageW - 300) / 2, 0, 300, 128, Theme.Accent, 64f, blocksPointer: false, shadow: true);
        player.Target = UiKit.Label(e, pill, "VideoTargetText", 0, 0, 300, 128, "?", 84f, Theme.Ink).Label!;
        e.SetLayout(stage, null, Anchors.Pin(0.5f, 0.5f, -40 - StageW, -StageH / 2, StageW, StageH));

        var foot = UiKit.Group(e, root, "VideoFoot", (Engine.CanvasWidth - ColumnW) / 2, 1470, ColumnW, 222);
        UiKit.Label(e, foot, "VideoNote", 0, 0, ColumnW, 60, "Watch to the end for your reward", Theme.LabelSize * 0.85f, Theme.CardText);
        player.SkipHint = UiKit.Label(e, foot, "VideoSkipHint", (ColumnW - 520) / 2, 110, 520, 112, "", Theme.SmallSize, Theme.Muted).Label!;
        var skip = UiKit.Button(e, foot, "VideoSkip", (ColumnW - 320) / 2, 110, 320, 112, "Skip", () => End(ShowResult.Skipped),
            Color.Hex("#3A4680"), Theme.CardText);
        skip.SetActive(false);
        player.SkipButton = skip;
        e.SetLayout(foot, null, Anchors.Pin(0.5f, 0.5f, 40, 60, ColumnW, 222));
        return skip;
    }
}

/// <summary>Plays a <see cref="LocalVideo"/>: the countdown, the Skip button and the tiles, on real time.</summary>
public sealed class LocalVideoPlayer : Behaviour
{
    public sealed class Tile
    {
        public GameObject Object = null!;
        public Label Glyph = null!;
        public float Y, Speed;
        public bool Operator;
    }

    private const float Gravity = 5200f;
    private const float FirstClearSeconds = 0.9f, LightSeconds = 0.35f, ClearSeconds = 0.22f, PauseSeconds = 0.45f;
    // Longest real frame the video counts: a stall never jumps it to its end.
    private const float MaxStepSeconds = 0.25f;

    private static readonly string[] Digits = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static readonly string[] Signs = { "+", "-", "*" };
    private static readonly string[] SecondTexts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static readonly string[] SkipTexts = { "Skip in 0", "Skip in 1", "Skip in 2", "Skip in 3" };

    public LocalVideo Video = null!;
    public GameObject SkipButton = null!;
    public Label SkipHint = null!;
    public Image Ring = null!;
    public Label Seconds = null!;
    public Label Target = null!;
    public Tile[] Tiles = null!;

    // The board, by column and row (row 0 at the top); indices into Tiles.
    private readonly int[,] _grid = new int[LocalVideo.Columns, LocalVideo.Rows];
    private readonly int[] _lit = new int[3];
    // Its own draws, so the video never moves the game's seeded random numbers.
    private readonly Random _random = new(20_26);
    private float _played;
    private float _phaseTime;
    private int _phase; // 0 waiting, 1 lit, 2 clearing
    private int _litRow, _litColumn;

    /// <summary>Real seconds the video has played.</summary>
    public float Played => _played;

    protected internal override void Awake()
    {
        int i = 0;
        for (int c = 0; c < LocalVideo.Columns; c++)
        {
            for (int r = 0; r < LocalVideo.Rows; r++)
            {
                _grid[c, r] = i;
                var t = Tiles[i++];
                Fill(t, c);
                // Everything starts above the board and falls in, the lower rows first.
                t.Y = -LocalVideo.Cell * (LocalVideo.Rows - r + 1) - c * 40f;
                Place(t, c);
            }
        }
        _phaseTime = -FirstClearSeconds;
        Show();
    }

    protected internal override void Update()
    {
        if (!Video.IsOpen) return;
        float dt = MathF.Min(Engine.Time.UnscaledDeltaTime, MaxStepSeconds);
        _played += dt;
        if (_played >= LocalVideo.Seconds)
        {
            _played = LocalVideo.Seconds;
            Show();
            Video.End(ShowResult.Finished);
            return;
        }
        Fall(dt);
        Play(dt);
        Show();
    }

    /// <summary>Countdown, ring and Skip.</summary>
    private void Show()
    {
        float left = LocalVideo.Seconds - _played;
        Ring.FillAmount = left / LocalVideo.Seconds;
        Seconds.Text = SecondTexts[Math.Clamp((int)MathF.Ceiling(left), 0, SecondTexts.Length - 1)];
        bool canSkip = _played >= LocalVideo.SkipAfterSeconds;
        if (canSkip != SkipButton.activeSelf) SkipButton.SetActive(canSkip);
        SkipHint.Text = canSkip ? "" : SkipTexts[Math.Clamp((int)MathF.Ceiling(LocalVideo.SkipAfterSeconds - _played), 0, SkipTexts.Length - 1)];
    }

    private void Fall(float dt)
    {
        for (int c = 0; c < LocalVideo.Columns; c++)
        {
            for (int r = 0; r < LocalVideo.Rows; r++)
            {
                var t = Tiles[_grid[c, r]];
                float rest = r * LocalVideo.Cell;
                if (t.Y < rest)
                {
                    t.Speed += Gravity * dt;
                    t.Y = MathF.Min(rest, t.Y + t.Speed * dt);
                }
                else
                {
                    t.Y = rest;
                    t.Speed = 0f;
                }
                Place(t, c);
            }
        }
    }

    /// <summary>Every so often an equation of a row lights up, then clears.</summary>
    private void Play(float dt)
    {
        _phaseTime += dt;
        switch (_phase)
        {
            case 0 when _phaseTime >= PauseSeconds && Settled():
                _litRow = 1 + _random.Next(LocalVideo.Rows - 1);
                _litColumn = 2 * _random.Next(2);
                for (int k = 0; k < 3; k++)
                {
                    _lit[k] = _grid[_litColumn + k, _litRow];
                    Tiles[_lit[k]].Object.Panel!.Outline = Color.White;
                }
                Target.Text = ValueOf(Tiles[_lit[0]].Glyph.Text, Tiles[_lit[1]].Glyph.Text, Tiles[_lit[2]].Glyph.Text);
                _phase = 1;
                _phaseTime = 0f;
                break;
            case 1:
                float pulse = 1f + 0.08f * MathF.Sin(MathF.PI * MathF.Min(1f, _phaseTime / LightSeconds));
                for (int k = 0; k < 3; k++) Tiles[_lit[k]].Object.Rect!.Scale = pulse;
                if (_phaseTime >= LightSeconds)
                {
                    _phase = 2;
                    _phaseTime = 0f;
                }
                break;
            case 2:
                float share = MathF.Min(1f, _phaseTime / ClearSeconds);
                for (int k = 0; k < 3; k++)
                {
                    var rect = Tiles[_lit[k]].Object.Rect!;
                    rect.Scale = 1f - 0.7f * share;
                    rect.Alpha = 1f - share;
                }
                if (share >= 1f)
                {
                    for (int k = 0; k < 3; k++) Collapse(_litColumn + k, _litRow);
                    _phase = 0;
                    _phaseTime = 0f;
                }
                break;
        }
    }

    /// <summary>The cleared tile of a column goes back to its top with a new face; the tiles above it drop a row.</summary>
    private void Collapse(int column, int row)
    {
        int cleared = _grid[column, row];
        for (int r = row; r > 0; r--) _grid[column, r] = _grid[column, r - 1];
        _grid[column, 0] = cleared;
        var t = Tiles[cleared];
        Fill(t, column);
        t.Y = -LocalVideo.Cell * 1.2f;
        t.Speed = 0f;
        t.Object.Rect!.Scale = 1f;
        t.Object.Panel!.Outline = null;
        Place(t, column);
    }

    private bool Settled()
    {
        for (int i = 0; i < Tiles.Length; i++)
        {
            if (Tiles[i].Speed != 0f) return false;
        }
        return true;
    }

    /// <summary>Numbers in the even columns and signs in the odd ones, so every row reads as equations.</summary>
    private void Fill(Tile t, int column)
    {
        t.Operator = column % 2 == 1;
        string tag = t.Operator ? Signs[_random.Next(Signs.Length)] : Digits[_random.Next(Digits.Length)];
        t.Glyph.Text = Theme.OperatorGlyph(tag);
        t.Glyph.Color = t.Operator ? Theme.OperatorInk : Theme.Ink;
        t.Object.Panel!.Color = t.Operator ? Theme.OperatorColor(tag) : Theme.NumberTile;
    }

    private static void Place(Tile t, int column)
    {
        var rect = t.Object.Rect!;
        rect.X = column * LocalVideo.Cell;
        rect.Y = t.Y;
        // Tiles fade in as they come over the board's top edge.
        rect.Alpha = Math.Clamp(1f + t.Y / (LocalVideo.Cell * 0.6f), 0f, 1f);
    }

    private static string ValueOf(string a, string sign, string b)
    {
        int x = a[0] - '0', y = b[0] - '0';
        int v = sign switch
        {
            "+" => x + y,
            "\u2212" => Math.Abs(x - y),
            _ => x * y,
        };
        return Numbers[v];
    }

    // Every value two digits can make (9 × 9 at most), made once.
    private static readonly string[] Numbers = Enumerable.Range(0, 82).Select(i => i.ToString()).ToArray();
}
