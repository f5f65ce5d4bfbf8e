/*
 * Tests how preferences are kept, from the static Prefs front through PreferenceDiskWriter, which
 * writes on a thread of its own, down to SqlitePreferenceBackend. A set value waits in Prefs until
 * EndFrame, Save, Flush or Close hands it over, and reopening reads it back from disk. Most tests
 * work in a temporary folder through OpenPrefs and ReopenPrefs, while small in-memory backends
 * play a slow, damaged or failing store. Raw SQL and byte edits damage the file while no backend
 * has it open. The last test kills a child process in the middle of saving and checks that the
 * store holds one whole batch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Tessaly.Engine.Storage;
using Tessaly.StoreWriter;

namespace Tessaly.Tests.EngineLayer;

/// <summary>
/// Prefs is static and so shared by the tests here. xUnit runs the tests of one class one after
/// another, each on its own instance, which keeps the folder and log separate.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tessaly-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Takes lines from the recovery on opening, from the disk writer and, in one test, from Prefs
    /// itself. Tests count its lines exactly, so a new message in any of them shows up here.
    /// </summary>
    private readonly List<string> _log = [];

    public PreferenceStoreTests() => Directory.CreateDirectory(_dataDir);

    private string StorePath => Path.Combine(_dataDir, SqlitePreferenceBackend.DefaultFileName);

    /// <summary>
    /// Closing comes first: it releases the database file before the folder is deleted, and a
    /// message from the close still reaches this test's log. LogError is static and would otherwise
    /// keep pointing at this instance.
    /// </summary>
    public void Dispose()
    {
        Prefs.Close();
        Prefs.LogError = null;
        Directory.Delete(_dataDir, recursive: true);
    }

    private void OpenPrefs() => Prefs.Open(new PreferenceDiskWriter(SqlitePreferenceBackend.OpenOrRecover(_dataDir, _log.Add), _log.Add));

    /// <summary>
    /// Drops what is held in memory, so later reads come from the file. Changes not yet flushed
    /// must be written by Close.
    /// </summary>
    private void ReopenPrefs()
    {
        Prefs.Close();
        OpenPrefs();
    }

    [Fact]
    public void ValuesOfEveryKindSurviveReopen()
    {
        int[] ints = [0, -1, int.MinValue, int.MaxValue];
        // Includes values that ordinary comparison blurs: -0f equals 0f, and NaN is not equal to
        // itself under the == operator.
        float[] floats = [0.1f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue];
        // The text with a nul inside would come back as "nul" if its length were taken from a
        // terminator, and the empty text must not come back as absent.
        string[] strings = ["", "plain", "grüße ✓ 日本語 🧩", "nul\0inside", new string('x', 100_000)];

        OpenPrefs();
        for (var i = 0; i < ints.Length; i++)
            Prefs.SetInt("int." + i, ints[i]);
        for (var i = 0; i < floats.Length; i++)
            Prefs.SetFloat("float." + i, floats[i]);
        for (var i = 0; i < strings.Length; i++)
            Prefs.SetString("string." + i, strings[i]);
        Prefs.SetInt("changes.kind", 7);
        // Puts the integer on disk first, so the string that follows has to change the kind of an
        // existing row. That second change is left unflushed for Close to write.
        Prefs.Flush();
        Prefs.SetString("changes.kind", "now a string");
        ReopenPrefs();

        // The default 12345 is not among the values, so a missing key cannot pass for a stored
        // one.
        for (var i = 0; i < ints.Length; i++)
            Assert.Equal(ints[i], Prefs.GetInt("int." + i, defaultValue: 12345));
        // Compares bit patterns, which tell -0f from 0f.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("float." + i, defaultValue: 12345f)));
        for (var i = 0; i < strings.Length; i++)
            Assert.Equal(strings[i], Prefs.GetString("string." + i, defaultValue: "absent"));
        Assert.Equal("now a string", Prefs.GetString("changes.kind"));
        // Asking for an integer where a string is stored gives the default.
        Assert.Equal(0, Prefs.GetInt("changes.kind"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Uses a backend in memory with no disk writer between, so EndFrame has handed its changes
    /// over by the time it returns and WriteCount can be compared straight after.
    /// </summary>
    [Fact]
    public void A_text_built_in_a_builder_is_stored_only_when_it_differs_from_the_stored_one()
    {
        var backend = new MemoryPreferenceBackend();
        Prefs.Open(backend);
        var text = new System.Text.StringBuilder("1,0,0");
        Prefs.SetInt("kind.changes", 4);
        // Replaces an integer set in the same frame: only the text may remain, and the integer
        // read below falls back to -1.
        Prefs.SetString("kind.changes", text);
        Prefs.SetString("board", text);
        Prefs.EndFrame();
        Assert.Equal("1,0,0", Prefs.GetString("kind.changes"));
        Assert.Equal(-1, Prefs.GetInt("kind.changes", -1));
        Assert.Equal("1,0,0", backend.LoadAll()["board"].String);

        // The same text again is no change: nothing is handed to the store.
        var writes = backend.WriteCount;
        Prefs.SetString("board", text.Clear().Append("1,0,0"));
        Assert.False(Prefs.HasPendingChanges);
        Prefs.EndFrame();
        Assert.Equal(writes, backend.WriteCount);

        // A text that only starts like the stored one is a change. A reader gets one string per value.
        Prefs.SetString("board", text.Append(",1"));
        Assert.Same(Prefs.GetString("board"), Prefs.GetString("board"));
        Prefs.EndFrame();
        Assert.Equal("1,0,0,1", backend.LoadAll()["board"].String);

        // The backend keeps its own copy: the next change is not in it before it is handed over.
        var earlier = Prefs.GetString("board");
        Prefs.SetString("board", text.Clear().Append("0,1,1,0"));
        Assert.Equal("1,0,0,1", backend.LoadAll()["board"].String);
        Assert.Equal("1,0,0,1", earlier);
        Assert.Equal("0,1,1,0", Prefs.GetString("board"));
        // An emptied builder stores an empty text. It is neither a deletion nor a missing key, so
        // the default "absent" must not come back.
        Prefs.SetString("board", text.Clear());
        Assert.Equal(string.Empty, Prefs.GetString("board", "absent"));
        Prefs.EndFrame();
        Assert.Equal(PreferenceValue.Of(string.Empty), backend.LoadAll()["board"]);
    }

    /// <summary>
    /// Frames that end while a commit is stuck are merged into the next one, keeping the newest
    /// text of each key. Frame 1 is committed alone; frames 2 to 6 become one commit with board 6
    /// and colours 3, since only frame 3 of those set the colours.
    /// </summary>
    [Fact]
    public void Texts_saved_from_a_builder_while_the_writer_is_busy_reach_the_disk_as_the_frames_left_them()
    {
        var backend = new HeldBackend();
        Prefs.Open(new PreferenceDiskWriter(backend, _log.Add));
        var board = new System.Text.StringBuilder();
        var colours = new System.Text.StringBuilder();
        // Refills the same two builders on each call, so a writer that kept a reference to a
        // builder would commit the text of a later frame.
        void Frame(int n, bool withColours)
        {
            Prefs.SetString("board", board.Clear().Append("board ").Append(n));
            if (withColours)
                Prefs.SetString("colours", colours.Clear().Append("colours ").Append(n));
            Prefs.EndFrame();
        }

        // The hold must be in place before the first frame ends, or its commit could slip through.
        backend.Hold();
        Frame(1, withColours: true);
        // Without this wait the writer might not have picked up frame 1 yet, and it would be
        // merged with the frames that follow.
        backend.WaitUntilWriting();
        // The writer sits in the first commit while the frames go on writing over the same builders.
        for (var n = 2; n <= 6; n++)
            Frame(n, withColours: n == 3);
        // Readers see the newest text although the writer has not got past the first commit.
        Assert.Equal("board 6", Prefs.GetString("board"));
        backend.Release();
        Assert.True(Prefs.Flush());

        Assert.Equal(["board=board 1 colours=colours 1", "board=board 6 colours=colours 3"], backend.Commits);

        // Later frames reuse the buffers the writer is done with; what it committed before stays as it was.
        for (var n = 7; n <= 12; n++)
        {
            // Colours change on frames 8, 10 and 12 only, so some commits carry one text and
            // others two. The flush gives each frame a commit of its own.
            Frame(n, withColours: n % 2 == 0);
            Assert.True(Prefs.Flush());
        }
        Assert.Equal("board=board 12 colours=colours 12", backend.Commits[^1]);
        Assert.Equal(
            new Dictionary<string, PreferenceValue> { ["board"] = PreferenceValue.Of("board 12"), ["colours"] = PreferenceValue.Of("colours 12") },
            backend.LoadAll());
        Assert.Empty(_log);
    }

    /// <summary>
    /// Saves 20 different texts and requires that from the fourth on, SetString and EndFrame
    /// allocate nothing on the calling thread.
    /// </summary>
    [Fact]
    public void A_changed_text_saved_from_a_builder_is_handed_to_the_disk_writer_without_allocating()
    {
        OpenPrefs();
        var text = new System.Text.StringBuilder();
        long allocated = 0;
        for (var n = 0; n < 20; n++)
        {
            // The first digit flips on each round, so no text equals the one before it and each is
            // a real change. The length stays at 127 characters. Round 0 begins "1,0,0,1".
            text.Clear().Append(n % 2 == 0 ? '1' : '0');
            for (var k = 1; k < 64; k++)
                text.Append(k % 3 == n % 3 ? ",1" : ",0");
            // Counts this thread only, so what the writer allocates on its own thread is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Prefs.SetString("board", text);
            Prefs.EndFrame();
            // The first saves fill the writer's stock of buffers.
            if (n >= 3)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Waits outside the measured span until the writer has finished, so its buffer can be
            // used again in the next round.
            Assert.True(Prefs.Flush());
        }

        Assert.Equal(0, allocated);
        ReopenPrefs();
        Assert.Equal(text.ToString(), Prefs.GetString("board"));
    }

    /// <summary>A store whose writes can be held up, as a slow disk or another program's lock does; it notes each commit's texts.</summary>
    private sealed class HeldBackend : IPreferenceBackend
    {
        private readonly MemoryPreferenceBackend _inner = new();
        /// <summary>
        /// Starts open, so writes pass straight through until Hold is called.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(true);
        /// <summary>
        /// Gains one count for each write that begins, held or not. WaitUntilWriting uses up one
        /// count, so a write that ran before the hold would satisfy it too early.
        /// </summary>
        private readonly SemaphoreSlim _writing = new(0);

        /// <summary>
        /// One entry for each write, with keys in ordinal order so the text does not depend on the
        /// order of the changes. A deletion would show as the key with nothing after the equals
        /// sign.
        /// </summary>
        public List<string> Commits { get; } = [];

        public void Hold() => _open.Reset();

        public void Release() => _open.Set();

        public void WaitUntilWriting() => Assert.True(_writing.Wait(TimeSpan.FromSeconds(10)), "The writer never began to write.");

        public IReadOnlyDictionary<string, PreferenceValue> LoadAll() => _inner.LoadAll();

        public void Write(IReadOnlyList<PreferenceChange> changes)
        {
            // Signals before it blocks; the other way round, the test would wait for a signal that
            // could not come until it released the hold.
            _writing.Release();
            Assert.True(_open.Wait(TimeSpan.FromSeconds(10)), "The test never let the write go on.");
            // Read once the hold is over, as a commit that took long reads what it was handed.
            lock (Commits)
                Commits.Add(string.Join(" ", changes.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Key + "=" + c.Value?.String)));
            _inner.Write(changes);
        }

        public void Dispose()
        {
            _open.Dispose();
            _writing.Dispose();
        }
    }

    [Fact]
    public void DeletedKeysStayDeletedAndChangesApplyInOrder()
    {
        OpenPrefs();
        Prefs.SetInt("kept", 1);
        Prefs.SetInt("deleted", 2);
        Prefs.SetInt("readded", 3);
        // Puts the first three values on disk, so the deletions below have rows to remove.
        Prefs.Flush();

        // One batch with three cases: a stored key removed, a key set and removed before it ever
        // reached the disk, and a key removed and then set again with another kind. The last
        // operation on each key decides.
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

    /// <summary>
    /// A batch is written whole or not at all. The first two changes are valid and run before the
    /// third fails, so both must be undone.
    /// </summary>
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
            // "y" is missing and "x" still holds 1, so the insertion and the deletion were both
            // rolled back.
            Assert.Equal(new Dictionary<string, PreferenceValue> { ["x"] = PreferenceValue.Of(1) }, backend.LoadAll());

            // The backend must still accept a batch after a refused one, which it could not do
            // with the failed transaction left open.
            backend.Write([new("z", PreferenceValue.Of("after"))]);
        }

        using var reopened = new SqlitePreferenceBackend(StorePath);
        Assert.Equal(
            new Dictionary<string, PreferenceValue> { ["x"] = PreferenceValue.Of(1), ["z"] = PreferenceValue.Of("after") },
            reopened.LoadAll());
    }

    /// <summary>
    /// Damage switches on the names in the first column, and the test compares one of them to
    /// choose the row count, so a renamed row has to be renamed there too.
    /// </summary>
    public static TheoryData<string, string, string?> DamagedStores => new()
    {
        // damage, what survives ("all": every sound value, "none": a fresh store), what the one log line names
        { "an integer too large", "all", "\"bad\" holds '2147483648'" },
        { "an integer with no value", "all", "\"bad\" holds no value" },
        { "a float with a 64-bit pattern", "all", "\"bad\" holds '99999999999'" },
        { "a text with no value", "all", "\"bad\" holds no text" },
        { "an unknown kind", "all", "\"bad\" has an unknown kind 9" },
        { "a kind that is text", "all", "\"bad\" has no kind" },
        { "a row with no key", "all", "a row has no key" },
        { "a flipped byte in the key index", "all", "is damaged (" },
        { "a damaged table page", "some", "is damaged (" },
        { "garbage", "none", "could not be read (" },
        { "a foreign table", "none", "could not be read (" },
    };

    /// <summary>
    /// Writes a sound store, damages its file, then opens it as usual. The second column decides
    /// how many of the sound values must still be readable, and the third is looked for in the
    /// single log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_keeps_what_can_be_read_says_so_in_one_line_and_saves_again(string damage, string survives, string? logged)
    {
        // Page damage needs a table spread over many pages, so that some rows are lost while
        // others survive; for the other kinds ten rows are enough.
        var sound = WriteSoundStore(damage == "a damaged table page" ? 2000 : 10);
        Damage(damage);

        OpenPrefs();

        var line = Assert.Single(_log);
        Assert.DoesNotContain('\n', line);
        Assert.Contains(logged!, line, StringComparison.Ordinal);
        Assert.False(Prefs.HasKey("bad"));
        // Sound values begin with "value ", so the default "gone" never counts as kept.
        var kept = sound.Count(pair => Prefs.GetString(pair.Key, "gone") == pair.Value);
        switch (survives)
        {
            case "all":
                Assert.Equal(sound.Count, kept);
                break;
            case "some":
                // With 2000 rows this accepts 1 to 1999: at least one value read and at least one
                // lost.
                Assert.InRange(kept, 1, sound.Count - 1);
                break;
            default:
                Assert.Equal(0, kept);
                // A store that could not be read is set aside under a new name, and the bytes
                // there must be those Damage left behind.
                Assert.Equal(File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dataDir, "prefs.db.unreadable-*"))), _original);
                break;
        }
        // Applies to damage in the file's structure, which must leave a copy beside the mended
        // store. Lines about a single bad row do not contain these words.
        if (line.Contains("is damaged", StringComparison.Ordinal))
            Assert.Single(Directory.GetFiles(_dataDir, "prefs.db.damaged-*"));

        // The store goes on: saves land once, with no second row for a key, and nothing more is logged.
        Prefs.SetString("key.3", "changed");
        Prefs.SetInt("fresh", 1);
        ReopenPrefs();
        Assert.Equal("changed", Prefs.GetString("key.3"));
        Assert.Equal(1, Prefs.GetInt("fresh"));
        Assert.Single(_log);
        // The raw queries below open connections of their own, so Prefs lets go of the store
        // first.
        Prefs.Close();
        Assert.Equal("ok", QueryRaw("PRAGMA integrity_check;"));
        // NOT INDEXED makes SQLite walk the table itself. A faulty key index could hide a second
        // row for the same key, and the table cannot.
        Assert.Equal("0", QueryRaw("SELECT count(*) FROM (SELECT key FROM prefs NOT INDEXED GROUP BY key HAVING count(*) > 1);"));
    }

    public static TheoryData<string> UnwritableStores => ["a read-only file", "a lock held by another program"];

    /// <summary>
    /// Blocks the store before it is opened, so loading has to work without write access. Two
    /// changes then fail to save with a single log line between them, and both must reach the disk
    /// once the block is lifted. Block uses Unix file modes, hence the platform attribute.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritableStores))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_that_cannot_be_written_keeps_its_values_says_so_once_and_saves_when_it_can_again(string why)
    {
        var sound = WriteSoundStore(5);
        var blocker = Block(why);
        try
        {
            OpenPrefs();
            Assert.Equal(sound["key.4"], Prefs.GetString("key.4"));
            Prefs.SetString("key.1", "changed");
            // A save in the middle of a frame hands the change over and returns; it never waits on the lock.
            Prefs.Save();
            // The change has left Prefs and now counts as unsaved in the writer, which is why the
            // two numbers differ.
            Assert.False(Prefs.HasPendingChanges);
            Assert.Equal(1, Prefs.Backend.UnsavedCount);
            Assert.False(Prefs.Backend.Flush(TimeSpan.FromSeconds(20)));
            Assert.NotNull(Prefs.SaveProblem);
            Prefs.SetInt("more", 2);
            Prefs.EndFrame();
            // A second failed attempt, now with two changes waiting, must not add a second line to
            // the log.
            Assert.False(Prefs.Backend.Flush(TimeSpan.FromSeconds(20)));
            Assert.Contains("could not save", Assert.Single(_log), StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so the file is writable again before Dispose
            // deletes the folder.
            blocker.Dispose();
        }

        Assert.True(Prefs.Backend.Flush(TimeSpan.FromSeconds(20)));
        Assert.Null(Prefs.SaveProblem);
        // The two changes are "key.1" and "more", both kept through the failed attempts.
        Assert.Contains("saved 2 changes after failed attempts", _log[^1], StringComparison.Ordinal);
        ReopenPrefs();
        Assert.Equal("changed", Prefs.GetString("key.1"));
        Assert.Equal(2, Prefs.GetInt("more"));
        Assert.Equal(sound["key.4"], Prefs.GetString("key.4"));
    }

    /// <summary>Makes the store unwritable for this process until disposed.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private IDisposable Block(string why)
    {
        // Just one name is compared; any other value takes the path that holds a lock.
        if (why == "a read-only file")
        {
            File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var restore = () => File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Tests the effect rather than the mode bits, since the change of mode does not bind
            // every user.
            if (!CanWrite(StorePath))
                return new Undo(restore);
            // Permissions do not stop root; an immutable file does.
            if (RunTool("chattr", "+i", StorePath) && !CanWrite(StorePath))
                return new Undo(() => { RunTool("chattr", "-i", StorePath); restore(); });
            // No Undo is returned on this path, so the mode has to be put back here before the
            // test fails.
            restore();
            Assert.Fail("This machine offers no way to make a file read-only for this user.");
        }
        // Without pooling, disposing the connection really closes it and lets go of the file.
        var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // BEGIN IMMEDIATE takes the write lock at once. The inserted row stays uncommitted,
            // and under WAL other connections can go on reading the last committed values.
            begin.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs VALUES ('held', 0, 1, NULL, NULL);";
            begin.ExecuteNonQuery();
        }
        return new Undo(() =>
        {
            // Rolls back before closing, so the lock is released and the "held" row never becomes
            // part of the store.
            using (var rollback = holder.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK;";
                rollback.ExecuteNonQuery();
            }
            holder.Dispose();
        });
    }

    /// <summary>
    /// Only opens the file for reading and writing and closes it again; no byte is changed. A
    /// refusal of access and an I/O error both count as "no".
    /// </summary>
    private static bool CanWrite(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives true only for exit code 0. A tool that cannot be started counts as a failure rather
    /// than an exception, so Block can go on to its own message.
    /// </summary>
    private static bool RunTool(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// The write of "later" fails as damaged, and the writer must then rebuild with everything it
    /// knows: values loaded at opening, values saved since and the change that had just failed, but
    /// not the deleted key.
    /// </summary>
    [Fact]
    public void Damage_found_while_saving_is_mended_from_every_value_the_store_holds()
    {
        var backend = new DamagedOnceBackend();
        // Written straight to the backend before Prefs opens, so these values are known to the
        // writer only through loading.
        backend.Write([new("loaded", PreferenceValue.Of(1)), new("deleted", PreferenceValue.Of(2))]);
        Prefs.Open(new PreferenceDiskWriter(backend, _log.Add));
        Prefs.SetInt("saved", 3);
        Prefs.DeleteKey("deleted");
        Prefs.Flush();
        // Texts from a builder, committed a few times, so the writer holds them in buffers it reuses.
        var board = new System.Text.StringBuilder();
        for (var n = 1; n <= 3; n++)
        {
            Prefs.SetString("board", board.Clear().Append("board ").Append(n));
            Prefs.Flush();
        }
        backend.DamageNextWrite = true;

        Prefs.SetString("later", "four");
        Prefs.Flush();
        Prefs.SetInt("after", 5);
        // Keeps saving after the rebuild, so the writer reuses its text buffers. The rebuilt
        // values are checked afterwards and must still say "board 3".
        for (var n = 4; n <= 7; n++)
        {
            Prefs.SetString("board", board.Clear().Append("board ").Append(n));
            Prefs.Flush();
        }

        Assert.Equal(
            new Dictionary<string, PreferenceValue>
            {
                ["loaded"] = PreferenceValue.Of(1), ["saved"] = PreferenceValue.Of(3), ["later"] = PreferenceValue.Of("four"), ["board"] = PreferenceValue.Of("board 3"),
            },
            backend.RebuiltWith);
        Assert.Equal(PreferenceValue.Of(5), backend.LoadAll()["after"]);
        Assert.Equal(PreferenceValue.Of("board 7"), backend.LoadAll()["board"]);
        Assert.Null(Prefs.SaveProblem);
        // A rebuild that succeeds leaves no save problem and logs nothing through the writer.
        Assert.Empty(_log);
    }

    private sealed class DamagedOnceBackend : IPreferenceBackend, IRebuildableBackend
    {
        private readonly MemoryPreferenceBackend _inner = new();

        public bool DamageNextWrite { get; set; }

        public Dictionary<string, PreferenceValue>? RebuiltWith { get; private set; }

        public IReadOnlyDictionary<string, PreferenceValue> LoadAll() => _inner.LoadAll();

        public void Write(IReadOnlyList<PreferenceChange> changes)
        {
            if (DamageNextWrite)
            {
                // Cleared before the throw, so just one write fails and the saves after it go
                // through.
                DamageNextWrite = false;
                throw new InvalidDataException("malformed");
            }
            _inner.Write(changes);
        }

        /// <summary>
        /// Tells the writer which failures call for a rebuild; here that is the exception Write
        /// throws for damage.
        /// </summary>
        public bool IsDamage(Exception failure) => failure is InvalidDataException;

        public void Rebuild(IReadOnlyDictionary<string, PreferenceValue> values, Exception failure)
        {
            // Copies the dictionary, so keys added to or removed from the writer's own collection
            // later do not show in what the test compares.
            RebuiltWith = new Dictionary<string, PreferenceValue>(values);
            // Deletes the keys present before writing the given ones, so the result holds exactly
            // those values. ToList finishes reading the keys before the write begins to change
            // them.
            _inner.Write(_inner.LoadAll().Keys.Select(key => new PreferenceChange(key, null)).ToList());
            _inner.Write(values.Select(pair => new PreferenceChange(pair.Key, pair.Value)).ToList());
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// The file's bytes as Damage left them, compared later with the copy that was set aside.
    /// </summary>
    private byte[] _original = [];

    /// <summary>A store of string values "key.N" = "value N", written and closed as the game leaves it.</summary>
    private Dictionary<string, string> WriteSoundStore(int count)
    {
        // Forty extra characters make each row longer, so a given count fills more pages. The
        // returned pairs are what the tests expect to read back.
        var values = Enumerable.Range(0, count).ToDictionary(i => "key." + i, i => "value " + i + new string('v', 40));
        // Disposed as the method returns, so the file is closed before a test edits it.
        using var backend = new SqlitePreferenceBackend(StorePath);
        backend.Write(values.Select(pair => new PreferenceChange(pair.Key, PreferenceValue.Of(pair.Value))).ToList());
        return values;
    }

    /// <summary>
    /// Applies one named kind of damage to a closed store. In the inserted rows the second column
    /// is the kind (0 integer, 1 float, 2 text) and the third holds the integer or the float's bit
    /// pattern.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "an integer too large":
                // One more than int.MaxValue. SQLite integers have 64 bits, so the table accepts
                // it and only the reader can refuse it.
                ExecuteRaw("INSERT INTO prefs VALUES ('bad', 0, 2147483648, NULL, NULL);");
                break;
            case "an integer with no value":
                ExecuteRaw("INSERT INTO prefs VALUES ('bad', 0, NULL, NULL, NULL);");
                break;
            case "a float with a 64-bit pattern":
                // A float's pattern has 32 bits, at most 4294967295 when read as unsigned, so this
                // number cannot be one.
                ExecuteRaw("INSERT INTO prefs VALUES ('bad', 1, 99999999999, NULL, NULL);");
                break;
            case "a text with no value":
                ExecuteRaw("INSERT INTO prefs VALUES ('bad', 2, NULL, NULL, NULL);");
                break;
            case "an unknown kind":
                ExecuteRaw("INSERT INTO prefs VALUES ('bad', 9, 1, NULL, 'x');");
                break;
            case "a kind that is text":
                ExecuteRaw("INSERT INTO prefs VALUES ('bad', 'int', 1, NULL, NULL);");
                break;
            case "a row with no key":
                // Only a table written by another program can hold one.
                ExecuteRaw("PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = replace(sql, 'key TEXT NOT NULL', 'key TEXT') WHERE name = 'prefs';");
                // Goes through a new connection, which reads the edited table definition and
                // therefore accepts a NULL key.
                ExecuteRaw("INSERT INTO prefs VALUES (NULL, 0, 1, NULL, NULL);");
                break;
            case "a flipped byte in the key index":
                // The last byte of the index page's cells is part of a key: the page is sound, the index lies.
                var index = (int)(long.Parse(QueryRaw("SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_prefs_1';"), CultureInfo.InvariantCulture) - 1);
                // SQLite numbers pages from 1, hence the subtraction above. With 4096-byte pages
                // and root page 3, the index is 2 and the offset 12287, the last byte of that
                // page.
                FlipByte(index * 4096 + 4095);
                break;
            case "a damaged table page":
                using (var file = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
                {
                    // Leaves the header and the first pages alone, so the file still opens as a database.
                    file.Position = file.Length / 2;
                    file.Write(new byte[8192].Select((_, i) => (byte)(i * 31)).ToArray());
                }
                break;
            case "garbage":
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes on each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "a foreign table":
                // Starts from an empty file, so the store is a valid database whose prefs table
                // has other columns.
                File.Delete(StorePath);
                ExecuteRaw("CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('key.1', x'00');");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
        // Taken after the damage is done, when the helpers have closed their connections and
        // streams.
        _original = File.ReadAllBytes(StorePath);
    }

    /// <summary>
    /// Reading moves the position on by one, so it is set back before the write. Flipping the
    /// lowest bit always gives a different byte: '9' (0x39) becomes '8' (0x38).
    /// </summary>
    private void FlipByte(long offset)
    {
        using var file = new FileStream(StorePath, FileMode.Open, FileAccess.ReadWrite);
        file.Position = offset;
        var b = file.ReadByte();
        file.Position = offset;
        file.WriteByte((byte)(b ^ 0x01));
    }

    /// <summary>
    /// Returns the first column of the first row as culture-independent text, or an empty string
    /// when there is no value.
    /// </summary>
    private string QueryRaw(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void A_new_store_is_made_in_WAL_mode_with_its_table_and_schema_version()
    {
        // The table and the version are set by one text of two statements: both run.
        OpenPrefs();
        Prefs.SetInt("x", 1);
        Prefs.Close();

        Assert.Equal("1", QueryRaw("PRAGMA user_version;"));
        // WAL mode is recorded in the database file, so a fresh connection reports it.
        Assert.Equal("wal", QueryRaw("PRAGMA journal_mode;"));
        Assert.Equal("1", QueryRaw("SELECT int_value FROM prefs WHERE key = 'x';"));
    }

    /// <summary>
    /// Two stores are moved from the same path in turn. The second must get another name, and it
    /// has no companion files, so their absence must not stop the move.
    /// </summary>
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

    /// <summary>
    /// Runs each statement in the text on a connection that is closed on return, so the next step
    /// finds the file free.
    /// </summary>
    private void ExecuteRaw(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A folder in place of the database cannot be opened, but that says nothing about damaged
    /// contents. The error must reach the caller, with nothing renamed and nothing logged.
    /// </summary>
    [Fact]
    public void StoreThatCannotBeOpenedForOtherReasonsIsNotMovedAside()
    {
        Directory.CreateDirectory(StorePath);

        Assert.ThrowsAny<SqliteException>(() => SqlitePreferenceBackend.OpenOrRecover(_dataDir, _log.Add));

        Assert.True(Directory.Exists(StorePath));
        Assert.Empty(Directory.GetFileSystemEntries(_dataDir, "*unreadable*"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Here Prefs writes to the backend with no disk writer between, so Prefs itself keeps the
    /// changes and logs through LogError. The log grows by one line on the first failure, none on
    /// the second and one on recovery.
    /// </summary>
    [Fact]
    public void FailedSaveIsLoggedOnceAndRetriedUntilItSucceeds()
    {
        var backend = new FlakyBackend();
        Prefs.LogError = _log.Add;
        Prefs.Open(backend);
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "two");
        backend.Failing = true;

        Prefs.Flush();
        Prefs.SetFloat("c", 3f);
        Prefs.Flush();

        // The failed changes stay pending, and "c" joins them for the next attempt.
        Assert.True(Prefs.HasPendingChanges);
        var failure = Assert.Single(_log);
        Assert.Contains("disk full", failure, StringComparison.Ordinal);
        Assert.Empty(backend.LoadAll());

        backend.Failing = false;
        Prefs.Flush();

        Assert.False(Prefs.HasPendingChanges);
        Assert.Equal(2, _log.Count);
        Assert.Equal(
            new Dictionary<string, PreferenceValue> { ["a"] = PreferenceValue.Of(1), ["b"] = PreferenceValue.Of("two"), ["c"] = PreferenceValue.Of(3f) },
            backend.LoadAll());

        Prefs.SetInt("a", 5);
        backend.Failing = true;
        Prefs.Close();
        // Closing while the store still fails adds two lines: the failure, and then the count of
        // changes given up. Nothing stays pending afterwards.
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
            // Throws before the inner store is touched, so a failed write leaves nothing behind.
            if (Failing)
                throw new IOException("disk full");
            _inner.Write(changes);
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Starts a writer process on the same folder 20 times, kills it at a random moment and reopens
    /// the store. The counter it finds must belong to a whole batch and must never be lower than in
    /// the round before.
    /// </summary>
    [Fact]
    public async Task KilledWriterNeverCorruptsTheStoreOrLosesCommittedBatches()
    {
        const int rounds = 20;
        var writer = StoreWriterPath();
        // Part of the failure messages, so the same sequence of delays can be used again.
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
            // Reads the error stream in the background, so a child that writes much to it does not
            // block on a full pipe.
            var errors = child.StandardError.ReadToEndAsync();

            Assert.Equal("opening", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // Every other round is killed while the writer may still be opening the store; the rest
            // once it is saving frame after frame.
            if (round % 2 == 1)
            {
                // The child reports the counter it found, which must be the one this process read
                // after the previous kill.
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
            // In the early-kill rounds the start line may have been printed before the kill
            // without having been read yet; such a writer counts as started too.
            if (rest.Length > 0)
            {
                Assert.Equal($"start {counter}", rest.TrimEnd());
                started++;
            }

            var stored = ReadWholeBatch(context);
            // Higher is fine, since the child may have committed many batches. Lower would mean a
            // committed batch was lost.
            Assert.True(stored >= counter, $"{context}: counter went back from {counter} to {stored}");
            counter = stored;
        }

        // The ten odd rounds each wait for the start line, so ten is the least that can be
        // reached.
        Assert.True(started >= rounds / 2, $"only {started} writers got to write");
        Assert.True(counter > 0, "no batch survived any round");
    }

    /// <summary>Reopens the store as the game would and checks that it holds one whole batch.</summary>
    private int ReadWholeBatch(string context)
    {
        // Opens through the recovery path, which logs when it finds damage, so an empty log shows
        // that no repair was needed.
        using var backend = SqlitePreferenceBackend.OpenOrRecover(_dataDir, _log.Add);
        Assert.True(_log.Count == 0, $"{context}: {string.Join(" | ", _log)}");
        var values = backend.LoadAll();
        // An empty store is accepted as counter 0, as when a writer was killed before its first
        // commit.
        if (values.Count == 0)
            return 0;

        var counter = values[StoreWriterKeys.Counter].Int;
        Assert.Equal(PreferenceValue.Of(StoreWriterKeys.TextFor(counter)), values[StoreWriterKeys.Text]);
        Assert.Equal(PreferenceValue.Of((float)counter), values[StoreWriterKeys.Float]);
        // Each extra value is the counter plus its index, so one left over from another batch
        // would not match.
        for (var i = 0; i < StoreWriterKeys.ExtraCount; i++)
            Assert.Equal(PreferenceValue.Of(counter + i), values[StoreWriterKeys.Extra(i)]);
        // This key exists only for even counters, so an odd batch must also have deleted it; a
        // leftover would reveal a half-applied batch.
        if (counter % 2 == 0)
            Assert.Equal(PreferenceValue.Of(counter), values[StoreWriterKeys.Even]);
        else
            Assert.False(values.ContainsKey(StoreWriterKeys.Even), $"{context}: even-only key present at {counter}");
        // Rules out stray keys: the counter, text and float plus the extras, and one more when the
        // counter is even.
        Assert.Equal(StoreWriterKeys.ExtraCount + 3 + (counter % 2 == 0 ? 1 : 0), values.Count);
        return counter;
    }

    /// <summary>
    /// The path comes from assembly metadata set at build time. Single throws if the entry is
    /// missing or appears twice.
    /// </summary>
    private static string StoreWriterPath()
    {
        var path = typeof(PreferenceStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value;
        Assert.True(File.Exists(path), $"The store writer was not built at {path}; build the test project to build it.");
        return path!;
    }

    /// <summary>
    /// Tries the host named by the environment, then the current process if it is dotnet itself,
    /// and last the bare name, which the system looks up on the path. A test runner may have
    /// another executable name, so the current process cannot simply be assumed.
    /// </summary>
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
