/*
 * Plays the shape mode from its menus to the game-over card and checks what the player sees and
 * what is stored. Mode wraps one running game: it starts the scene, walks through the menus,
 * records spawned copies, and places and taps copies of a chosen colour so that the tests don't
 * depend on the random ones. A tap is a press and release at the window point where a world point
 * shows, followed by a frame in which the stage answers. Preferences passed from one Mode to the
 * next stand for a restart of the game.
 */
using System.Numerics;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>The shape mode through the real scene on the headless host: taps are pointer presses turned into rays.</summary>
public class ShapeModeTests
{
    private sealed class Mode
    {
        public readonly TestGame Game;
        /// <summary>
        /// Copies the stage spawned itself, with their game time. Those made by Place are not among
        /// them.
        /// </summary>
        public readonly List<(double time, GameObject copy)> Spawns = new();

        public Mode(MemoryPreferenceStore? prefs = null, int seed = 1)
        {
            // Without a direct board the game opens at its main menu, which is where Enter expects
            // to be.
            Game = new TestGame(new SceneOptions { DirectBoard = null }, seed, prefs);
            Game.Host.Frames(2);
            // Subscribes before any stage is started, so the first copy is recorded too.
            Stage.Spawned += c => Spawns.Add((Game.Engine.Time.Time, c));
        }

        public HeadlessHost Host => Game.Host;
        public Engine Engine => Game.Engine;
        public UI Ui => Host.Object("ShapeMode").GetBehaviour<UI>()!;
        public stage Stage => Host.Object("Stage").GetBehaviour<stage>()!;
        public anim Carousel => Host.Object("ShapeCamera").GetBehaviour<anim>()!;
        public levelManager Levels => Host.Object("ShapeLevels").GetBehaviour<levelManager>()!;
        public Button LevelButton(int level) => Host.Object("ShapeLevel " + level).Button!;

        public void Enter() => Host.Click("ShapeModeButton");

        /// <summary>From the puzzle's main menu to a running stage, through the mode's buttons.</summary>
        public void StartLevel1()
        {
            Enter();
            Host.Click("ShapePlayButton");
            Host.Click("ModelAccept");
            Host.Click("ShapeLevel 1");
        }

        /// <summary>Starts a stage at any level, as its (unlocked) level button would.</summary>
        public void StartAt(int level)
        {
            Enter();
            Host.Click("ShapePlayButton");
            Host.Click("ModelAccept");
            // A click on a locked level starts nothing, so the button has to be opened first; for
            // level 1 this changes nothing.
            LevelButton(level).Interactable = true;
            Host.Click("ShapeLevel " + level);
        }

        /// <summary>A still copy of the chosen colour where the camera sees it, away from the screen's buttons.</summary>
        public GameObject Place(Color color, float x = 0f, float y = 100f, float z = 0f, string tag = "wall")
        {
            var copy = Engine.Instantiate(ShapeMode.Copy("TestCopy", Shape3D.Cube, new Vector3(ShapeMode.CopySize)), new Vector3(x, y, z));
            // The stage answers to copies tagged "wall"; another tag makes an object that taps
            // pass by.
            copy.tag = tag;
            copy.Mesh!.material.color = color;
            Host.Frame();
            return copy;
        }

        /// <summary>A press and release at the window point where a world point shows.</summary>
        public void TapAt(Vector3 world)
        {
            // A point behind the camera has no place in the window, so the tap would land
            // somewhere meaningless; the test stops here instead.
            Assert.True(Engine.WorldToScreenPoint(world, out var screen), "the point is behind the camera");
            Engine.Input.PointerDown(screen);
            Engine.Input.PointerUp(screen);
            // The press and release wait in the input until a frame runs, so the effects of a tap
            // can be checked only after this.
            Host.Frame();
        }

        public void Tap(GameObject copy) => TapAt(copy.position);
        public string ScoreText => Host.Label("StageScore").Text;
        public string BestText => Host.Label("StageBest").Text;
        /// <summary>
        /// Looks at the parents too: an active object inside a hidden screen does not count as
        /// shown.
        /// </summary>
        public bool Shown(string name) => Host.Object(name).activeInHierarchy;
    }

