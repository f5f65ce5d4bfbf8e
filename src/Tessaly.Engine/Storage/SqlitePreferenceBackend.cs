using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessaly.Engine.Storage;

/// <summary>
/// The durable preference backend: one SQLite file in the data folder, one row per key, one
/// transaction per batch.
/// </summary>
/// <remarks>
/// The file runs in WAL mode with <c>synchronous=NORMAL</c>. A commit is complete once its frames are
/// in the WAL file, which the operating system keeps when the process dies, so a kill at any moment
/// leaves either the whole batch or none of it and never a torn store. NORMAL skips the fsync per
/// commit that FULL makes, which would cost milliseconds in the frame that saves; what it gives up is
/// only the newest commits on a power cut, and even then the file stays consistent.
/// </remarks>
public sealed class SqlitePreferenceBackend : IPreferenceBackend
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const string TableName = "prefs";
    private const int SchemaVersion = 1;
    private static readonly string[] s_columns = ["key", "kind", "int_value", "float_value", "text_value"];
    private static readonly string[] s_companionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its table when missing.
    /// Throws <see cref="SqliteException"/> when the file is not a database and
    /// <see cref="InvalidDataException"/> when its table is not one this store can use.
    /// </summary>
    public SqlitePreferenceBackend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // A pooled connection would keep the file open after Dispose, and the store may be moved
            // aside and recreated under the same name.
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            // The table is checked before anything is written, so a file this store cannot use is
            // moved aside exactly as it was found.
            var hasTable = CheckSchema();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=NORMAL;");
            if (!hasTable)
            {
                Execute(
                    $"CREATE TABLE {TableName} (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, " +
                    $"int_value INTEGER, float_value REAL, text_value TEXT); PRAGMA user_version = {SchemaVersion};");
            }
            _upsert = _connection.CreateCommand();
            _upsert.CommandText =
                $"INSERT INTO {TableName} (key, kind, int_value, float_value, text_value) VALUES ($key, $kind, $int, $float, $text) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                "float_value = excluded.float_value, text_value = excluded.text_value;";
            _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _upsert.Parameters.Add("$int", SqliteType.Integer);
            _upsert.Parameters.Add("$float", SqliteType.Real);
            _upsert.Parameters.Add("$text", SqliteType.Text);
            _delete = _connection.CreateCommand();
            _delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key;";
            _delete.Parameters.Add("$key", SqliteType.Text);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The full path of the store's file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the store <paramref name="fileName"/> in <paramref name="dataFolder"/>. When the file is
    /// there but cannot be read (not a database, damaged, or a table this store cannot use), it is
    /// moved aside with its WAL and shared-memory files, one line saying so goes to
    /// <paramref name="log"/>, and a new empty store is returned. Other failures (no access to the
    /// folder, the file locked) are thrown: moving a healthy store aside would lose it.
    /// </summary>
    public static SqlitePreferenceBackend OpenOrRecover(string dataFolder, Action<string> log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, fileName));

        SqlitePreferenceBackend? backend = null;
        try
        {
            backend = new SqlitePreferenceBackend(path);
            backend.Verify();
            return backend;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            backend?.Dispose();
            var aside = MoveAside(path);
            // One line in the log, whatever the message holds.
            var reason = string.Join(' ', e.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            log($"Preference store {path} could not be read ({reason}); moved it to {aside} and starting on defaults.");
            return new SqlitePreferenceBackend(path);
        }
        catch
        {
            backend?.Dispose();
            throw;
        }
    }

    public IReadOnlyDictionary<string, PreferenceValue> LoadAll()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT key, kind, int_value, text_value FROM {TableName};";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
                throw new InvalidDataException("a row has no key or no kind");
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            values[key] = kind switch
            {
                (long)PreferenceKind.Int when !reader.IsDBNull(2) => PreferenceValue.Of(checked((int)reader.GetInt64(2))),
                (long)PreferenceKind.Float when !reader.IsDBNull(2) => PreferenceValue.Of(BitConverter.Int32BitsToSingle(checked((int)reader.GetInt64(2)))),
                (long)PreferenceKind.String when !reader.IsDBNull(3) => PreferenceValue.Of(reader.GetString(3)),
                _ => throw new InvalidDataException($"key \"{key}\" has no readable value (kind {kind.ToString(CultureInfo.InvariantCulture)})"),
            };
        }
        return values;
    }

    public void Write(IReadOnlyList<PreferenceChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Count == 0)
            return;
        using var transaction = _connection.BeginTransaction();
        _upsert.Transaction = transaction;
        _delete.Transaction = transaction;
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Value is { } value)
            {
                _upsert.Parameters[0].Value = change.Key;
                _upsert.Parameters[1].Value = (long)value.Kind;
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        _upsert.Parameters[2].Value = (long)value.Int;
                        _upsert.Parameters[3].Value = DBNull.Value;
                        _upsert.Parameters[4].Value = DBNull.Value;
                        break;
                    case PreferenceKind.Float:
                        // Floats are kept by their bit pattern so every value, NaN and -0 included,
                        // comes back exactly; float_value is a readable copy (SQLite cannot hold NaN).
                        _upsert.Parameters[2].Value = (long)BitConverter.SingleToInt32Bits(value.Float);
                        _upsert.Parameters[3].Value = float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float;
                        _upsert.Parameters[4].Value = DBNull.Value;
                        break;
                    case PreferenceKind.String:
                        _upsert.Parameters[2].Value = DBNull.Value;
                        _upsert.Parameters[3].Value = DBNull.Value;
                        _upsert.Parameters[4].Value = value.String ?? string.Empty;
                        break;
                    default:
                        throw new ArgumentException($"Change for \"{change.Key}\" has unknown kind {value.Kind}.", nameof(changes));
                }
                _upsert.ExecuteNonQuery();
            }
            else
            {
                _delete.Parameters[0].Value = change.Key;
                _delete.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    /// <summary>Whether the store's table exists; throws when it exists in a shape this store cannot use.</summary>
    private bool CheckSchema()
    {
        var columns = new List<string>();
        var keyIsPrimary = false;
        using (var info = _connection.CreateCommand())
        {
            info.CommandText = $"PRAGMA table_info({TableName});";
            using var reader = info.ExecuteReader();
            while (reader.Read())
            {
                var name = reader.GetString(1);
                columns.Add(name);
                if (string.Equals(name, "key", StringComparison.OrdinalIgnoreCase) && reader.GetInt64(5) == 1)
                    keyIsPrimary = true;
            }
        }
        if (columns.Count == 0)
            return false;
        foreach (var column in s_columns)
        {
            if (!columns.Contains(column, StringComparer.OrdinalIgnoreCase))
                throw new InvalidDataException($"table \"{TableName}\" has no column \"{column}\"");
        }
        if (!keyIsPrimary)
            throw new InvalidDataException($"table \"{TableName}\" is not keyed by \"key\"");
        return true;
    }

    /// <summary>Reads every page the store uses, so damage shows now rather than in a later frame.</summary>
    private void Verify()
    {
        using (var check = _connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string ?? "no result";
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
            {
                // The report lists every damaged page; the first one says enough for the log.
                var problems = result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Where(line => !line.StartsWith("***", StringComparison.Ordinal)).ToArray();
                var first = problems.Length > 0 ? problems[0] : result;
                throw new InvalidDataException(problems.Length > 1 ? $"damaged: {first}, and more" : $"damaged: {first}");
            }
        }
        LoadAll();
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsUnreadable(Exception e) => e switch
    {
        InvalidDataException => true,
        OverflowException => true,
        InvalidCastException => true,
        // Primary result codes: SQLITE_CORRUPT, SQLITE_FORMAT, SQLITE_NOTADB.
        SqliteException sqlite => (sqlite.SqliteErrorCode & 0xFF) is 11 or 24 or 26,
        _ => false,
    };

    /// <summary>Moves the store and its companion files to a new name beside it; returns that name.</summary>
    internal static string MoveAside(string path)
    {
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.unreadable-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        File.Move(path, aside);
        // A WAL left behind would be replayed into the new store. The companions take the names SQLite
        // looks for beside the moved file, so that one can still be opened and inspected.
        foreach (var suffix in s_companionSuffixes)
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }
}
