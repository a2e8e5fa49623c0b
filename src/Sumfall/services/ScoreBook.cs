using System.Globalization;
using Microsoft.Data.Sqlite;
using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// The local leaderboards: every reported score is one row of the table <c>scores</c> (player,
/// leaderboard identifier, score, sequence number, time), in a SQLite file of its own in the data
/// folder (scores.db) or in memory. Every statement takes its values as parameters. Times are kept
/// in universal time with their offset; rows written by older versions, in local time without
/// one, read as local time.
/// <para>
/// The file is opened as the save store's is (<see cref="SqliteStoreOpener{T, TSalvage}"/>): one
/// copy of the game writes it, holding scores.db.lock for the run; a second copy, or one that
/// cannot write the file, reads the scores into memory and keeps its own there for the run.
/// </para>
/// <para>
/// Nothing here throws at the game: a file that is damaged or not laid out as the game lays it out
/// is kept aside and a fresh one started with every score row that can still be read from it, a
/// file that cannot be opened gives a table in memory for the run, and a report that cannot be
/// written is refused; each says so in one log line.
/// </para>
/// <para>
/// What the player should know shows on the leaderboard screen (<see cref="Notice"/>): scores of
/// this run that are not kept (another copy of the game writes the file, the file or the folder
/// cannot be written, a report was refused), or a damaged file that was kept aside and how many
/// scores came back from it into the fresh one.
/// </para>
/// </summary>
public sealed class ScoreBook : IScoreStore, IDisposable
{
    public const string FileName = "scores.db";

    /// <summary>The table of scores, exactly as SQLite keeps its definition.</summary>
    internal const string TableSql =
        "CREATE TABLE scores (seq INTEGER PRIMARY KEY AUTOINCREMENT, player TEXT NOT NULL, board TEXT NOT NULL, score INTEGER NOT NULL, at TEXT NOT NULL)";

    private static readonly string[] Columns = { "seq", "player", "board", "score", "at" };

    private readonly SqliteConnection _connection;
    private readonly ILog _log;
    private readonly FileStream? _owner;

    /// <summary>The zone that times written without an offset (by older versions) are read in.</summary>
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The file the scores are kept in, or null when they live in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Why this run's scores are not kept, in a few words ("the scores file is read-only"), or null while they are.</summary>
    public string? NotKept { get; private set; }

    /// <summary>What a damaged scores file kept aside in this run gave back, in a sentence, or null.</summary>
    public string? Mended { get; private set; }

    public string? Notice => NotKept != null
        ? $"Scores from this session can't be kept: {NotKept}. {WhatToDo(NotKept)}"
        : Mended;

    /// <summary>The one thing the player can do about scores that are not kept.</summary>
    private static string WhatToDo(string notKept) => notKept switch
    {
        StoreReasons.OtherCopy => "Close the other copy of Sumfall, then restart.",
        StoreReasons.DiskFull => "Free some disk space, then restart.",
        StoreReasons.FolderReadOnly => "Make the data folder writable, then restart.",
        "the scores file is read-only" => "Make scores.db writable, then restart.",
        _ => "Restart the game. If this stays, see sumfall.log.",
    };

    private ScoreBook(SqliteConnection connection, string? path, ILog log, FileStream? owner = null, string? notKept = null)
    {
        _connection = connection;
        FilePath = path;
        _log = log;
        _owner = owner;
        NotKept = notKept;
    }

    /// <summary>A table in memory: the scores of this run only.</summary>
    public static ScoreBook InMemory(ILog log) => InMemory(log, null);