    [Theory]
    [InlineData(1, 5.0)]
    [InlineData(2, 2.5)]
    [InlineData(5, 1.0)]
    [InlineData(6, 0.8333)]
    public void The_first_copy_comes_after_two_seconds_then_one_every_500_over_the_speed(int level, double interval)
    {
        var m = new Mode();
        m.StartAt(level);
        double start = m.Engine.Time.Time;
        // The fourth copy is due at 2 + 3 intervals, 17 seconds at level 1; the extra 0.05 covers
        // waits that end on a later frame and is too short for a fifth.
        m.Host.RunFor(2f + 3 * (float)interval + 0.05f);
        Assert.Equal(4, m.Spawns.Count);
        Assert.Equal(2.0, m.Spawns[0].time - start, 1);
        // Compared to one decimal, because a copy can come only on a frame and the gap varies by a
        // fraction of one.
        for (int i = 1; i < m.Spawns.Count; i++) Assert.Equal(interval, m.Spawns[i].time - m.Spawns[i - 1].time, 1);
        // The stage logs its interval as a line of its own, "5" for speed 100. The invariant
        // culture keeps the decimal point the same on every machine.
        Assert.Contains((500f / levelManager.SpeedOf(level)).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Game.Log.Captured);
        Assert.Equal(levelManager.SpeedOf(level), m.Stage.vel);
    }

    [Fact]
    public void Copies_spawn_within_the_square_around_the_stage_rise_and_spin_at_the_speed_and_are_coloured()
    {
        var m = new Mode(seed: 7);
        m.StartAt(3);
        // Speed 300 gives an interval of 500 / 300 = 1.6667 seconds, so 40 intervals after the
        // first copy leave room for at least 40 copies.
        m.Host.RunFor(2f + 40 * 1.6667f);
        Assert.True(m.Spawns.Count >= 40);
        var colours = new HashSet<Color>();
        foreach (var (_, copy) in m.Spawns)
        {
            Assert.Equal("wall", copy.tag);
            Assert.Equal(300f, copy.GetBehaviour<riser>()!.speed);
            colours.Add(copy.Mesh!.material.color);
        }
        // All three colours and no other must turn up; the fixed seed makes this the same on each
        // run.
        Assert.Equal(new HashSet<Color> { stage.Red, stage.Green, stage.Blue }, colours);

        int count = m.Spawns.Count;
        // The copies so far have already risen, so the test waits for a new one and catches it at
        // its starting height.
        Assert.True(m.Host.RunUntil(() => m.Spawns.Count > count, 3f));
        var fresh = m.Spawns[^1].copy;
        var at = fresh.position;
        Assert.Equal(0f, at.Y);
        Assert.InRange(at.X, -80f, 80f);
        Assert.InRange(at.Z, -80f, 80f);
        var turnedBefore = fresh.right;
        m.Host.Frames(6);
        // Six frames are a tenth of a second, so speed 300 lifts the copy 30 units.
        Assert.Equal(at.Y + 300f * 6 / 60f, fresh.position.Y, 2);
        Assert.Equal(new Vector2(at.X, at.Z), new Vector2(fresh.position.X, fresh.position.Z));
        // The dot product of the two directions gives the angle turned. Rounding can push it just
        // past 1, where Acos returns NaN, so it is clamped first.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(turnedBefore, fresh.right), -1f, 1f)) * 180f / MathF.PI;
        // 300 degrees a second over a tenth of a second: the speed serves for both the rise and
        // the spin.
        Assert.Equal(30f, turned, 1);
    }

    [Fact]
    public void A_green_tap_scores_and_stores_a_better_best_score_only()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("HighScore", 20);
        var m = new Mode(prefs);
        m.StartLevel1();
        Assert.Equal("20", m.BestText);
        Assert.Equal("0", m.ScoreText);

        var green = m.Place(stage.Green);
        m.Tap(green);
        Assert.True(green.Removed);
        Assert.Equal("10", m.ScoreText);
        // 10 points don't beat 20, so the stored best and its label stay as they were.
        Assert.Equal(20, prefs.GetInt("HighScore"));
        Assert.Equal("20", m.BestText);

