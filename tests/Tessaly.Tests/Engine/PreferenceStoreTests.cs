using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Tessaly.Engine.Storage;
using Tessaly.StoreWriter;

namespace Tessaly.Tests.EngineLayer;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tessaly-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public PreferenceStoreTests() => Directory.CreateDirectory(_dataDir);

    private string StorePath => Path.Combine(_dataDir, SqlitePreferenceBackend.DefaultFileName);

    public void Dispose()
    {
        Prefs.Close();
        Prefs.LogError = null;
        Directory.Delete(_dataDir, recursive: true);
    }

    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The preference store owns the backend once opened and closes it.")]
    private void OpenPrefs() => Prefs.Open(SqlitePreferenceBackend.OpenOrRecover(_dataDir, _log.Add));

    private void ReopenPrefs()
    {
        Prefs.Close();
        OpenPrefs();
    }

    [Fact]
    public void ValuesOfEveryKindSurviveReopen()
    {
        int[] ints = [0, -1, int.MinValue, int.MaxValue];
        float[] floats = [0.1f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue];
        string[] strings = ["", "plain", "grüße ✓ 日本語 🧩", "nul\0inside", new string('x', 100_000)];

        OpenPrefs();
        for (var i = 0; i < ints.Length; i++)
            Prefs.SetInt("int." + i, ints[i]);
        for (var i = 0; i < floats.Length; i++)
            Prefs.SetFloat("float." + i, floats[i]);
        for (var i = 0; i < strings.Length; i++)
            Prefs.SetString("string." + i, strings[i]);
        Prefs.SetInt("changes.kind", 7);
        Prefs.Save();
        Prefs.SetString("changes.kind", "now a string");
        ReopenPrefs();

        for (var i = 0; i < ints.Length; i++)
            Assert.Equal(ints[i], Prefs.GetInt("int." + i, defaultValue: 12345));
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("float." + i, defaultValue: 12345f)));
        for (var i = 0; i < strings.Length; i++)
            Assert.Equal(strings[i], Prefs.GetString("string." + i, defaultValue: "absent"));
        Assert.Equal("now a string", Prefs.GetString("changes.kind"));
        Assert.Equal(0, Prefs.GetInt("changes.kind"));
        Assert.Empty(_log);
    }

    [Fact]
    public void DeletedKeysStayDeletedAndChangesApplyInOrder()
    {
        OpenPrefs();
        Prefs.SetInt("kept", 1);
        Prefs.SetInt("deleted", 2);
        Prefs.SetInt("readded", 3);
        Prefs.Save();

        Prefs.DeleteKey("deleted");
        Prefs.SetInt("set-then-deleted", 4);
        Prefs.DeleteKey("set-then-deleted");
        Prefs.DeleteKey("readded");
        Prefs.SetString("readded", "back");
        ReopenPrefs();

        Assert.Equal(1, Prefs.GetInt("kept"));
        Assert.False(Prefs.HasKey("deleted"));
        Assert.False(Prefs.HasKey("set-then-deleted"));
        Assert.Equal("back", Prefs.GetString("readded"));
    }

    [Fact]
    public void FailedBatchLeavesNoneOfItsChanges()
    {
        using (var backend = new SqlitePreferenceBackend(StorePath))
        {
            backend.Write([new("x", PreferenceValue.Of(1))]);
            // The missing key is refused only when its change runs, after the first two.
            Assert.Throws<InvalidOperationException>(() => backend.Write(
            [
                new("y", PreferenceValue.Of(2)),
                new("x", null),
                new(null!, PreferenceValue.Of(3)),
            ]));
            Assert.Equal(new Dictionary<string, PreferenceValue> { ["x"] = PreferenceValue.Of(1) }, backend.LoadAll());

            backend.Write([new("z", PreferenceValue.Of("after"))]);
        }

        using var reopened = new SqlitePreferenceBackend(StorePath);
        Assert.Equal(
            new Dictionary<string, PreferenceValue> { ["x"] = PreferenceValue.Of(1), ["z"] = PreferenceValue.Of("after") },
            reopened.LoadAll());
    }

    public static TheoryData<string> UnreadableStores => ["garbage", "foreign table", "damaged page", "unknown kind"];

    [Theory]
    [MemberData(nameof(UnreadableStores))]
    public void UnreadableStoreIsMovedAsideWithOneLogLineAndStartsEmpty(string damage)
    {
        MakeUnreadableStore(damage);
        var original = File.ReadAllBytes(StorePath);

        OpenPrefs();

        var line = Assert.Single(_log);
        Assert.DoesNotContain('\n', line);
        var aside = Assert.Single(Directory.GetFiles(_dataDir, "prefs.db.unreadable-*"));
        Assert.StartsWith($"Preference store {StorePath} could not be read (", line, StringComparison.Ordinal);
        Assert.EndsWith($"); moved it to {aside} and starting on defaults.", line, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.False(Prefs.HasKey("old"));

        Prefs.SetInt("fresh", 1);
        ReopenPrefs();
        Assert.Equal(1, Prefs.GetInt("fresh"));
        Assert.Single(_log);
    }

    [Fact]
    public void MovingAsideTakesTheCompanionFilesAndNeverOverwrites()
    {
        File.WriteAllText(StorePath, "first");
        File.WriteAllText(StorePath + "-wal", "first wal");
        File.WriteAllText(StorePath + "-shm", "first shm");
        var first = SqlitePreferenceBackend.MoveAside(StorePath);
        File.WriteAllText(StorePath, "second");
        var second = SqlitePreferenceBackend.MoveAside(StorePath);

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("first wal", File.ReadAllText(first + "-wal"));
        Assert.Equal("first shm", File.ReadAllText(first + "-shm"));
        Assert.Equal("second", File.ReadAllText(second));
        // A WAL left beside a new store would be replayed into it.
        Assert.Empty(Directory.GetFiles(_dataDir, "prefs.db-*"));
    }

    private void MakeUnreadableStore(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[4096];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "foreign table":
                ExecuteRaw("CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('old', x'00');");
                break;
            case "damaged page":
                using (var backend = new SqlitePreferenceBackend(StorePath))
                {
                    var changes = new List<PreferenceChange>();
                    for (var i = 0; i < 2000; i++)
                        changes.Add(new("old." + i, PreferenceValue.Of(new string('v', 50))));
                    backend.Write(changes);
                }
                using (var file = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
                {
                    // Leaves the header and the first pages alone, so the file still opens as a database.
                    file.Position = file.Length / 2;
                    file.Write(new byte[8192].Select((_, i) => (byte)(i * 31)).ToArray());
                }
                break;
            case "unknown kind":
                using (var backend = new SqlitePreferenceBackend(StorePath))
                    backend.Write([new("old", PreferenceValue.Of(1))]);
                ExecuteRaw("UPDATE prefs SET kind = 9;");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    private void ExecuteRaw(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void StoreThatCannotBeOpenedForOtherReasonsIsNotMovedAside()
    {
        Directory.CreateDirectory(StorePath);

        Assert.ThrowsAny<SqliteException>(() => SqlitePreferenceBackend.OpenOrRecover(_dataDir, _log.Add));

        Assert.True(Directory.Exists(StorePath));
        Assert.Empty(Directory.GetFileSystemEntries(_dataDir, "*unreadable*"));
        Assert.Empty(_log);
    }

    [Fact]
    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The preference store owns the backend once opened and closes it.")]
    public void FailedSaveIsLoggedOnceAndRetriedUntilItSucceeds()
    {
        var backend = new FlakyBackend();
        Prefs.LogError = _log.Add;
        Prefs.Open(backend);
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "two");
        backend.Failing = true;

        Prefs.Save();
        Prefs.SetFloat("c", 3f);
        Prefs.Save();

        Assert.True(Prefs.HasPendingChanges);
        var failure = Assert.Single(_log);
        Assert.Contains("disk full", failure, StringComparison.Ordinal);
        Assert.Empty(backend.LoadAll());

        backend.Failing = false;
        Prefs.Save();

        Assert.False(Prefs.HasPendingChanges);
        Assert.Equal(2, _log.Count);
        Assert.Equal(
            new Dictionary<string, PreferenceValue> { ["a"] = PreferenceValue.Of(1), ["b"] = PreferenceValue.Of("two"), ["c"] = PreferenceValue.Of(3f) },
            backend.LoadAll());

        Prefs.SetInt("a", 5);
        backend.Failing = true;
        Prefs.Close();
        Assert.Equal(4, _log.Count);
        Assert.Contains("1 unsaved changes", _log[3], StringComparison.Ordinal);
        Assert.False(Prefs.HasPendingChanges);
    }

    private sealed class FlakyBackend : IPreferenceBackend
    {
        private readonly MemoryPreferenceBackend _inner = new();

        public bool Failing { get; set; }

        public IReadOnlyDictionary<string, PreferenceValue> LoadAll() => _inner.LoadAll();

        public void Write(IReadOnlyList<PreferenceChange> changes)
        {
            if (Failing)
                throw new IOException("disk full");
            _inner.Write(changes);
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public async Task KilledWriterNeverCorruptsTheStoreOrLosesCommittedBatches()
    {
        const int rounds = 20;
        var writer = StoreWriterPath();
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var counter = 0;
        var started = 0;

        for (var round = 0; round < rounds; round++)
        {
            var context = $"round {round}, seed {seed}";
            var start = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(_dataDir);
            using var child = Process.Start(start)!;
            var errors = child.StandardError.ReadToEndAsync();

            Assert.Equal("opening", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // Every other round is killed while the writer may still be opening the store; the rest
            // once it is saving frame after frame.
            if (round % 2 == 1)
            {
                Assert.Equal($"start {counter}", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
                started++;
                await Task.Delay(random.Next(10, 250));
            }
            else
            {
                await Task.Delay(random.Next(0, 120));
            }
            child.Kill();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal("", await errors);
            var rest = await child.StandardOutput.ReadToEndAsync();
            if (rest.Length > 0)
            {
                Assert.Equal($"start {counter}", rest.TrimEnd());
                started++;
            }

            var stored = ReadWholeBatch(context);
            Assert.True(stored >= counter, $"{context}: counter went back from {counter} to {stored}");
            counter = stored;
        }

        Assert.True(started >= rounds / 2, $"only {started} writers got to write");
        Assert.True(counter > 0, "no batch survived any round");
    }

    /// <summary>Reopens the store as the game would and checks that it holds one whole batch.</summary>
    private int ReadWholeBatch(string context)
    {
        using var backend = SqlitePreferenceBackend.OpenOrRecover(_dataDir, _log.Add);
        Assert.True(_log.Count == 0, $"{context}: {string.Join(" | ", _log)}");
        var values = backend.LoadAll();
        if (values.Count == 0)
            return 0;

        var counter = values[StoreWriterKeys.Counter].Int;
        Assert.Equal(PreferenceValue.Of(StoreWriterKeys.TextFor(counter)), values[StoreWriterKeys.Text]);
        Assert.Equal(PreferenceValue.Of((float)counter), values[StoreWriterKeys.Float]);
        for (var i = 0; i < StoreWriterKeys.ExtraCount; i++)
            Assert.Equal(PreferenceValue.Of(counter + i), values[StoreWriterKeys.Extra(i)]);
        if (counter % 2 == 0)
            Assert.Equal(PreferenceValue.Of(counter), values[StoreWriterKeys.Even]);
        else
            Assert.False(values.ContainsKey(StoreWriterKeys.Even), $"{context}: even-only key present at {counter}");
        Assert.Equal(StoreWriterKeys.ExtraCount + 3 + (counter % 2 == 0 ? 1 : 0), values.Count);
        return counter;
    }

    private static string StoreWriterPath()
    {
        var path = typeof(PreferenceStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value;
        Assert.True(File.Exists(path), $"The store writer was not built at {path}; build the test project to build it.");
        return path!;
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return current;
        return "dotnet";
    }
}