    private static ScoreBook InMemory(ILog log, string? notKept)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        CreateTable(connection);
        return new ScoreBook(connection, null, log, notKept: notKept);
    }

    /// <summary>The scores file in <paramref name="dir"/>, created when missing. Never throws.</summary>
    public static ScoreBook Open(string dir, ILog log) => new Opener(log).Open(dir);

    /// <summary>Score rows read back from a damaged file: each as it was, and how many could not be kept.</summary>
    private sealed class SalvagedScores
    {
        public List<(long seq, string player, string board, long score, string at)> Rows { get; } = new();
        public int Lost { get; set; }
    }

    /// <summary>What the scores make of each turn of opening their file, and what they say.</summary>
    private sealed class Opener(ILog log) : SqliteStoreOpener<ScoreBook, SalvagedScores>(ScoreBook.FileName, log)
    {
        protected override void CheckLayout(SqliteConnection connection) => ScoreBook.CheckLayout(connection);

        protected override void Prepare(SqliteConnection connection) => CreateTable(connection);

        protected override SalvagedScores Salvage(SqliteConnection damaged, bool whole) => ReadBack(damaged);

        protected override ScoreBook Writable(string path, SqliteConnection connection, FileStream owner, string? keptAside, SalvagedScores? salvaged)
        {
            var book = new ScoreBook(connection, path, Log, owner);
            if (keptAside != null)
            {
                int back = salvaged == null ? 0 : book.Restore(salvaged);
                int lost = salvaged?.Lost ?? 0;
                book.Mended = back == 0
                    ? $"The scores file was damaged and none of its scores could be read; it is kept as {keptAside}."
                    : lost == 0
                        ? $"The scores file was damaged; all {Scores(back)} were recovered."
                        : $"The scores file was damaged; {Scores(back)} were recovered, {lost.ToString(CultureInfo.InvariantCulture)} could not be read.";
            }
            return book;
        }

        protected override ScoreBook ReadOnly(string path, SqliteConnection connection, ReadOnlyCause cause)
        {
            // The scores on file, to show, and this run's own beside them, to show but not keep.
            var memory = new SqliteConnection("Data Source=:memory:");
            try
            {
                memory.Open();
                connection.BackupDatabase(memory);
                CreateTable(memory);
            }
            catch
            {
                memory.Dispose();
                throw;
            }
            SqliteStoreFile.Close(connection);
            Log.Warn($"The scores at {path} are opened read-only ({Why(cause)}); scores from this run are kept in memory only.");
            return new ScoreBook(memory, null, Log, notKept: Why(cause));
        }

        protected override ScoreBook FolderUnusable(string dir, Exception e) =>
            InMemory($"The scores at {Path.Combine(dir, FileName)} could not be opened ({e.Message}); scores from this run are kept in memory only.",
                "the data folder cannot be used");

        protected override ScoreBook NotMovedAside(string path, Exception damage, Exception e) =>
            InMemory($"The scores at {path} could not be read ({damage.Message}) nor replaced ({e.Message}); scores from this run are kept in memory only.",
                "the scores file is damaged");

        protected override void KeptAside(string path, Exception damage, string aside, SalvagedScores? salvaged) =>
            Log.Warn($"The scores at {path} could not be read ({damage.Message}); kept them as {aside} and started a fresh table" +
                     (salvaged is { Rows.Count: > 0 } ? $" with the {Scores(salvaged.Rows.Count)} that could still be read." : "."));

        protected override ScoreBook FreshFailed(string path, Exception damage, Exception e, string keptAside, SalvagedScores? salvaged)
        {
            var book = NotMovedAside(path, damage, e);
            if (salvaged != null) book.Restore(salvaged);
            return book;
        }

        protected override void NotWritable(string path, Exception e) =>
            Log.Warn($"The scores at {path} could not be opened for saving ({e.Message}); opening them read-only.");

        protected override ScoreBook Missing(string path, ReadOnlyCause cause) =>
            InMemory($"The scores at {path} could not be opened ({Why(cause)}); scores from this run are kept in memory only.", Why(cause));

        protected override ScoreBook Unreadable(string path, Exception e, ReadOnlyCause cause) =>
            InMemory($"The scores at {path} could not be read ({e.Message}; {Why(cause)}); scores from this run are kept in memory only.", Why(cause));

        private ScoreBook InMemory(string line, string notKept)
        {
            Log.Warn(line);
            return ScoreBook.InMemory(Log, notKept);
        }

        private string Why(ReadOnlyCause cause)
        {
            if (cause == ReadOnlyCause.LockUnusable) Log.Warn($"The scores' lock cannot be taken ({LockProblem}).");
            return cause switch
            {
                ReadOnlyCause.OtherCopy => StoreReasons.OtherCopy,
                ReadOnlyCause.FolderReadOnly => StoreReasons.FolderReadOnly,
                ReadOnlyCause.FileBusy => "another program is using the scores file",
                ReadOnlyCause.FileReadOnly => "the scores file is read-only",
                ReadOnlyCause.DiskFull => StoreReasons.DiskFull,
                ReadOnlyCause.LockUnusable => "the scores' lock file cannot be used",
                _ => "the scores file cannot be opened",
            };
        }

        private static string Scores(int n) => n == 1 ? "1 score" : n.ToString(CultureInfo.InvariantCulture) + " scores";
    }

    private static void CreateTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE IF NOT EXISTS " + TableSql["CREATE TABLE ".Length..];
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Throws <see cref="UnreadableFileException"/> unless the file (found whole) is empty or holds
    /// exactly the game's table (and SQLite's own counter of its numbers), with only rows the game
    /// writes. A view, a trigger or an index beside it, a table of that name with other columns, is
    /// someone else's: every score written there would be refused or changed.
    /// </summary>
    private static void CheckLayout(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type, name, sql FROM sqlite_master ORDER BY name";
        var others = new List<string>();
        bool table = false;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                string type = reader.GetString(0), name = reader.GetString(1);
                string? sql = reader.IsDBNull(2) ? null : reader.GetString(2);
                if (type == "table" && name == "scores" && sql != null && Normalise(sql) == Normalise(TableSql)) table = true;
                else if (type == "table" && name == "sqlite_sequence") continue;
                else others.Add($"{type} {name}");
            }
        }
        if (!table && others.Count == 0) return; // a new, empty file
        if (!table)
        {
            var found = new List<string>();
            command.CommandText = "SELECT name FROM pragma_table_info('scores') ORDER BY cid";
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read()) found.Add(reader.GetString(0));
            }
            if (found.Count > 0 && !found.SequenceEqual(Columns))
                throw new UnreadableFileException($"its table has the columns {string.Join(", ", found)}");
        }
        if (others.Count > 0)
            throw new UnreadableFileException($"the file holds more than the game's table: {string.Join(", ", others)}");
        if (!table) throw new UnreadableFileException("its scores table has an unexpected layout");
        command.CommandText =
            "SELECT count(*) FROM scores WHERE typeof(player) <> 'text' OR typeof(board) <> 'text' OR typeof(score) <> 'integer' OR typeof(at) <> 'text'";
        long bad = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (bad > 0) throw new UnreadableFileException($"{bad.ToString(CultureInfo.InvariantCulture)} rows the game never writes");
    }

    private static string Normalise(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The score rows of a damaged file, one by one by their number: a damaged page costs only its rows.</summary>
    private static SalvagedScores ReadBack(SqliteConnection damaged)
    {
        var salvaged = new SalvagedScores();
        long largest;
        using (var command = damaged.CreateCommand())
        {
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'scores'";
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return salvaged;
            try
            {
                command.CommandText = "SELECT max(seq) FROM scores";
                largest = command.ExecuteScalar() is long n ? n : 0;
            }
            catch (SqliteException)
            {
                largest = 100_000; // looked for row by row up to there
            }
        }
        using var one = damaged.CreateCommand();
        one.CommandText = "SELECT player, board, score, at, typeof(player), typeof(board), typeof(score), typeof(at) FROM scores WHERE seq = $seq";
        var seq = one.Parameters.Add("$seq", SqliteType.Integer);
        for (long r = 1; r <= largest; r++)
        {
            seq.Value = r;
            try
            {
                using var reader = one.ExecuteReader();
                if (!reader.Read()) continue;
                if (reader.GetString(4) != "text" || reader.GetString(5) != "text" || reader.GetString(6) != "integer" || reader.GetString(7) != "text")
                {
                    salvaged.Lost++;
                    continue;
                }
                salvaged.Rows.Add((r, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException)
            {
                if (largest < 100_000) salvaged.Lost++;
            }
        }
        return salvaged;
    }

    /// <summary>Writes the rows read back from a damaged file, under their own numbers, in one commit; how many went in.</summary>
    private int Restore(SalvagedScores salvaged)
    {
        if (salvaged.Rows.Count == 0) return 0;
        try
        {
            using var transaction = _connection.BeginTransaction();
            using var command = _connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO scores (seq, player, board, score, at) VALUES ($seq, $player, $board, $score, $at)";
            var p = new[]
            {
                command.Parameters.Add("$seq", SqliteType.Integer), command.Parameters.Add("$player", SqliteType.Text),
                command.Parameters.Add("$board", SqliteType.Text), command.Parameters.Add("$score", SqliteType.Integer),
                command.Parameters.Add("$at", SqliteType.Text),
            };
            foreach (var (s, player, board, score, at) in salvaged.Rows)
            {
                p[0].Value = s;
                p[1].Value = player;
                p[2].Value = board;
                p[3].Value = score;
                p[4].Value = at;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            return salvaged.Rows.Count;
        }
        catch (SqliteException e)
        {
            _log.Warn($"The scores read back from the damaged file could not be written ({e.Message}).");
            return 0;
        }
    }

    /// <summary>Keeps one reported score; false (with a log line) when it could not be written.</summary>
    public bool Add(string player, string board, long score, DateTimeOffset at)
    {
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO scores (player, board, score, at) VALUES ($player, $board, $score, $at)";
            command.Parameters.AddWithValue("$player", player);
            command.Parameters.AddWithValue("$board", board);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$at", StoredDates.Write(at.ToUniversalTime()));
            command.ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            _log.Warn($"A score could not be kept ({e.Message}).");
            NotKept ??= e is SqliteException { SqliteErrorCode: SqliteStoreFile.SqliteFull } ? StoreReasons.DiskFull : "the scores file cannot be written";
            return false;
        }
    }

    /// <summary>
    /// The best <paramref name="count"/> players of a leaderboard: one entry per player with their
    /// best score, dated when they first reached it; higher scores first, equal scores in the order
    /// they were reached.
    /// </summary>
    public IReadOnlyList<ScoreEntry> Best(string board, int count)
    {
        var list = new List<ScoreEntry>();
        try
        {
            using var command = _connection.CreateCommand();
            // Each player's rows, best score first and the earliest report of it before later ones:
            // the first of them is the player's entry.
            command.CommandText =
                "SELECT player, score, at FROM (" +
                "SELECT player, score, seq, at, ROW_NUMBER() OVER (PARTITION BY player ORDER BY score DESC, seq ASC) AS n " +
                "FROM scores WHERE board = $board) WHERE n = 1 ORDER BY score DESC, seq ASC LIMIT $count";
            command.Parameters.AddWithValue("$board", board);
            command.Parameters.AddWithValue("$count", count);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                DateTimeOffset? at = StoredDates.TryRead(reader.GetString(2), LocalZone, out var t) ? t : null;
                list.Add(new ScoreEntry(list.Count + 1, reader.GetString(0), reader.GetInt64(1), at));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException or InvalidCastException)
        {
            _log.Warn($"The scores could not be read ({e.Message}).");
        }
        return list;
    }

    public void Dispose()
    {
        _connection.Dispose();
        _owner?.Dispose();
    }
}
