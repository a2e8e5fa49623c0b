using System.Text;
using Sumfall.Headless;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// Random sequences of play, focus loss and gain, clean quits, kills, long frames, lives spent and
/// bought, and the clock moved forward and back, each played on the life timer and on a model that
/// simply waits: a countdown that runs on the time waited while fewer than five lives are held.
/// After every step the lives and the seconds left must be the model's. Every duration is a
/// multiple of 1/64 s, so the timer's float seconds and the model's doubles agree exactly.
/// <para>
/// What counts as waited: time on the clock, where a clock moved forward counts (the game cannot
/// tell it from time really gone by) and a clock set back counts nothing across a gap (while
/// closed or in the background); while the game runs, a frame during which the clock went back
/// counts its own length. A kill loses nothing, except that when the clock is also set back before
/// the next start, the play since the timer's last write counts as part of that gap.
/// </para>
/// </summary>
public class LifeTimePropertyTests
{
    private const float Period = 600f;

    /// <summary>The rule by its plain meaning: wait second by second, a life each time the countdown runs out.</summary>
    private sealed class Model
    {
        public int Lives;
        public double Left = Period;

        public void Wait(double seconds)
        {
            while (Lives < 5 && seconds >= Left)
            {
                seconds -= Left;
                Lives++;
                Left = Period;
            }
            if (Lives < 5) Left -= seconds;
        }
    }

    /// <summary>What the sequence is played on: the timer alone, or the whole game.</summary>
    private interface ITimedGame
    {
        ManualClock Clock { get; }
        IPreferenceStore Prefs { get; }
        void Start(float firstFrame);
        void Frame(float seconds);
        void LoseFocus();
        void GainFocus();
        void Quit();
        void SpendLife();
        /// <summary>The store takes a spent life and the game is killed before anything else runs.</summary>
        void KilledWhileSpending() => Prefs.SetInt("Life", Math.Max(0, Prefs.GetInt("Life") - 1));
        void GainLife();
        int Lives { get; }
        float SecondsLeft { get; }
        /// <summary>What the main menu's countdown shows, or null where there is no screen.</summary>
        string? Shown { get; }
    }

    /// <summary>The timer with a store and a wallet of its own, as fast as it gets.</summary>
    private sealed class TimerOnly(MemoryPreferenceStore prefs, ManualClock clock) : ITimedGame
    {
        private LifeTimer _timer = null!;
        public ManualClock Clock => clock;
        public IPreferenceStore Prefs => prefs;

        public void Start(float firstFrame)
        {
            _timer = new LifeTimer(prefs, clock, new GameLog(), AddLives);
            clock.Advance(TimeSpan.FromSeconds(firstFrame));
            _timer.Start();
            _timer.Step(firstFrame);
        }

        // As the wallet does: the sum, a notification, the sum held at five, a notification.
        private void AddLives(int n)
        {
            prefs.SetInt("Life", prefs.GetInt("Life") + n);
            _timer.LivesChanged();
            prefs.SetInt("Life", Math.Min(5, prefs.GetInt("Life")));
            _timer.LivesChanged();
        }

        public void Frame(float seconds)
        {
            clock.Advance(TimeSpan.FromSeconds(seconds));
            _timer.Step(seconds);
        }

        public void LoseFocus() => _timer.FocusLost();
        public void GainFocus() => _timer.FocusGained();
        public void Quit() => _timer.Quit();

        public void SpendLife()
        {
            int lives = prefs.GetInt("Life");
            if (lives >= 1) prefs.SetInt("Life", lives - 1);
            _timer.LivesChanged();
        }

        public void GainLife() => AddLives(1);
        public int Lives => prefs.GetInt("Life");
        public float SecondsLeft => _timer.SecondsLeft;
        public string? Shown => null;
    }

