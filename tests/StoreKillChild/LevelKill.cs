using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Sumfall;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.Resume;

// "StoreKillChild <data folder> level <slot> <seed>": plays a level of the real game on the save
// store in the folder until killed. It goes on with the level a killed run put away, or starts
// the slot, and when a level ends it plays the slot again. Every write of the level put away is
// told on standard output: "WRITING <hash>" before it, "WROTE <hash>" once its commit has
// returned; taking it off likewise, as "CLEARING" and "CLEARED". <hash> is that of the whole text.
internal static class LevelKill
{
    public static int Run(string dir, int slot, int seed)
    {
        var log = new GameLog().AddSink(line => Console.Error.WriteLine(line));
        if (SqlitePreferenceStore.Open(dir, log) is not SqlitePreferenceStore opened)
        {
            Console.Out.WriteLine("FALLBACK");
            return 3;
        }
        var store = new ToldStore(opened, Console.Out);
        if (store.GetString(PrefKeys.LevelData).Length < slot + 1) store.SetString(PrefKeys.LevelData, new string('0', slot + 1));
        store.SetInt(PrefKeys.firsttut, 1);
        store.SetInt(PrefKeys.FirstTime, 1);
        var host = new HeadlessGame { Prefs = store, Seed = seed, Log = log, Scene = new() { DirectBoard = null } }.Start();
        host.Frames(2);
        var random = new Random(seed);
        var board = Board.instance!;
        var handler = GameHandler.instance!;
        while (true)
        {
            // Lives for the next try: the kill test is about the board, not the wallet.
            if (store.GetInt(PrefKeys.Life) < 1) store.SetInt(PrefKeys.Life, 5);
            host.Click("PlayButton");
            host.RunFor(0.3f);
            if (host.Engine.Find("LevelMap") is { activeInHierarchy: true }) host.Click("Slot " + slot);
            host.RunFor(UIFinal.CoverSeconds + 0.2f);
            Console.Out.WriteLine("PLAYING");
            Console.Out.Flush();
            while (handler.PlayState == LevelPlay.Playing)
            {
                if (board.currentState == GameState.move && board.IsAtRest())
                {
                    // Mostly swaps that solve nothing, so a level lasts; a tile next to its right neighbour.
                    int c = random.Next(board.width - 1), r = random.Next(board.height);
                    host.SwipeWorld(new System.Numerics.Vector2(c, r), new System.Numerics.Vector2(0.8f, 0f));
                }
                host.RunFor(0.1f + (float)random.NextDouble() * 0.3f);
            }
            // The end card, then back to the main menu as a player would.
            host.RunFor(6f);
            string wayOn = handler.PlayState == LevelPlay.Lost ? "LostToMap" : "ContinueButton";
            if (host.Engine.Find(wayOn) is { activeInHierarchy: true }) host.Click(wayOn);
            host.RunFor(UIFinal.CoverSeconds + 0.2f);
            host.Click("MapBackButton");
            host.Frame();
        }
    }

    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>The store, telling each write of the level put away before it and once it is committed.</summary>
    private sealed class ToldStore(SqlitePreferenceStore inner, TextWriter output) : IPreferenceStore
    {
        private readonly string _name = BoardShelf.DocumentName(BoardKind.Level);
        private readonly List<string> _held = new();
        private int _depth;

        public StoreStatus Status => inner.Status;
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public string? GetDocument(string name) => inner.GetDocument(name);

        public void SetDocument(string name, string text)
        {
            if (name != _name)
            {
                inner.SetDocument(name, text);
                return;
            }
            string hash = Hash(text);
            Tell("WRITING " + hash);
            inner.SetDocument(name, text);
            Done("WROTE " + hash);
        }

        public void RemoveDocument(string name)
        {
            if (name != _name)
            {
                inner.RemoveDocument(name);
                return;
            }
            Tell("CLEARING");
            inner.RemoveDocument(name);
            Done("CLEARED");
        }

        public IDisposable Batch()
        {
            _depth++;
            return new Scope(this, inner.Batch());
        }

        private void Tell(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }

        // Inside a batch the write is committed when the outermost scope ends.
        private void Done(string line)
        {
            if (_depth > 0) _held.Add(line);
            else Tell(line);
        }

        private sealed class Scope(ToldStore store, IDisposable inner) : IDisposable
        {
            private bool _done;

            public void Dispose()
            {
                if (_done) return;
                _done = true;
                inner.Dispose();
                if (--store._depth > 0) return;
                foreach (string line in store._held) store.Tell(line);
                store._held.Clear();
            }
        }
    }

    public static int Parse(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int slot) ||
            !int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine("usage: StoreKillChild <data folder> level <slot> <seed>");
            return 2;
        }
        return Run(args[0], slot, seed);
    }
}
