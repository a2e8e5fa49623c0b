/*
 * Checks where and on which thread the engine runs work handed to it with Post, and which outside
 * services an engine gets when the host names none. Nothing posted runs before the next Step, so
 * the tests post or call a handler, step a frame, and then read what was noted. xUnit makes a new
 * instance of the class for each test, so the journal and the captured log start empty each time.
 */
using System.Numerics;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

public sealed class PostedWorkTests
{
    private const float Frame = 1f / 60f;
    private readonly List<string> _journal = new();
    private readonly GameLog _log = new GameLog().Capture();

    /// <summary>
    /// The camera and its viewport are set so that WorldToScreen can turn a world position into a
    /// screen point for a press.
    /// </summary>
    private Engine NewEngine()
    {
        var e = new Engine(new EngineServices(_log, new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        e.SetMainCamera(e.CreateObject("Camera"), new Camera { orthographicSize = 5f, Viewport = new UiRect(0, 0, 1080, 1800) });
        return e;
    }

    [Fact]
    public void Posted_work_runs_after_input_and_before_first_frame_calls_in_the_order_posted()
    {
        var e = NewEngine();
        var a = e.CreateObject("a");
        a.Touch = new TouchArea { Size = new Vector2(1, 1) };
        a.AddBehaviour(new Recorder(_journal, "a"));
        e.Load();
        e.Step(Frame);
        // Drops what a's own first frame noted, so that only b's first calls appear in the order
        // checked below.
        _journal.Clear();

        e.Post(() => _journal.Add("first"));
        e.Post(() => _journal.Add("second"));
        e.Input.PointerDown(e.WorldToScreen(Vector3.Zero));
        e.CreateObject("b").AddBehaviour(new Recorder(_journal, "b"));
        Assert.DoesNotContain("first", _journal);
        e.Step(Frame);

        // FixedUpdate entries are filtered out, so the order does not depend on how many fall into
        // this frame.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "a.PointerDown", "first", "second", "b.Start", "a.Update", "b.Update" },
            _journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Work_posted_from_other_threads_all_runs_on_the_frame_loop_and_work_it_posts_waits_a_frame()
    {
        var e = NewEngine();
        e.Load();
        int loopThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new HashSet<int>();
        // Parallel.For returns once every call is done, so all 200 pieces are queued before the
        // step. The list and set have no lock: they rely on the work running on one thread.
        Parallel.For(0, 200, i => e.Post(() =>
        {
            ran.Add(i);
            threads.Add(Environment.CurrentManagedThreadId);
        }));
        // The inner piece is posted while the frame is running posted work. Were it run in that
        // same frame, -1 would break the comparison with 0 to 199, which is sorted because threads
        // post in no fixed order.
        e.Post(() => e.Post(() => ran.Add(-1)));
        e.Step(Frame);
        Assert.Equal(Enumerable.Range(0, 200), ran.Order());
        Assert.Equal(new[] { loopThread }, threads);
        e.Step(Frame);
        Assert.Equal(-1, ran[^1]);
    }

    [Fact]
    public void A_failing_piece_of_work_is_logged_and_the_rest_still_runs()
    {
        var e = NewEngine();
        e.Load();
        bool after = false;
        e.Post(() => throw new InvalidOperationException("broken answer"));
        e.Post(() => after = true);
        e.Step(Frame);
        Assert.True(after);
        Assert.Contains(_log.Captured, l => l.StartsWith("An answer of an outside service failed") && l.Contains("broken answer"));
    }

    [Fact]
    public async Task A_handler_made_for_the_frame_loop_runs_there_with_its_value()
    {
        var e = NewEngine();
        e.Load();
        var got = new List<ShowResult>();
        var handler = e.OnFrameLoop<ShowResult>(got.Add);
        // Calling the handler on a pool thread only queues the value. The test may continue on
        // another thread after the await, so it checks the frame, not the thread.
        await Task.Run(() => handler(ShowResult.Skipped));
        Assert.Empty(got);
        e.Step(Frame);
        Assert.Equal(new[] { ShowResult.Skipped }, got);
    }

    [Fact]
    public void Optional_services_default_to_local_stand_ins_and_a_host_replaces_only_what_it_names()
    {
        var plain = new EngineServices(_log, new MemoryPreferenceStore(), new GameRandom(1), new ManualClock());
        var e = new Engine(plain, GameScene.LocalStandIns);
        Assert.IsType<SilentAudio>(e.Audio);
        Assert.IsType<Sumfall.Services.LocalAdService>(e.Ads);
        Assert.IsType<Sumfall.Services.LocalGameServices>(e.GameServices);
        Assert.IsType<SystemUrlOpener>(e.Opener);

        var opener = new RecordingOpener();
        // A record's "with" copies references, so both engines share the Audio held in
        // plain.Optional, while the ad service is made per engine.
        var replaced = new Engine(plain with { Optional = plain.Optional with { Opener = opener } }, GameScene.LocalStandIns);
        Assert.Same(opener, replaced.Opener);
        Assert.Same(plain.Optional.Audio, replaced.Audio);
        Assert.IsType<Sumfall.Services.LocalAdService>(replaced.Ads);
        Assert.NotSame(e.Ads, replaced.Ads); // each engine has its own
    }

    [Fact]
    public void Without_stand_ins_or_named_services_no_video_is_ready_and_nobody_signs_in()
    {
        var e = new Engine(new EngineServices(_log, new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        e.Ads.Initialize("id", testMode: false);
        // 300 frames are 5 seconds, time enough for a video to turn up if one were coming.
        for (int i = 0; i < 300; i++) e.Step(Frame);
        Assert.False(e.Ads.IsReady(null));
        var shown = new List<ShowResult>();
        e.Ads.Show(null, shown.Add);
        // Show answers within the call: no frame is stepped between it and this check.
        Assert.Equal(new[] { ShowResult.Failed }, shown);

        var answers = new List<bool>();
        e.GameServices.Authenticate(answers.Add);
        e.GameServices.ReportScore(5, "board", answers.Add);
        e.GameServices.ShowLeaderboardUI();
        // One false each from Authenticate and ReportScore; ShowLeaderboardUI takes no callback
        // and must simply do nothing that logs.
        Assert.Equal(new[] { false, false }, answers);
        Assert.False(e.GameServices.IsAuthenticated);
        Assert.Empty(_log.Captured);
    }
}