    /// <summary>The real scene on the headless host, on the main menu.</summary>
    private sealed class WholeGame(MemoryPreferenceStore prefs, ManualClock clock) : ITimedGame
    {
        private HeadlessHost _host = null!;
        public ManualClock Clock => clock;
        public IPreferenceStore Prefs => prefs;

        public void Start(float firstFrame)
        {
            _host = new HeadlessGame { Scene = new() { DirectBoard = null }, Prefs = prefs, Clock = clock }.Start();
            Frame(firstFrame);
        }

        public void Frame(float seconds)
        {
            _host.FrameSeconds = seconds;
            _host.Frame();
        }

        public void LoseFocus() => _host.LoseFocus();
        public void GainFocus() => _host.GainFocus();
        public void Quit() => _host.Quit();
        public void SpendLife() => UIFinal.instance!.SubtractLife(1);
        public void GainLife() => UIFinal.instance!.AddLife(1);
        public int Lives => prefs.GetInt("Life");
        public float SecondsLeft => FuelScript.instanceRef!.totalTime;
        public string? Shown => _host.Label("MenuCountdown Time").Text;
    }

    private enum Up { Running, Away, Closed, Killed }

    /// <summary>Plays one random sequence on <paramref name="game"/> and the model side by side.</summary>
    private static void Play(int seed, Func<MemoryPreferenceStore, ManualClock, ITimedGame> make, int steps)
    {
        var rng = new Random(seed);
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.FromHours(1)) };
        var prefs = Player.Reached(1, lives: rng.Next(0, 6));
        var model = new Model { Lives = prefs.GetInt("Life") };
        var game = make(prefs, clock);
        var story = new StringBuilder();

        // The model's view of the game: when the countdown last read the clock, where the stretch
        // that is not counted began (the last reading before a focus loss, a quit or a kill), and
        // the countdown as the timer last wrote it, with the reading it was counted to.
        DateTimeOffset lastSeen = default, notCountedFrom = default, killedAt = default;
        var written = (model.Left, At: lastSeen);
        bool setBackSinceWrite = false, killedLeavingFull = false;
        string pair = "";
        var up = Up.Closed;
        bool framed = false;

        void Note(string what) => story.Append(what).Append("; ");

        double Gap(DateTimeOffset from) => StoredDates.Since(from, clock.Now).TotalSeconds;

        void Written()
        {
            string now = game.Prefs.GetFloat("TotalTime") + "|" + game.Prefs.GetString("PlayDateFuel");
            if (now == pair) return;
            pair = now;
            written = (model.Left, At: lastSeen);
            setBackSinceWrite = false;
        }

        void Restart()
        {
            float first = Dt(rng);
            Note($"start ({first}s frame)");
            game.Start(first);
            if (up == Up.Killed && killedLeavingFull)
            {
                // The timer never heard of the life: its pair still says nothing was being waited for.
            }
            else if (up == Up.Killed && setBackSinceWrite)
            {
                // The lives are in the store as they were; the countdown is the pair's.
                model.Left = written.Left;
                model.Wait(Gap(written.At));
            }
            else if (up == Up.Killed) model.Wait(Gap(killedAt));
            else if (pair != "") model.Wait(Gap(notCountedFrom));
            lastSeen = clock.Now;
            up = Up.Running;
            killedLeavingFull = false;
            Written();
        }

        Restart();
        for (int step = 0; step < steps; step++)
        {
            int pick = rng.Next(100);
            framed = false;
            if (up is Up.Closed or Up.Killed)
            {
                if (pick < 50) Restart();
                else if (pick < 85) { int s = rng.Next(1, 4000); Note($"closed {s}s"); clock.Advance(TimeSpan.FromSeconds(s)); }
                else Jump();
            }
            else if (pick < 40)
            {
                int frames = rng.Next(1, 30);
                float dt = Dt(rng);
                Note($"{frames}x{dt}s");
                for (int i = 0; i < frames; i++) Frame(dt);
            }
            else if (pick < 46)
            {
                float d = rng.Next(2, 9 * 3600);
                Note($"long frame {d}s");
                Frame(d);
            }
            else if (pick < 54 && up == Up.Running)
            {
                Note("spend");
                game.SpendLife();
                if (model.Lives == 5) lastSeen = clock.Now;
                if (model.Lives > 0) model.Lives--;
            }
            else if (pick < 58 && up == Up.Running)
            {
                Note("gain");
                game.GainLife();
                model.Lives = Math.Min(5, model.Lives + 1);
            }
            else if (pick < 66)
            {
                Note("focus lost");
                game.LoseFocus();
                if (up == Up.Running) { up = Up.Away; notCountedFrom = lastSeen; }
            }
            else if (pick < 74)
            {
                Note("focus back");
                game.GainFocus();
                if (up == Up.Away)
                {
                    model.Wait(Gap(notCountedFrom));
                    lastSeen = clock.Now;
                    up = Up.Running;
                }
            }
            else if (pick < 80)
            {
                int s = rng.Next(1, 4000);
                Note($"wait {s}s with no frame");
                clock.Advance(TimeSpan.FromSeconds(s));
            }
            else if (pick < 88) Jump();
            else if (pick < 94)
            {
                Note("quit");
                game.Quit();
                if (up == Up.Running) notCountedFrom = lastSeen;
                up = Up.Closed;
            }
            else if (pick < 96 && up == Up.Running)
            {
                Note("killed while a life is spent");
                game.KilledWhileSpending();
                killedLeavingFull = model.Lives == 5;
                if (model.Lives > 0) model.Lives--;
                up = Up.Killed;
                killedAt = lastSeen;
                continue;
            }
            else
            {
                Note("killed");
                if (up == Up.Away) up = Up.Closed; // the pair of the focus loss stands, as after a quit
                else { up = Up.Killed; killedAt = lastSeen; }
            }
            if (up is Up.Running or Up.Away) Written();
            else continue;

            string where = $"seed {seed}, step {step}: {story}";
            Assert.True(model.Lives == game.Lives, $"lives {game.Lives}, expected {model.Lives}; {where}");
            Assert.True(Math.Abs(model.Left - game.SecondsLeft) < 1e-3, $"seconds left {game.SecondsLeft}, expected {model.Left}; {where}");
            if (framed && up == Up.Running && game.Shown is { } shown)
                Assert.True(shown == (model.Lives >= 5 ? FuelScript.FullText : FuelScript.FormatCountdown((float)model.Left)), $"shown {shown}; {where}");
        }

        void Frame(float dt)
        {
            var step = clock.Now.AddSeconds(dt) - lastSeen;
            game.Frame(dt);
            lastSeen = clock.Now;
            if (up == Up.Running) model.Wait(step >= TimeSpan.Zero ? step.TotalSeconds : dt);
            Written();
            framed = true;
        }

        void Jump()
        {
            int s = rng.Next(2, 3 * 3600) * (rng.Next(2) == 0 ? -1 : 1);
            Note($"clock {(s > 0 ? "+" : "")}{s}s");
            clock.Advance(TimeSpan.FromSeconds(s));
            if (s < 0) setBackSinceWrite = true;
        }
    }

    private static readonly float[] FrameLengths = { 1f / 64, 1f / 16, 0.25f, 0.5f, 1f };

    private static float Dt(Random rng) => FrameLengths[rng.Next(FrameLengths.Length)];

    [Fact]
    public void Over_thousands_of_random_sequences_the_timer_credits_what_was_waited_and_no_more()
    {
        for (int seed = 1; seed <= 4000; seed++) Play(seed, (p, c) => new TimerOnly(p, c), steps: 60);
    }

    [Fact]
    public void Over_random_sequences_the_whole_game_credits_what_was_waited_and_shows_it()
    {
        for (int seed = 1; seed <= 150; seed++) Play(10_000 + seed, (p, c) => new WholeGame(p, c), steps: 40);
    }
}
