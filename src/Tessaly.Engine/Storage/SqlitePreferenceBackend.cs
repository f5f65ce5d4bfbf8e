using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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
/// only the newest commits on a power cut, and even then the file stays consistent. Commits run on
/// the <see cref="PreferenceDiskWriter"/>'s thread; a lock held by another program makes a write
/// wait at most <see cref="BusyTimeoutSeconds"/> there and then fail, to be retried.
/// <para>
/// The file is opened and every statement driven through SQLite's own calls, not through a connection,
/// command and reader: those would load the framework's data and connection-string libraries (and the
/// regular expressions that check a connection string), some megabytes the process would keep for its
/// whole run. Failures are thrown as the <see cref="SqliteException"/> a command would throw, with the
/// same code and message; that type, and the libraries behind it, are loaded only when something fails.
/// </para>
/// </remarks>
public sealed class SqlitePreferenceBackend : IPreferenceBackend, IRebuildableBackend
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const string TableName = "prefs";
    private const int SchemaVersion = 1;
    private static readonly string[] s_columns = ["key", "kind", "int_value", "float_value", "text_value"];
    private static readonly string[] s_companionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>How long a statement waits for a lock another connection holds before it fails.</summary>
    public const int BusyTimeoutSeconds = 1;

    private const int ReadOnlyCode = 8;

    private readonly Action<string>? _log;
    private bool _reconnect;
    private sqlite3? _db;
    // The write path's statements, prepared once per connection and driven directly, so a batch binds
    // its keys and texts without copying them and allocates nothing (commands and readers would, per row).
    private SQLitePCL.sqlite3_stmt? _begin;
    private SQLitePCL.sqlite3_stmt? _commit;
    private SQLitePCL.sqlite3_stmt? _rollback;
    private SQLitePCL.sqlite3_stmt? _upsert;
    private SQLitePCL.sqlite3_stmt? _delete;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its table when missing.
    /// Throws <see cref="SqliteException"/> when the file is not a database and
    /// <see cref="InvalidDataException"/> when its table is not one this store can use. Rows that
    /// cannot be read are left out of <see cref="LoadAll"/>, each with one line to <paramref name="log"/>.
    /// </summary>
    public SqlitePreferenceBackend(string path, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Connect();
    }

    private void Connect()
    {
        SqliteLibrary.Load();
        // Read and write, created when missing, a cache of its own; never pooled, as the file is closed
        // at Dispose (the store may be moved aside and recreated under the same name).
        var opened = raw.sqlite3_open_v2(Path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_PRIVATECACHE, null);
        _db = db;
        try
        {
            Check(opened);
            // Every statement waits for another connection's lock, at most this long.
            Check(raw.sqlite3_busy_timeout(db, BusyTimeoutSeconds * 1000));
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
            _begin = Prepare("BEGIN;");
            _commit = Prepare("COMMIT;");
            _rollback = Prepare("ROLLBACK;");
            _upsert = Prepare(
                $"INSERT INTO {TableName} (key, kind, int_value, float_value, text_value) VALUES (?1, ?2, ?3, ?4, ?5) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                "float_value = excluded.float_value, text_value = excluded.text_value;");
            _delete = Prepare($"DELETE FROM {TableName} WHERE key = ?1;");
        }
        catch
        {
            FinalizeStatements();
            db?.Dispose();
            throw;
        }
    }

    private SQLitePCL.sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(_db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            Fail(rc);
        }
        return statement;
    }

    private void FinalizeStatements()
    {
        foreach (var statement in (ReadOnlySpan<SQLitePCL.sqlite3_stmt?>)[_begin, _commit, _rollback, _upsert, _delete])
            statement?.Dispose();
        _begin = _commit = _rollback = _upsert = _delete = null;
    }

    /// <summary>Throws the failure a command would throw for this result code, with the connection's message.</summary>
    private void Check(int rc)
    {
        if (rc is not (SQLitePCL.raw.SQLITE_OK or SQLitePCL.raw.SQLITE_ROW or SQLitePCL.raw.SQLITE_DONE))
            Fail(rc);
    }

    // The failure's type is met only here and in the checks below, each a method of its own, so that it
    // (and what it derives from) is loaded at the first failure, not with the code that runs every time.
    [MethodImpl(MethodImplOptions.NoInlining)]
    [DoesNotReturn]
    private void Fail(int rc)
    {
        SqliteException.ThrowExceptionForRC(rc, _db);
        // Only failures come here, and for each of them the call above throws.
        throw new InvalidOperationException($"SQLite's result {rc.ToString(CultureInfo.InvariantCulture)} is no failure.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsSqliteFailure(Exception e) => e is SqliteException;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsDamageFailure(Exception e) => e is SqliteException sqlite && IsDamageCode(sqlite);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsReadOnlyFailure(Exception e) => e is SqliteException sqlite && (sqlite.SqliteErrorCode & 0xFF) == ReadOnlyCode;

    /// <summary>Runs a statement to its end, its rows (a pragma's answer) passed over.</summary>
    private void StepToEnd(sqlite3_stmt statement)
    {
        int rc;
        while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
        {
        }
        Check(rc);
    }

    /// <summary>A column's value as a reader gives it: long, double, string, byte[], or <see cref="DBNull"/>.</summary>
    private static object ColumnValue(sqlite3_stmt statement, int column) => raw.sqlite3_column_type(statement, column) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, column),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, column).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, column).ToArray(),
        _ => DBNull.Value,
    };

    private static bool IsNull(sqlite3_stmt statement, int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    private static string ColumnText(sqlite3_stmt statement, int column) => raw.sqlite3_column_text(statement, column).utf8_to_string();

    /// <summary>Loads SQLite's native library for the process, once, as the first connection of a run would.</summary>
    private static class SqliteLibrary
    {
        static SqliteLibrary() => Batteries_V2.Init();

        public static void Load()
        {
        }
    }

    /// <summary>Runs a prepared statement to its end and makes it ready to run again.</summary>
    private void Run(SQLitePCL.sqlite3_stmt statement)
    {
        try
        {
            Check(SQLitePCL.raw.sqlite3_step(statement));
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(statement);
            SQLitePCL.raw.sqlite3_clear_bindings(statement);
        }
    }

    private static void BindText(SQLitePCL.sqlite3_stmt statement, int index, string? key)
    {
        if (key is null)
            throw new InvalidOperationException("A change has no key; the batch is not stored.");
        BindText(statement, index, key.AsSpan());
    }

    private static void BindText(SQLitePCL.sqlite3_stmt statement, int index, ReadOnlySpan<char> text)
    {
        // An empty span binds no text at all (NULL); an empty text is bound as one. Either way SQLite
        // takes its own copy, so a text in a reused buffer may change once the statement has run.
        var rc = text.Length == 0 ? SQLitePCL.raw.sqlite3_bind_text(statement, index, string.Empty) : SQLitePCL.raw.sqlite3_bind_text16(statement, index, text);
        if (rc != SQLitePCL.raw.SQLITE_OK)
            throw new InvalidOperationException($"A value could not be bound ({rc.ToString(CultureInfo.InvariantCulture)}).");
    }

    /// <summary>The full path of the store's file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the store <paramref name="fileName"/> in <paramref name="dataFolder"/>. A store whose
    /// pages are damaged has what can still be read saved into a fresh store, and the damaged file is
    /// moved aside with its WAL and shared-memory files; a file that is no store at all (not a
    /// database, or a table this store cannot use) is moved aside and a new empty store begun. Either
    /// way one line says so to <paramref name="log"/>, which also hears of single rows that cannot be
    /// read. Other failures (no access to the folder) are thrown: moving a healthy store aside would lose it.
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
            backend = new SqlitePreferenceBackend(path, log);
            if (backend.FindDamage() is { } damage)
            {
                var salvaged = backend.ReadWhatCan();
                if (salvaged.Count > 0)
                {
                    backend.Rebuild(salvaged, damage);
                    return backend;
                }
                throw damage;
            }
            return backend;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            backend?.Dispose();
            var aside = MoveAside(path);
            log($"Preference store {path} could not be read ({PreferenceDiskWriter.OneLine(e.Message)}); moved it to {aside} and starting on defaults.");
            return new SqlitePreferenceBackend(path, log);
        }
        catch
        {
            backend?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Every readable row. A row that cannot be read is dropped from the store, with one log line
    /// naming its key; the rest loads. Of two rows for one key (left by a damaged index) the later wins.
    /// </summary>
    public IReadOnlyDictionary<string, PreferenceValue> LoadAll()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var dropped = new List<long>();
        ReadRows($"SELECT key, kind, int_value, text_value, rowid FROM {TableName} ORDER BY rowid;", values, report: true, dropped);
        if (dropped.Count > 0)
        {
            try
            {
                Execute($"DELETE FROM {TableName} WHERE rowid IN ({string.Join(',', dropped.Select(id => id.ToString(CultureInfo.InvariantCulture)))});");
            }
            catch (Exception e) when (IsSqliteFailure(e))
            {
                // A store that cannot be written keeps them; they are dropped again at the next start.
            }
        }
        return values;
    }

    /// <summary>Reads rows into <paramref name="values"/> until the end or the first damaged page; true when it reached the end.</summary>
    private bool ReadRows(string sql, Dictionary<string, PreferenceValue> values, bool report, List<long>? dropped = null)
    {
        sqlite3_stmt? statement = null;
        try
        {
            try
            {
                statement = Prepare(sql);
            }
            catch (Exception e) when (!report && IsDamageFailure(e))
            {
                return false;
            }
            while (true)
            {
                try
                {
                    var rc = raw.sqlite3_step(statement);
                    if (rc != raw.SQLITE_ROW)
                    {
                        Check(rc);
                        return true;
                    }
                }
                catch (Exception e) when (!report && IsDamageFailure(e))
                {
                    return false;
                }
                if (ReadRow(statement, out var key, out var problem) is { } value)
                    values[key!] = value;
                else if (report)
                {
                    _log?.Invoke($"Preference store {Path}: {problem}; that value is dropped and the rest is kept.");
                    dropped?.Add(raw.sqlite3_column_int64(statement, 4));
                }
            }
        }
        finally
        {
            statement?.Dispose();
        }
    }

    private static PreferenceValue? ReadRow(sqlite3_stmt row, out string? key, out string problem)
    {
        key = IsNull(row, 0) ? null : ColumnValue(row, 0).ToString();
        if (key is null)
        {
            problem = "a row has no key";
            return null;
        }
        if (IsNull(row, 1) || ColumnValue(row, 1) is not long kind)
        {
            problem = $"key \"{key}\" has no kind";
            return null;
        }
        var number = IsNull(row, 2) ? null : ColumnValue(row, 2) as long?;
        switch (kind)
        {
            case (long)PreferenceKind.Int when number is >= int.MinValue and <= int.MaxValue:
                problem = string.Empty;
                return PreferenceValue.Of((int)number.Value);
            case (long)PreferenceKind.Float when number is >= int.MinValue and <= int.MaxValue:
                problem = string.Empty;
                return PreferenceValue.Of(BitConverter.Int32BitsToSingle((int)number.Value));
            case (long)PreferenceKind.String when !IsNull(row, 3):
                problem = string.Empty;
                return PreferenceValue.Of(ColumnValue(row, 3).ToString() ?? string.Empty);
            case (long)PreferenceKind.Int or (long)PreferenceKind.Float:
                var held = IsNull(row, 2) ? "no value" : $"'{ColumnValue(row, 2)}'";
                problem = $"key \"{key}\" holds {held}, which is no 32-bit integer";
                return null;
            case (long)PreferenceKind.String:
                problem = $"key \"{key}\" holds no text";
                return null;
            default:
                problem = $"key \"{key}\" has an unknown kind {kind.ToString(CultureInfo.InvariantCulture)}";
                return null;
        }
    }

    public void Write(IReadOnlyList<PreferenceChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Count == 0)
            return;
        if (_reconnect)
        {
            Connect();
            _reconnect = false;
        }
        try
        {
            WriteBatch(changes);
        }
        catch (Exception e) when (IsReadOnlyFailure(e))
        {
            // SQLite opened a file it could not write read-only; the next attempt opens it afresh, so a
            // file made writable again is written.
            Dispose();
            _reconnect = true;
            throw;
        }
    }

    private void WriteBatch(IReadOnlyList<PreferenceChange> changes)
    {
        var upsert = _upsert!;
        var delete = _delete!;
        Run(_begin!);
        try
        {
            for (var i = 0; i < changes.Count; i++)
            {
                var change = changes[i];
                if (change.Value is { } value)
                {
                    BindText(upsert, 1, change.Key);
                    SQLitePCL.raw.sqlite3_bind_int64(upsert, 2, (long)value.Kind);
                    switch (value.Kind)
                    {
                        case PreferenceKind.Int:
                            SQLitePCL.raw.sqlite3_bind_int64(upsert, 3, value.Int);
                            break;
                        case PreferenceKind.Float:
                            // Floats are kept by their bit pattern so every value, NaN and -0 included,
                            // comes back exactly; float_value is a readable copy (SQLite cannot hold NaN).
                            SQLitePCL.raw.sqlite3_bind_int64(upsert, 3, BitConverter.SingleToInt32Bits(value.Float));
                            if (!float.IsNaN(value.Float))
                                SQLitePCL.raw.sqlite3_bind_double(upsert, 4, value.Float);
                            break;
                        case PreferenceKind.String:
                            BindText(upsert, 5, value.Text);
                            break;
                        default:
                            SQLitePCL.raw.sqlite3_clear_bindings(upsert);
                            throw new ArgumentException($"Change for \"{change.Key}\" has unknown kind {value.Kind}.", nameof(changes));
                    }
                    // Parameters left unbound are NULL, as the other columns of each kind are stored.
                    Run(upsert);
                }
                else
                {
                    BindText(delete, 1, change.Key);
                    Run(delete);
                }
            }
            Run(_commit!);
        }
        catch
        {
            // A batch is all or nothing: whatever it wrote is undone before the failure goes on.
            if (SQLitePCL.raw.sqlite3_get_autocommit(_db) == 0)
                SQLitePCL.raw.sqlite3_step(_rollback!);
            SQLitePCL.raw.sqlite3_reset(_rollback!);
            throw;
        }
    }

    public void Dispose()
    {
        FinalizeStatements();
        _db?.Dispose();
    }

    public bool IsDamage(Exception failure) => failure is SqliteException sqlite && IsDamageCode(sqlite);

    /// <summary>
    /// Writes <paramref name="values"/> into a fresh file beside the store, moves the damaged store
    /// aside, puts the fresh one in its place and goes on with it; one log line says so.
    /// </summary>
    public void Rebuild(IReadOnlyDictionary<string, PreferenceValue> values, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(values);
        var fresh = Path + ".rebuilding";
        foreach (var leftover in new[] { fresh }.Concat(s_companionSuffixes.Select(suffix => fresh + suffix)))
            File.Delete(leftover);
        using (var rebuilt = new SqlitePreferenceBackend(fresh))
        {
            var changes = new List<PreferenceChange>(values.Count);
            foreach (var pair in values)
                changes.Add(new PreferenceChange(pair.Key, pair.Value));
            rebuilt.Write(changes);
        }
        Dispose();
        string aside;
        try
        {
            aside = MoveAside(Path, "damaged");
            File.Move(fresh, Path);
        }
        finally
        {
            // Whatever is in place now, fresh or (when the move failed) still the damaged one, is what the store goes on with.
            Connect();
        }
        _log?.Invoke($"Preference store {Path} is damaged ({PreferenceDiskWriter.OneLine(failure.Message)}); " +
            $"saved the {values.Count} values that could still be read into a fresh store and moved the damaged one to {aside}.");
    }

    /// <summary>Every row that can still be read from a damaged file, in the table's order and then by key.</summary>
    private Dictionary<string, PreferenceValue> ReadWhatCan()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var whole = ReadRows($"SELECT key, kind, int_value, text_value FROM {TableName} ORDER BY rowid;", values, report: false);
        if (!whole)
        {
            // Past a damaged table page, the key index may still lead to rows the scan did not reach.
            var byKey = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            ReadRows($"SELECT key, kind, int_value, text_value FROM {TableName} WHERE key IS NOT NULL ORDER BY key;", byKey, report: false);
            foreach (var pair in byKey)
                values.TryAdd(pair.Key, pair.Value);
        }
        return values;
    }

    /// <summary>Whether the store's table exists; throws when it exists in a shape this store cannot use.</summary>
    private bool CheckSchema()
    {
        var columns = new List<string>();
        var keyIsPrimary = false;
        using (var info = Prepare($"PRAGMA table_info({TableName});"))
        {
            int rc;
            while ((rc = raw.sqlite3_step(info)) == raw.SQLITE_ROW)
            {
                var name = ColumnText(info, 1);
                columns.Add(name);
                if (string.Equals(name, "key", StringComparison.OrdinalIgnoreCase) && raw.sqlite3_column_int64(info, 5) == 1)
                    keyIsPrimary = true;
            }
            Check(rc);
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

    /// <summary>
    /// Checks every page and index of the store, so damage shows now rather than in a failed save
    /// later; the damage found, or null.
    /// </summary>
    private InvalidDataException? FindDamage()
    {
        var problems = new List<string>();
        try
        {
            using var check = Prepare("PRAGMA integrity_check(20);");
            int rc;
            while ((rc = raw.sqlite3_step(check)) == raw.SQLITE_ROW)
            {
                var line = IsNull(check, 0) ? "no result" : ColumnText(check, 0);
                if (!string.Equals(line, "ok", StringComparison.Ordinal) && !line.StartsWith("***", StringComparison.Ordinal))
                    problems.AddRange(line.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
            Check(rc);
        }
        catch (Exception e) when (IsDamageFailure(e))
        {
            problems.Add(PreferenceDiskWriter.OneLine(e.Message));
        }
        if (problems.Count == 0)
            return null;
        // The report lists every damaged page; the first one says enough for the log.
        return new InvalidDataException(problems.Count > 1 ? $"damaged: {problems[0]}, and more" : $"damaged: {problems[0]}");
    }

    /// <summary>Runs each statement of <paramref name="sql"/> in turn, to its end.</summary>
    private void Execute(string sql)
    {
        var rest = sql;
        while (!string.IsNullOrWhiteSpace(rest))
        {
            var rc = raw.sqlite3_prepare_v2(_db, rest, out var statement, out var tail);
            using (statement)
            {
                Check(rc);
                // What is left is only white space or a comment: SQLite gives no statement for it.
                if (statement is null || statement.IsInvalid)
                    break;
                StepToEnd(statement);
            }
            rest = tail;
        }
    }

    private static bool IsUnreadable(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException sqlite => IsDamageCode(sqlite),
        _ => false,
    };

    // Primary result codes: SQLITE_CORRUPT, SQLITE_FORMAT, SQLITE_NOTADB.
    private static bool IsDamageCode(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 24 or 26;

    /// <summary>Moves the store and its companion files to a new name beside it; returns that name.</summary>
    internal static string MoveAside(string path, string why = "unreadable")
    {
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.{why}-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.{why}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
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
