using System.Globalization;
using Microsoft.Data.Sqlite;
using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// The local leaderboards: every reported score is one row of the table <c>scores</c> (player,
/// leaderboard identifier, score, sequence number, time), in a SQLite file of its own in the data
/// folder (scores.db) or in memory. Every statement takes its values as parameters.
/// <para>
/// Nothing here throws at the game: a file that cannot be read is kept aside and a fresh one
/// started, a file that cannot be opened gives a table in memory for the run, and a report that
/// cannot be written is refused; each says so in one log line.
/// </para>
/// </summary>
public sealed class ScoreBook : IScoreStore, IDisposable
{
    public const string FileName = "scores.db";
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";
    private const int SqliteCorrupt = 11, SqliteNotADb = 26;

    private static readonly string[] Columns = { "seq", "player", "board", "score", "at" };

    private readonly SqliteConnection _connection;
    private readonly ILog _log;

    /// <summary>The file the scores are kept in, or null when they live in memory.</summary>
    public string? FilePath { get; }

    private ScoreBook(SqliteConnection connection, string? path, ILog log)
    {
        _connection = connection;
        FilePath = path;
        _log = log;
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
    public static ScoreBook Open(string dir, ILog log)
    {
        string path = Path.Combine(dir, FileName);
        try
        {
            return OpenFile(path, log);
        }
        catch (Exception first) when (IsUnreadable(first))
        {
            string aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                log.Warn($"The scores at {path} could not be read ({first.Message}); kept them as {aside} and started a fresh table.");
                return OpenFile(path, log);
            }
            catch (Exception e)
            {
                log.Warn($"The scores at {path} could not be read ({first.Message}) nor replaced ({e.Message}); scores from this run are kept in memory only.");
                return InMemory(log);
            }
        }
        catch (Exception e)
        {
            log.Warn($"The scores at {path} could not be opened ({e.Message}); scores from this run are kept in memory only.");
            return InMemory(log);
        }
    }

    private static ScoreBook OpenFile(string path, ILog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 1,
            // Without a pool, closing the connection lets go of the file (it may have to be moved aside).
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using (var busy = connection.CreateCommand())
            {
                busy.CommandText = "PRAGMA busy_timeout = 1000";
                busy.ExecuteNonQuery();
            }
            CreateTable(connection);
            CheckColumns(connection, path);
            return new ScoreBook(connection, path, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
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

    /// <summary>A table of that name with other columns is someone else's: the file counts as unreadable.</summary>
    private static void CheckColumns(SqliteConnection connection, string path)
    {
        var found = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('scores') ORDER BY cid";
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) found.Add(reader.GetString(0));
        }
        if (!found.SequenceEqual(Columns))
            throw new UnreadableScoresException($"its table has the columns {string.Join(", ", found)}");
    }

    private sealed class UnreadableScoresException(string message) : Exception(message);

    private static bool IsUnreadable(Exception e) =>
        e is UnreadableScoresException or SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

    /// <summary>Keeps one reported score; false (with a log line) when it could not be written.</summary>
    public bool Add(string player, string board, long score, DateTime at)
    {
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO scores (player, board, score, at) VALUES ($player, $board, $score, $at)";
            command.Parameters.AddWithValue("$player", player);
            command.Parameters.AddWithValue("$board", board);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$at", at.ToString(TimeFormat, CultureInfo.InvariantCulture));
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
    /// The best <paramref name="count"/> entries of a leaderboard: each score a player reached, once,
    /// dated when first reached; higher scores first, equal scores in the order they were reported.
    /// </summary>
    public IReadOnlyList<ScoreEntry> Best(string board, int count)
    {
        var list = new List<ScoreEntry>();
        try
        {
            using var command = _connection.CreateCommand();
            // With one min() in the query SQLite takes the other bare columns (at) from the row of the minimum.
            command.CommandText =
                "SELECT player, score, MIN(seq) AS first, at FROM scores WHERE board = $board " +
                "GROUP BY player, score ORDER BY score DESC, first ASC LIMIT $count";
            command.Parameters.AddWithValue("$board", board);
            command.Parameters.AddWithValue("$count", count);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                DateTime? at = DateTime.TryParseExact(reader.GetString(3), TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.None, out var t) ? t : null;
                list.Add(new ScoreEntry(list.Count + 1, reader.GetString(0), reader.GetInt64(1), at));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException or InvalidCastException)
        {
            _log.Warn($"The scores could not be read ({e.Message}).");
        }
        return list;
    }

    public void Dispose() => _connection.Dispose();
}
