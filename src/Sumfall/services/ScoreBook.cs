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
/// The file is opened as the save store's is (<see cref="SqliteStoreOpener{T}"/>): one copy of the
/// game writes it, holding scores.db.lock for the run; a second copy, or one that cannot write the
/// file, reads the scores into memory and keeps its own there for the run.
/// </para>
/// <para>
/// Nothing here throws at the game: a file that is damaged or not laid out as the game lays it out
/// is kept aside and a fresh one started, a file that cannot be opened gives a table in memory for
/// the run, and a report that cannot be written is refused; each says so in one log line.
/// </para>
/// </summary>
public sealed class ScoreBook : IScoreStore, IDisposable
{
    public const string FileName = "scores.db";

    private static readonly string[] Columns = { "seq", "player", "board", "score", "at" };

    private readonly SqliteConnection _connection;
    private readonly ILog _log;
    private readonly FileStream? _owner;

    /// <summary>The zone that times written without an offset (by older versions) are read in.</summary>
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The file the scores are kept in, or null when they live in memory.</summary>
    public string? FilePath { get; }

    private ScoreBook(SqliteConnection connection, string? path, ILog log, FileStream? owner = null)
    {
        _connection = connection;
        FilePath = path;
        _log = log;
        _owner = owner;
    }

    /// <summary>A table in memory: the scores of this run only.</summary>
    public static ScoreBook InMemory(ILog log)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        CreateTable(connection);
        return new ScoreBook(connection, null, log);
    }

    /// <summary>The scores file in <paramref name="dir"/>, created when missing. Never throws.</summary>
    public static ScoreBook Open(string dir, ILog log) => new Opener(log).Open(dir);

    /// <summary>What the scores make of each turn of opening their file, and what they say.</summary>
    private sealed class Opener(ILog log) : SqliteStoreOpener<ScoreBook>(ScoreBook.FileName)
    {
        protected override void CheckLayout(SqliteConnection connection) => CheckColumns(connection);

        protected override void Prepare(SqliteConnection connection) => CreateTable(connection);

        protected override ScoreBook Writable(string path, SqliteConnection connection, FileStream owner, string? keptAside) =>
            new(connection, path, log, owner);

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
            log.Warn($"The scores at {path} are opened read-only ({Why(cause)}); scores from this run are kept in memory only.");
            return new ScoreBook(memory, null, log);
        }

        protected override ScoreBook FolderUnusable(string dir, Exception e) =>
            InMemory($"The scores at {Path.Combine(dir, FileName)} could not be opened ({e.Message}); scores from this run are kept in memory only.");

        protected override ScoreBook NotMovedAside(string path, Exception damage, Exception e) =>
            InMemory($"The scores at {path} could not be read ({damage.Message}) nor replaced ({e.Message}); scores from this run are kept in memory only.");

        protected override void KeptAside(string path, Exception damage, string aside) =>
            log.Warn($"The scores at {path} could not be read ({damage.Message}); kept them as {aside} and started a fresh table.");

        protected override ScoreBook FreshFailed(string path, Exception damage, Exception e, string keptAside) =>
            NotMovedAside(path, damage, e);

        protected override void NotWritable(string path, Exception e) =>
            log.Warn($"The scores at {path} could not be opened for saving ({e.Message}); opening them read-only.");

        protected override ScoreBook Missing(string path, ReadOnlyCause cause) =>
            InMemory($"The scores at {path} could not be opened ({Why(cause)}); scores from this run are kept in memory only.");

        protected override ScoreBook Unreadable(string path, Exception e, ReadOnlyCause cause) =>
            InMemory($"The scores at {path} could not be read ({e.Message}; {Why(cause)}); scores from this run are kept in memory only.");

        private ScoreBook InMemory(string line)
        {
            log.Warn(line);
            return ScoreBook.InMemory(log);
        }

        private static string Why(ReadOnlyCause cause) => cause switch
        {
            ReadOnlyCause.OtherCopy => "another copy of Sumfall is running",
            ReadOnlyCause.FolderReadOnly => "the data folder is read-only",
            ReadOnlyCause.FileBusy => "another program is using the scores file",
            ReadOnlyCause.FileReadOnly => "the scores file is read-only",
            _ => "the scores file cannot be opened",
        };
    }

    private static void CreateTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText =
            "CREATE TABLE IF NOT EXISTS scores (" +
            "seq INTEGER PRIMARY KEY AUTOINCREMENT, " +
            "player TEXT NOT NULL, " +
            "board TEXT NOT NULL, " +
            "score INTEGER NOT NULL, " +
            "at TEXT NOT NULL)";
        command.ExecuteNonQuery();
    }

    /// <summary>A table of that name with other columns is someone else's: the file counts as unreadable.
    /// A file without the table is a new one.</summary>
    private static void CheckColumns(SqliteConnection connection)
    {
        var found = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('scores') ORDER BY cid";
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) found.Add(reader.GetString(0));
        }
        if (found.Count > 0 && !found.SequenceEqual(Columns))
            throw new UnreadableFileException($"its table has the columns {string.Join(", ", found)}");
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