        m.Tap(m.Place(stage.Green));
        m.Tap(m.Place(stage.Green));
        // Three green taps at 10 points each pass the old best of 20.
        Assert.Equal(30, m.Stage.Score);
        Assert.Equal(30, prefs.GetInt("HighScore"));
        Assert.Equal("30", m.BestText);
        Assert.False(m.Shown("GameOver"));
    }

    /// <summary>A memory store that counts the writes of each key.</summary>
    private sealed class CountingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();
        public readonly Dictionary<string, int> Writes = new();
        /// <summary>
        /// A key not written yet counts from 0, so its first write gives 1.
        /// </summary>
        private void Count(string key) => Writes[key] = Writes.GetValueOrDefault(key) + 1;
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Count(key); _inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { Count(key); _inner.SetFloat(key, value); }
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Count(key); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public string? GetDocument(string name) => _inner.GetDocument(name);
        /// <summary>
        /// The prefix keeps a document apart from a preference key of the same name.
        /// </summary>
        public void SetDocument(string name, string text) { Count("saved " + name); _inner.SetDocument(name, text); }
        public void RemoveDocument(string name) { Count("saved " + name); _inner.RemoveDocument(name); }
        public IDisposable Batch() => _inner.Batch();
        public StoreStatus Status => _inner.Status;
    }

    [Fact]
    public void The_best_score_is_written_only_when_beaten_not_when_equalled()
    {
        var store = new CountingStore();
        // This write is counted as well, so the test starts from 1 and not from 0.
        store.SetInt("HighScore", 20);
        // The scene starts the stage at level 1 by itself, so no menu has to be clicked through.
        var host = new HeadlessGame { Prefs = store, Scene = new SceneOptions { DirectBoard = null, StageLevel = 1 } }.Start();
        host.Frames(2);
        var stage = host.Object("Stage").GetBehaviour<stage>()!;
        var e = host.Engine;
        // Does the work of Place and Tap again, because Mode takes only a MemoryPreferenceStore
        // and can't hold the counting one.
        void TapGreen()
        {
            var copy = e.Instantiate(ShapeMode.Copy("TestCopy", Shape3D.Cube, new Vector3(ShapeMode.CopySize)), new Vector3(0, 100, 0));
            copy.Mesh!.material.color = stage.Green;
            host.Frame();
            Assert.True(e.WorldToScreenPoint(copy.position, out var screen));
            e.Input.PointerDown(screen);
            e.Input.PointerUp(screen);
            host.Frame();
        }

        TapGreen();
        TapGreen(); // 20: level with the best
        Assert.Equal(20, stage.Score);
        // Still the one write from the set-up: reaching 20 again stores nothing.
        Assert.Equal(1, store.Writes["HighScore"]);
        TapGreen(); // 30: beaten
        Assert.Equal(2, store.Writes["HighScore"]);
        Assert.Equal(30, store.GetInt("HighScore"));
        Assert.Equal("30", host.Label("StageBest").Text);
    }

    [Theory]
    [InlineData("green", "TapPop 0 Score")]
    [InlineData("red", "TapPop 0 Cross")]
    [InlineData("blue", "TapPop 0 Ring")]
    public void A_tap_shows_its_mark_where_it_landed_for_a_moment(string colour, string mark)
    {
        var m = new Mode();
        m.StartLevel1();
        // Placed off the centre, so a mark that was simply shown in the middle could be told from
        // one shown at the tap.
        var copy = m.Place(colour switch { "green" => stage.Green, "red" => stage.Red, _ => stage.Blue }, x: 30f);
        Assert.True(m.Engine.WorldToScreenPoint(copy.position, out var screen));
        m.Tap(copy);
        var pop = m.Host.Object("TapPop 0");
        Assert.True(pop.activeInHierarchy);
        // The pop holds a child for each kind of mark; exactly one may be active, or marks would
        // lie over one another.
        Assert.Equal(new[] { mark }, pop.Children.Where(c => c.activeSelf).Select(c => c.name));
        var centre = Engine.AbsoluteRect(pop).Center;
        // The tap is in window pixels and the mark in canvas units, so the point is converted
        // before the distance is taken.
        Assert.True(Vector2.Distance(m.Engine.ScreenToCanvas(screen), centre) < 30f, $"the mark is at {centre}");
        m.Host.RunFor(0.3f);
        // Canvas Y grows downwards, so a mark that rises gets a smaller Y.
        Assert.True(Engine.AbsoluteRect(pop).Center.Y < centre.Y - 20f, "the mark rises");
        // With the 0.3 seconds above, more than the whole life of a mark has now passed.
        m.Host.RunFor(TapFeedback.Seconds);
        Assert.False(pop.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Scoring_over_100_in_a_level_opens_the_next_level_at_110_not_100(int level)
    {
        var m = new Mode();
        m.StartAt(level);
        // Setting the score directly saves nine taps; the next green one brings it to exactly 100,
        // which is not yet over the limit.
        m.Stage.Score = 90;
        m.Tap(m.Place(stage.Green));
        Assert.Equal(100, m.Stage.Score);
        Assert.False(m.LevelButton(level + 1).Interactable);
        m.Tap(m.Place(stage.Green));
        Assert.Equal(110, m.Stage.Score);
        Assert.True(m.LevelButton(level + 1).Interactable);
        for (int other = 2; other <= 6; other++)
        {
            // The level being played is left out because StartAt opened it by hand.
            if (other != level + 1 && other != level) Assert.False(m.LevelButton(other).Interactable, $"level {other} opened");
        }
    }

    /// <summary>
    /// The last tap adds 10 before the run ends. With 40 held at speed 2, 100 becomes 110, which
    /// beats the best and passes 100, so both messages show; with 500 held at speed 3, only the
    /// speed is news.
    /// </summary>
    public static TheoryData<int, int, int, string> RunEnds => new()
    {
        // best held, speed, score before the last green tap, what the game-over card says
        { 200, 1, 50, "" },
        { 40, 1, 50, "New best!" },
        { 40, 2, 100, "New best!  \u00B7  Speed 3 unlocked" },
        { 500, 3, 100, "Speed 4 unlocked" },
        { 60, 6, 50, "" },  // 60 is only equalled
    };

    [Theory]
    [MemberData(nameof(RunEnds))]
    public void The_game_over_card_says_a_new_best_and_a_speed_opened_and_nothing_else(int best, int speed, int before, string news)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("HighScore", best);
        var m = new Mode(prefs);
        m.StartAt(speed);
        m.Stage.Score = before;
        m.Tap(m.Place(stage.Green));
        // A red tap ends the run and brings up the card. It stands to one side, at x = 50.
        m.Tap(m.Place(stage.Red, x: 50f));
        Assert.True(m.Shown("GameOver"));
        Assert.Equal(news, m.Host.Label("GameOverNews").Text);
        // The best for the speed is kept apart from the overall one: with 200 held, 60 points at
        // speed 1 are stored here though they are no new best overall.
        Assert.Equal(Math.Max(0, before + 10), prefs.GetInt("StageBest " + speed));

        // A retry that scores nothing new says nothing, and the speed opened stays open.
        m.Host.Click("StageRetry");
        m.Tap(m.Place(stage.Red, x: 50f));
        // The second run ends at 0 points, so neither message may be left over from the run
        // before.
        Assert.Equal("", m.Host.Label("GameOverNews").Text);
    }

    [Fact]
    public void A_click_on_a_locked_speed_says_what_opens_it_and_an_open_one_starts()
    {
        var m = new Mode();
        m.Enter();
        m.Host.Click("ShapePlayButton");
        m.Host.Click("ModelAccept");
        m.Host.Frame();
        Assert.Equal("Score over 100 at a speed to open the next one.", m.Host.Label("LevelHint").Text);
        // While a speed is locked, a cover of its own takes the click, so the hint can answer
        // where the button would not.
        m.Host.Click("ShapeLevel 4 Locked");
        // Speed 4 is opened from the one before it, so the hint names speed 3.
        Assert.Equal("Score over 100 at speed 3", m.Host.Label("LevelHint").Text);
        Assert.False(m.Shown("StageScreen"));
        m.Host.RunFor(LockedSpeedNote.ShownSeconds + 0.2f);
        // The note about one speed is temporary; the general hint comes back by itself.
        Assert.Equal("Score over 100 at a speed to open the next one.", m.Host.Label("LevelHint").Text);

        // Once open, the lock and its cover go, and a click plays the speed.
        m.LevelButton(2).Interactable = true;
        // The lock and cover follow the button's state, and a frame gives them the chance to do so
        // before they are checked.
        m.Host.Frame();
        Assert.False(m.Shown("ShapeLevel 2 Locked"));
        Assert.False(m.Shown("ShapeLevel 2 Lock"));
        m.Host.Click("ShapeLevel 2");
        Assert.True(m.Shown("StageScreen"));
        Assert.Equal(2, m.Levels.level);
    }

    [Fact]
    public void Green_taps_at_level_6_open_nothing_and_openings_last_only_for_the_run()
    {
        var prefs = new MemoryPreferenceStore();
        var m = new Mode(prefs);
        m.StartAt(6);
        // Closes the lower levels, so that any of them opened by the tap would show.
        for (int i = 2; i <= 5; i++) m.LevelButton(i).Interactable = false;
        m.Stage.Score = 300;
        m.Tap(m.Place(stage.Green));
        Assert.Equal(310, m.Stage.Score);
        // Level 6 is the last one; 310 points are well over 100 but there is no next level to
        // open.
        for (int i = 2; i <= 5; i++) Assert.False(m.LevelButton(i).Interactable);

        // A second game on the same preferences: a stored best would survive this, an opened level
        // must not.
        var again = new Mode(prefs);
        for (int i = 2; i <= 6; i++) Assert.False(again.LevelButton(i).Interactable);
        Assert.True(again.LevelButton(1).Interactable);
    }

    [Fact]
    public void A_red_tap_ends_the_run_but_the_copy_already_scheduled_still_comes_and_taps_still_count()
    {
        var m = new Mode();
        m.StartLevel1();
        m.Host.RunFor(2.1f);
        // The first copy came at 2 seconds, and the next is already scheduled for 7, five seconds
        // later at level 1.
        Assert.Single(m.Spawns);
        m.Stage.Score = 40;
        var red = m.Place(stage.Red, x: -40f);
        m.Tap(red);
        Assert.True(red.Removed);
        Assert.True(m.Stage.end);
        Assert.True(m.Shown("GameOver"));
        // A red tap ends the run without taking points away.
        Assert.Equal(40, m.Stage.Score);
        Assert.Equal("Score 40", m.Host.Label("GameOverScore").Text);

        // Passes the 7-second mark, where the pending copy is due.
        m.Host.RunFor(5f);
        Assert.Equal(2, m.Spawns.Count); // the one already scheduled
        // Long enough for two more copies at five-second intervals, had the spawning gone on.
        m.Host.RunFor(12f);
        Assert.Equal(2, m.Spawns.Count); // and no more

        // A tap beside the card still reaches the stage.
        m.Tap(m.Place(stage.Green, x: -70f, y: 0f, z: 80f));
        // The run has ended, yet the green copy still adds its 10 points to the 40.
        Assert.Equal(50, m.Stage.Score);
    }

    [Fact]
    public void A_blue_tap_only_removes_the_copy_and_other_taps_change_nothing()
    {
        var m = new Mode();
        m.StartLevel1();
        m.Stage.Score = 20;
        var blue = m.Place(stage.Blue);
        m.Tap(blue);
        Assert.True(blue.Removed);
        // Blue neither scores nor ends the run, which sets it apart from green and red.
        Assert.Equal(20, m.Stage.Score);
        Assert.False(m.Stage.end);
        Assert.False(m.Shown("GameOver"));

        // Not tagged "wall": not the stage's, stays.
        var prop = m.Place(stage.Green, tag: "Untagged");
        m.Tap(prop);
        // Removal can be waiting or already done, so both states are ruled out.
        Assert.False(prop.Removed || prop.RemovalPending);
        // Taken out by hand so that it can't stand in the way of the taps that follow.
        m.Engine.Remove(prop);

        // Nothing under the pointer.
        m.TapAt(new Vector3(0f, 250f, -80f));
        Assert.Equal(20, m.Stage.Score);

        // A press on the score chip is the chip's: the copy behind it is not tapped.
        var hidden = m.Place(stage.Green, y: 0f);
        var chip = Engine.AbsoluteRect(m.Host.Object("StageScoreChip")).Center;
        // A ray through the middle of the chip, used to put the copy where the chip covers it.
        var ray = m.Engine.ScreenPointToRay(m.Engine.CanvasToScreen(chip));
        hidden.position = ray.GetPoint(250f);
        m.Host.Frame();
        // Proves that the copy really lies under the chip. Without this, a copy in the wrong place
        // would also stay untouched and the test would pass for nothing.
        Assert.True(m.Engine.Raycast(ray, out var hit) && hit.gameObject == hidden);
        m.Engine.Input.PointerDown(m.Engine.CanvasToScreen(chip));
        m.Engine.Input.PointerUp(m.Engine.CanvasToScreen(chip));
        m.Host.Frame();
        // The interface takes the press first, so the stage never gets to look for a copy.
        Assert.False(hidden.RemovalPending);
        Assert.Equal(20, m.Stage.Score);
    }

    [Fact]
    public void The_carousel_arrows_stop_at_its_ends_and_show_the_model_of_the_count()
    {
        var m = new Mode();
        m.Enter();
        m.Host.Click("ShapePlayButton");
        Assert.True(m.Shown("DisplayCube"));
        // The carousel opens at its first model, so there is nothing to the left.
        Assert.False(m.Host.Object("ModelLeft").Button!.Interactable);
        Assert.True(m.Host.Object("ModelRight").Button!.Interactable);

        m.Host.Click("ModelRight");
        Assert.Equal(1, m.Carousel.count);
        Assert.True(m.Shown("DisplayCylinder") && !m.Shown("DisplayCube") && !m.Shown("DisplaySphere"));
        Assert.True(m.Host.Object("ModelLeft").Button!.Interactable && m.Host.Object("ModelRight").Button!.Interactable);
        m.Host.Click("ModelRight");
        Assert.True(m.Shown("DisplaySphere") && !m.Shown("DisplayCylinder"));
        Assert.False(m.Host.Object("ModelRight").Button!.Interactable);
        m.Host.Click("ModelRight"); // unusable: stays at the sphere
        // The count stops at 2, the sphere; going further would point past the last of the three
        // models.
        Assert.Equal(2, m.Carousel.count);
        Assert.Equal("Sphere", m.Host.Label("ModelName").Text);

        m.Host.Click("ModelLeft");
        m.Host.Click("ModelLeft");
        Assert.Equal(0, m.Carousel.count);
        Assert.True(m.Shown("DisplayCube") && !m.Shown("DisplaySphere"));
        Assert.False(m.Host.Object("ModelLeft").Button!.Interactable);
        m.Host.Click("ModelLeft");
        // The same at the other end: a click on the unusable arrow doesn't take the count below 0.
        Assert.Equal(0, m.Carousel.count);
    }

    [Fact]
    public void Play_always_shows_the_cube_and_the_stage_then_spawns_cubes()
    {
        var m = new Mode();
        m.Enter();
        m.Host.Click("ShapePlayButton");
        m.Host.Click("ModelRight");
        m.Host.Click("ModelRight");
        m.Host.Click("ModelBack");
        // The display model is an object of its own, so leaving the selection has to hide it as
        // well.
        Assert.False(m.Shown("DisplaySphere"));
        m.Host.Click("ShapePlayButton");
        Assert.True(m.Shown("DisplayCube") && !m.Shown("DisplaySphere") && !m.Shown("DisplayCylinder"));
        // Going back forgets the choice: the count was 2 on leaving and starts again from the
        // cube.
        Assert.Equal(0, m.Carousel.count);
        m.Host.Click("ModelAccept");
        m.Host.Click("ShapeLevel 1");
        m.Host.RunFor(2.1f);
        // The count and the template to spawn must be reset together; if only the display went
        // back to the cube, spheres would come here.
        Assert.Equal("CubeCopy", m.Spawns.Single().copy.name);
    }

    [Theory]
    [InlineData(1, "CylinderCopy", Shape3D.Cylinder)]
    [InlineData(2, "SphereCopy", Shape3D.Sphere)]
    public void The_model_chosen_on_the_carousel_is_the_one_spawned(int rights, string template, Shape3D shape)
    {
        var m = new Mode();
        m.Enter();
        m.Host.Click("ShapePlayButton");
        // No click gives the cube, one the cylinder, two the sphere.
        for (int i = 0; i < rights; i++) m.Host.Click("ModelRight");
        m.Host.Click("ModelAccept");
        m.Host.Click("ShapeLevel 1");
        m.Host.RunFor(2.1f);
        var copy = m.Spawns.Single().copy;
        Assert.Equal(template, copy.name);
        Assert.Equal(shape, copy.Mesh!.Shape);
        // The collider must match the mesh, or taps would hit a shape other than the one seen.
        Assert.Equal(shape, copy.Collider!.Shape);
    }

    [Fact]
    public void Retry_starts_afresh_and_a_retry_within_the_interval_never_doubles_the_spawning()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("HighScore", 70);
        var m = new Mode(prefs);
        m.StartAt(6);
        m.Host.RunFor(2.5f); // one copy out, the next pending
        m.Stage.Score = 30;
        m.Tap(m.Place(stage.Red, x: 50f));
        Assert.True(m.Shown("GameOver"));

        m.Host.Click("StageRetry");
        // Time is counted from the retry, since the waits must start again from there.
        double start = m.Engine.Time.Time;
        int before = m.Spawns.Count;
        Assert.Equal(0, m.Stage.Score);
        Assert.Equal("0", m.ScoreText);
        // The old best is shown from the start of the new run; the 30 points just made didn't
        // change it.
        Assert.Equal("70", m.BestText);
        Assert.False(m.Shown("GameOver"));
        Assert.True(m.Stage.play && !m.Stage.end);

        m.Host.RunFor(1.9f);
        // At level 6 the old run's next copy was due about 2.83 seconds after its start, soon
        // after the retry. If it were still pending, it would appear in this wait.
        Assert.Equal(before, m.Spawns.Count); // nothing before the new first copy
        // Brings the time since the retry to 2 + 3 × 0.8333 + 0.05 seconds.
        m.Host.RunFor(2f + 3 * 0.8333f - 1.9f + 0.05f);
        var fresh = m.Spawns.Skip(before).ToList();
        // Copies at 2.0, 2.83, 3.67 and 4.5 seconds. Two chains of spawning running side by side
        // would give more.
        Assert.Equal(4, fresh.Count);
        Assert.Equal(2.0, fresh[0].time - start, 1);
    }

    [Fact]
    public void Ending_the_stage_stops_the_spawning_and_leaves_the_copies_to_rise_away()
    {
        var m = new Mode();
        m.StartAt(2);
        m.Host.RunFor(2.1f);
        var copy = m.Spawns.Single().copy;
        m.Host.Click("StageMenuButton");
        Assert.False(m.Stage.play);
        Assert.True(m.Shown("ShapeMenu") && !m.Shown("StageScreen") && !m.Host.Object("Stage").activeSelf);
        // The stage object is hidden now, but the copies are not taken with it.
        Assert.False(copy.Removed);
        m.Host.RunFor(10f);
        // Ten seconds would hold several intervals of 2.5, so a wait left running would have
        // spawned by now.
        Assert.Single(m.Spawns);
        // The ceiling, out of sight above the view, took it.
        Assert.True(copy.Removed);
        Assert.Contains("lol", m.Game.Log.Captured);
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(480, 900)]
    public void The_camera_sees_the_whole_spawn_square_and_the_ceiling_lies_above_the_view(int width, int height)
    {
        var m = new Mode();
        // The window size is set before the stage opens, so its view is laid out for this size.
        m.Engine.ScreenSize = new Vector2(width, height);
        m.StartLevel1();
        var e = m.Engine;
        var view = Engine.AbsoluteRect(m.Host.Object("StageView"));
        float half = ShapeMode.CopySize * 0.5f;
        foreach (var x in new[] { -80f, 80f })
            foreach (var z in new[] { -80f, 80f })
                foreach (var y in new[] { -half, 0f, 150f })
                {
                    // Pushes x outwards by half a copy, so the outer edge is tested and not just
                    // the centre.
                    var p = new Vector3(x + MathF.Sign(x) * half, y, z);
                    Assert.True(e.WorldToScreenPoint(p, out var screen), $"{p} behind the camera");
                    var c = e.ScreenToCanvas(screen);
                    Assert.True(c.X >= view.X && c.X <= view.X + view.W && c.Y >= view.Y && c.Y <= view.Y + view.H, $"{p} shows at {c}, out of the view {view}");
                }
        var ceiling = m.Host.Object("StageCeiling");
        foreach (var x in new[] { -80f, 0f, 80f })
            foreach (var z in new[] { -80f, 80f })
            {
                // Where a rising copy first meets the ceiling, its lowest point is above the view.
                var bottom = new Vector3(x, ceiling.position.Y - ShapeMode.CeilingThickness * 0.5f - 2f * half, z);
                e.WorldToScreenPoint(bottom, out var screen);
                // A smaller canvas Y is higher up, so the copy's underside must already be over
                // the top of the view when the ceiling takes it.
                Assert.True(e.ScreenToCanvas(screen).Y < view.Y, $"a copy is removed while still in sight at {bottom}");
            }
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Every_copy_shows_at_least_nine_hundredths_of_the_windows_shorter_side_and_never_over_the_score(int width, int height)
    {
        var m = new Mode();
        m.Engine.ScreenSize = new Vector2(width, height);
        m.StartLevel1();
        var e = m.Engine;
        float shorter = MathF.Min(width, height);
        var score = m.Host.Object("StageScoreChip");
        var scoreRect = Engine.AbsoluteRect(score);
        // The chip's lower edge in window pixels, so that it can be compared with the bar,
        // whatever the canvas scale.
        float scoreBottom = e.CanvasToScreen(new Vector2(0, scoreRect.Y + scoreRect.H)).Y;
        float half = ShapeMode.CopySize * 0.5f;
        // The smallest a copy ever looks: at the far corners of the field, wherever it is in its rise.
        foreach (var x in new[] { -80f, 0f, 80f })
            foreach (var z in new[] { -80f, 80f })
                foreach (var y in new[] { 0f, 100f, 250f })
                {
                    e.WorldToScreenPoint(new Vector3(x - half, y, z), out var a);
                    e.WorldToScreenPoint(new Vector3(x + half, y, z), out var b);
                    // The width is measured between the projected left and right edges. In a 600
                    // by 1000 window the shorter side is 600, so a copy must be at least 54 pixels
                    // wide.
                    Assert.True(b.X - a.X >= 0.09f * shorter, $"a copy at ({x}, {y}, {z}) is {b.X - a.X:0} px wide in a {width}x{height} window");
                }
        // In a portrait window copies pass behind the bar that holds the score: it is opaque and spans the window.
        if (height > width)
        {
            var bar = m.Host.Object("StageBar");
            var r = Engine.AbsoluteRect(bar);
            // Full alpha, or copies passing behind the bar would show through under the score.
            Assert.Equal(1f, bar.Panel!.Color.a);
            Assert.True(r.W >= Engine.AbsoluteRect(e.Canvas).W && e.CanvasToScreen(new Vector2(0, r.Y + r.H)).Y >= scoreBottom);
            // The view may start up to one canvas unit above the bar's lower edge, to allow for
            // rounding.
            Assert.True(Engine.AbsoluteRect(m.Host.Object("StageView")).Y >= r.Y + r.H - 1f, "the view begins under the bar");
        }
        else
        {
            // Beside the stage: no copy in the field ever shows over the score's column.
            var chip = e.CanvasToScreen(new Vector2(scoreRect.X + scoreRect.W, 0));
            // From the floor up to the ceiling, since perspective moves a copy sideways in the
            // window as it rises.
            foreach (var y in new[] { 0f, 150f, m.Host.Object("StageCeiling").position.Y })
            {
                e.WorldToScreenPoint(new Vector3(-80f - half, y, 80f), out var leftmost);
                // The left edge of a copy at x = -80 must stay to the right of the chip's right
                // edge.
                Assert.True(leftmost.X > chip.X, $"a copy at height {y} reaches over the score at {chip.X}");
            }
        }
    }

    [Fact]
    public void The_back_key_leads_out_screen_by_screen()
    {
        var m = new Mode();
        m.StartLevel1();
        m.Host.BackKey();
        Assert.True(m.Shown("ShapeMenu") && !m.Shown("StageScreen"));
        // Leaving with the back key must stop the run just as the menu button does.
        Assert.False(m.Stage.play);
        m.Host.Click("ShapePlayButton");
        m.Host.Click("ModelAccept");
        m.Host.BackKey();
        // From the levels, back goes one screen and not to the menu, and the chosen model has to
        // be shown again.
        Assert.True(m.Shown("ModelSelection") && !m.Shown("LevelSelection") && m.Shown("DisplayCube"));
        m.Host.BackKey();
        Assert.True(m.Shown("ShapeMenu") && !m.Shown("ModelSelection") && !m.Shown("DisplayCube"));
        m.Host.BackKey();
        Assert.False(m.Shown("ShapeMode"));
        Assert.True(m.Shown("MainMenu"));
        // The puzzle is drawn with an orthographic camera, so leaving the mode must hand the view
        // back to it.
        Assert.True(m.Engine.MainCamera!.orthographic);
        // The puzzle's menu takes the back key again as before, and the mode opens again.
        m.Enter();
        Assert.True(m.Shown("ShapeMenu"));
        // Entering a second time must make the mode's own camera the main one again.
        Assert.Same(m.Host.Object("ShapeCamera"), m.Engine.MainCameraObject);
    }

    [Fact]
    public void The_best_score_survives_a_restart()
    {
        var prefs = new MemoryPreferenceStore();
        var m = new Mode(prefs);
        m.StartLevel1();
        m.Tap(m.Place(stage.Green));
        m.Tap(m.Place(stage.Green));

        var next = new Mode(prefs);
        next.Enter();
        // Two green taps made 20 points; the menu and the stage each show the stored best, so both
        // labels are checked.
        Assert.Equal("Best 20", next.Host.Label("ShapeMenuBest").Text);
        next.Host.Click("ShapePlayButton");
        next.Host.Click("ModelAccept");
        next.Host.Click("ShapeLevel 1");
        Assert.Equal("20", next.BestText);
    }

    [Fact]
    public void Spinners_turn_a_fixed_angle_each_frame_and_the_remover_takes_its_parent_with_it()
    {
        var m = new Mode();
        var e = m.Engine;
        m.Host.FrameSeconds = 1f / 30f; // the spinners count frames, not time
        var spun = e.CreateObject("Spun");
        spun.AddBehaviour(new rot());
        var wheel = e.CreateObject("Wheel");
        wheel.AddBehaviour(new C_rotate());
        // At 2 degrees a frame, 45 frames make 90. Counted by time, a frame of 1/30 second would
        // turn them by another angle than one of 1/60.
        m.Host.Frames(45);
        // rot: 1° about the world's vertical and 1° about its own, the same axis here: 90° in all.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, spun.right) < 1e-3f, $"rot turned to {spun.right}");
        // C_rotate: −2° about its own z: a quarter turn clockwise.
        Assert.True(Vector3.Distance(-Vector3.UnitY, wheel.right) < 1e-3f, $"C_rotate turned to {wheel.right}");

        var parent = e.CreateObject("Crate");
        var child = e.CreateObject("CrateLid", parent);
        // The remover is a child of the crate beside the lid, so calling it has to take away its
        // own object and its sibling along with the parent.
        var remover = e.CreateObject("CrateRemover", parent).AddBehaviour(new mardomujhe());
        remover.remover();
        m.Host.Frame();
        Assert.True(parent.Removed && child.Removed && remover.gameObject.Removed);
    }
}
