using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sumfall.Platform;

/// <summary>What was read back from a damaged save kept aside, to go into the fresh one.</summary>
internal sealed class SalvagedSave
{
    /// <summary>Values that are well-formed and in range, in the order they were found.</summary>
    public List<(string key, object value)> Values { get; } = new();

    /// <summary>Documents (boards put away) that were whole.</summary>
    public List<(string name, string text)> Documents { get; } = new();

    /// <summary>Keys of rows that could not be kept (a kind the store never writes, a value out of range, a row on a damaged page its index still names).</summary>
    public List<string> Dropped { get; } = new();

    /// <summary>Rows known to be there that could not be read at all, and whose keys are not known either.</summary>
    public int Unreadable { get; set; }

    /// <summary>Every page was sound once the copy's indexes were rebuilt: nothing was left unread.</summary>
    public bool Whole { get; set; }

    public int Lost => Dropped.Count + Unreadable;
}

/// <summary>
/// Reads the rows of a damaged save one by one: the values of "prefs" and the documents of
/// "saved", each row by its row number, so that a damaged page costs only the rows on it. A row
/// is kept when it is one the store could have written (a text key; kind 1 or 2 with a 32-bit
/// integer, kind 3 with a text) and, for the values, when the game's check of its range keeps it.
/// </summary>
internal static class SaveSalvage
{
    private const int KindInt = 1, KindFloat = 2, KindString = 3;
    // Row numbers are looked for this far past the last one found, where the largest cannot be read.
    private const int SearchPast = 2000;
    private const int MaxRows = 200_000;

    private static readonly string[] ValueColumns = { "key", "kind", "ivalue", "fvalue", "svalue" };
    private static readonly string[] DocumentColumns = { "name", "data" };

    public static SalvagedSave Read(SqliteConnection damaged, bool whole, Func<string, object, bool>? keep)
    {
        var result = new SalvagedSave { Whole = whole };
        if (IsTableWith(damaged, "prefs", ValueColumns))
        {
            ReadRows(damaged, "SELECT key, kind, ivalue, svalue, typeof(key), typeof(kind), typeof(ivalue), typeof(svalue) FROM prefs", whole, result, reader =>
            {
                if (reader.GetString(4) != "text") return false;
                string key = reader.GetString(0);
                if (!TryValue(reader, out var value) || key.Length == 0 || (keep != null && !keep(key, value)))
                {
                    result.Dropped.Add(key);
                    return true;
                }
                result.Values.Add((key, value));
                return true;
            });
        }
        if (!result.Whole) NameTheLost(damaged, result);
        if (IsTableWith(damaged, "saved", DocumentColumns))
        {
            ReadRows(damaged, "SELECT name, data, typeof(name), typeof(data) FROM saved", whole, result, reader =>
            {
                if (reader.GetString(2) != "text" || reader.GetString(3) != "text") return false;
                result.Documents.Add((reader.GetString(0), reader.GetString(1)));
                return true;
            });
        }
        return result;
    }

    /// <summary>
    /// Where the table's pages were damaged, its key index may still list every key it held: the
    /// keys listed there that did not come back are named as lost (instead of only counted).
    /// </summary>
    private static void NameTheLost(SqliteConnection connection, SalvagedSave result)
    {
        var listed = new List<string>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key FROM prefs INDEXED BY sqlite_autoindex_prefs_1 WHERE key IS NOT NULL ORDER BY key";
            using var reader = command.ExecuteReader();
            while (reader.Read() && listed.Count < MaxRows)
            {
                if (!reader.IsDBNull(0) && reader.GetValue(0) is string key) listed.Add(key);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or InvalidOperationException)
        {
            // What the index gave up to here is still worth naming.
        }
        var known = new HashSet<string>(result.Values.Select(v => v.key));
        known.UnionWith(result.Dropped);
        int named = 0;
        foreach (var key in listed)
        {
            if (!known.Add(key)) continue;
            result.Dropped.Add(key);
            named++;
        }
        result.Unreadable = Math.Max(0, result.Unreadable - named);
    }

    /// <summary>A table (not a view) of that name whose columns include those named.</summary>
    private static bool IsTableWith(SqliteConnection connection, string table, string[] columns)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
            command.Parameters.AddWithValue("$name", table);
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return false;
            command.CommandText = "SELECT name FROM pragma_table_info($name)";
            var found = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read()) found.Add(reader.GetString(0));
            }
            return columns.All(found.Contains);
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// Every row of the query: in one pass when the file is whole, else one row number at a time,
    /// counting the rows that cannot be read. <paramref name="take"/> returns false for a row that
    /// is not one the store writes (counted as lost).
    /// </summary>
    private static void ReadRows(SqliteConnection connection, string select, bool whole, SalvagedSave result, Func<SqliteDataReader, bool> take)
    {
        if (whole)
        {
            try
            {
                using var all = connection.CreateCommand();
                all.CommandText = select;
                using var reader = all.ExecuteReader();
                while (reader.Read())
                {
                    if (!take(reader)) result.Unreadable++;
                }
                return;
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or InvalidOperationException)
            {
                // Found damaged after all: row by row below, from what is already taken.
                result.Values.Clear();
                result.Documents.Clear();
                result.Dropped.Clear();
                result.Unreadable = 0;
                result.Whole = false;
            }
        }

        string from = select[select.IndexOf(" FROM ", StringComparison.Ordinal)..];
        long largest = LargestRow(connection, from);
        using var one = connection.CreateCommand();
        one.CommandText = select + " WHERE rowid = $row";
        var row = one.Parameters.Add("$row", SqliteType.Integer);
        long lastFound = 0;
        // Where the largest row number cannot be read, a row that fails counts once a later one is found.
        var failedBefore = new List<long>();
        for (long r = 1; r <= MaxRows; r++)
        {
            if (largest >= 0 ? r > largest : r > lastFound + SearchPast) break;
            row.Value = r;
            try
            {
                using var reader = one.ExecuteReader();
                if (!reader.Read()) continue;
                lastFound = r;
                if (!take(reader)) result.Unreadable++;
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or InvalidOperationException)
            {
                // A row on a damaged page, or a row number whose way through the file is damaged.
                if (largest >= 0) result.Unreadable++;
                else failedBefore.Add(r);
            }
        }
        result.Unreadable += failedBefore.Count(r => r < lastFound);
    }

    private static long LargestRow(SqliteConnection connection, string from)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT max(rowid)" + from;
            var value = command.ExecuteScalar();
            return value is long n ? n : 0;
        }
        catch (SqliteException)
        {
            return -1;
        }
    }

    /// <summary>The row's value as the store keeps it (kind, then the column of that kind), or false.</summary>
    private static bool TryValue(SqliteDataReader reader, out object value)
    {
        value = 0;
        if (reader.GetString(5) != "integer") return false;
        long kind = reader.GetInt64(1);
        switch (kind)
        {
            case KindInt or KindFloat:
                if (reader.GetString(6) != "integer") return false;
                long bits = reader.GetInt64(2);
                if (bits is < int.MinValue or > int.MaxValue) return false;
                if (kind == KindInt) value = (int)bits;
                else value = BitConverter.Int32BitsToSingle((int)bits);
                return true;
            case KindString:
                if (reader.GetString(7) != "text") return false;
                value = reader.GetString(3);
                return true;
            default:
                return false;
        }
    }
}
