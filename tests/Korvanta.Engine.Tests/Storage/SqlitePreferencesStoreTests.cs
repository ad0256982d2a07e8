/*
 * Tests the preferences store that keeps typed values in memory and writes them to an SQLite file
 * when a frame is committed. Most tests write through one store and read through a second one
 * opened on the same file or on a copy, because the first would answer from memory and prove
 * nothing about the disk. CopyAsKilled imitates a process that died, and Damage prepares files the
 * store cannot use. The remaining tests cover typing and deletion, which the in-memory store must
 * share, failed commits, and a path where no file can be made.
 */
using Korvanta.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Korvanta.Engine.Tests.Storage;

public sealed class SqlitePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each gets its own folder
    /// and database and cases cannot see one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvanta-prefs-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "prefs.db");

    public SqlitePreferencesStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because a file is still in use is left behind rather
        // than failing a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Values that are easily lost on the way through a database: the ends of the int range, floats
    /// that depend on their exact bits, text with control characters or a zero in the middle, an
    /// empty string that must not turn into a missing value, and a key outside ASCII.
    /// </summary>
    private static readonly (string Key, object Value)[] Samples =
    [
        ("int.min", int.MinValue),
        ("int.max", int.MaxValue),
        ("coins", 5000),
        ("volume", 0.2f),
        ("tiny", 1.17549435E-38f),
        ("pi", 3.14159274f),
        ("negzero", -0.0f),
        ("inf", float.PositiveInfinity),
        ("nan", float.NaN),
        ("name", "اللاعب _ 42"),
        ("plate", "أأأ"),
        ("mixed", "Ünïcødé ✓ 🚗 \u0001 tab\t"),
        ("nul", "a\0b"),
        ("empty", ""),
        ("كلمة", "Arabic key"),
    ];

    private static void WriteSamples(IPreferencesStore s)
    {
        foreach (var (k, v) in Samples)
        {
            // The boxed type of the sample picks the setter, so the same table drives both writing
            // and checking.
            switch (v)
            {
                case int i: s.SetInt(k, i); break;
                case float f: s.SetFloat(k, f); break;
                case string t: s.SetString(k, t); break;
            }
        }
    }

    private static void AssertSamples(IPreferencesStore s)
    {
        foreach (var (k, v) in Samples)
        {
            // Checked first, and the defaults used below (7 and "default") match no sample, so a
            // missing or wrongly typed entry cannot pass as a stored one.
            Assert.True(s.HasKey(k), k);
            switch (v)
            {
                case int i: Assert.Equal(i, s.GetInt(k, 7)); break;
                // Bit-exact: float precision, negative zero and NaN must come back unchanged.
                case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(s.GetFloat(k, 7))); break;
                case string t: Assert.Equal(t, s.GetString(k, "default")); break;
            }
        }
    }

    [Fact]
    public void Values_round_trip_through_the_file_with_their_types()
    {
        using (var s = SqlitePreferencesStore.Open(DbPath))
        {
            Assert.True(s.IsPersistent);
            WriteSamples(s);
            AssertSamples(s); // served from memory before any commit
            s.CommitFrame();
        }
        // The first store is disposed by now, so these values can come only from the file.
        using (var s = SqlitePreferencesStore.Open(DbPath))
        {
            AssertSamples(s);
            Assert.Null(s.MovedAsidePath);
        }
    }

    /// <summary>
    /// Tests using this list run once per kind, which holds the in-memory store and the SQLite one
    /// to the same behaviour.
    /// </summary>
    public static TheoryData<string> StoreKinds => new() { "memory", "sqlite" };

    private IPreferencesStore Make(string kind) =>
        kind == "memory" ? new MemoryPreferencesStore() : SqlitePreferencesStore.Open(DbPath);

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Reading_a_key_with_another_type_gives_the_default(string kind)
    {
        using var s = Make(kind);
        s.SetInt("k", 5);
        // There is no conversion between types: the stored int 5 is not returned as 5.0, the
        // caller's default 7 is. The key still counts as present.
        Assert.Equal(7f, s.GetFloat("k", 7f));
        Assert.Equal("d", s.GetString("k", "d"));
        Assert.True(s.HasKey("k"));

        // Writing another type replaces the type too.
        s.SetString("k", "text");
        Assert.Equal(9, s.GetInt("k", 9));
        Assert.Equal("text", s.GetString("k"));

        Assert.Equal(3, s.GetInt("absent", 3));
        Assert.False(s.HasKey("absent"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Delete_key_and_delete_all(string kind)
    {
        using var s = Make(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        // Deleting a key that does not exist is allowed and leaves the others alone.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(0, s.GetInt("a"));
        Assert.Equal(2, s.GetInt("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        // The default differs from the old value 2, so a leftover would show.
        Assert.Equal(5000, s.GetInt("b", 5000));
    }

    [Fact]
    public void Deletes_and_a_reset_reach_the_file_in_frame_order()
    {
        using (var s = SqlitePreferencesStore.Open(DbPath))
        {
            // These three must be in the file before the deletes, otherwise the later frames would
            // have nothing on disk to remove.
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetInt("c", 3);
            s.CommitFrame();
            s.DeleteKey("a");
            s.CommitFrame();
            // A reset followed by new values in the same frame keeps only the new values.
            s.DeleteAll();
            s.SetInt("d", 4);
            s.CommitFrame();
            // A key deleted and written again in one frame keeps the last write.
            s.SetInt("e", 1); s.DeleteKey("e"); s.SetInt("e", 5);
            s.CommitFrame();
        }
        // Reading through a new store shows the order that reached the file: a removed on its own,
        // b and c by the reset, d and e written afterwards.
        using (var s = SqlitePreferencesStore.Open(DbPath))
        {
            Assert.False(s.HasKey("a"));
            Assert.False(s.HasKey("b"));
            Assert.False(s.HasKey("c"));
            Assert.Equal(4, s.GetInt("d"));
            Assert.Equal(5, s.GetInt("e"));
        }
    }

    /// <summary>
    /// Copies the store files while the connection is open and will never be closed: exactly what a killed
    /// process leaves on disk.
    /// </summary>
    private string CopyAsKilled(string name)
    {
        var copy = Path.Combine(_dir, name);
        // Recent commits may exist only in the -wal file, so copying the main file alone could
        // lose them. Either side file may be absent. File.Copy refuses to overwrite, so a test
        // needs a new name for each copy.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(DbPath + suffix)) File.Copy(DbPath + suffix, copy + suffix);
        return copy;
    }

    [Fact]
    public void Every_committed_frame_survives_a_kill_and_an_uncommitted_one_is_absent()
    {
        // The store must stay open until the copy is taken. Closing the last connection normally
        // folds the WAL into the main file and removes it, which a killed process never gets to
        // do.
        var s = SqlitePreferencesStore.Open(DbPath);
        try
        {
            for (int frame = 1; frame <= 50; frame++)
            {
                s.SetInt("coins", 5000 + frame);
                s.SetString("frame", $"frame {frame}");
                s.CommitFrame();
            }
            s.SetFloat("music", 0.7f);
            s.CommitFrame();
            s.SetInt("coins", 1); // changed after the last commit: lost by a kill in this frame
            // Makes sure that the copy really exercises recovery from a WAL and not just the
            // reading of a finished main file.
            Assert.True(File.Exists(DbPath + "-wal"));

            var copy = CopyAsKilled("killed.db");
            using var reopened = SqlitePreferencesStore.Open(copy);
            Assert.True(reopened.IsPersistent);
            Assert.Null(reopened.MovedAsidePath);
            // Frame 50 wrote 5000 + 50. Reading 1 here would mean that an uncommitted change had
            // leaked to disk.
            Assert.Equal(5050, reopened.GetInt("coins"));
            Assert.Equal("frame 50", reopened.GetString("frame"));
            Assert.Equal(0.7f, reopened.GetFloat("music"));
        }
        finally { s.Dispose(); }
    }

    [Fact]
    public void A_flushed_store_survives_a_kill_without_its_wal()
    {
        var s = SqlitePreferencesStore.Open(DbPath);
        try
        {
            s.SetInt("fuel", 3);
            s.SetString("playerName", "اللاعب _ 7");
            // No CommitFrame comes before this, so Flush has to write the pending values itself as
            // well as move them into the main file.
            s.Flush();
            // After the checkpoint the main file alone holds everything.
            var copy = Path.Combine(_dir, "main-only.db");
            File.Copy(DbPath, copy);
            using var reopened = SqlitePreferencesStore.Open(copy);
            Assert.Equal(3, reopened.GetInt("fuel"));
            Assert.Equal("اللاعب _ 7", reopened.GetString("playerName"));
        }
        finally { s.Dispose(); }
    }

    [Fact]
    public void A_torn_wal_tail_keeps_the_earlier_commits_and_is_not_treated_as_damage()
    {
        var s = SqlitePreferencesStore.Open(DbPath);
        string copy;
        try
        {
            s.SetInt("a", 1);
            s.CommitFrame();
            // A separate, larger commit, so that the end of the WAL belongs to b and the cut below
            // does not reach the commit of a.
            s.SetString("b", new string('x', 3000));
            s.CommitFrame();
            copy = CopyAsKilled("torn.db");
        }
        finally { s.Dispose(); }

        // Cut the last WAL frame in half, as an interrupted write would.
        using (var wal = new FileStream(copy + "-wal", FileMode.Open))
            wal.SetLength(wal.Length - 2000);

        // SQLite replays a WAL up to its last complete commit and ignores what follows. The store
        // must accept that as a normal recovery: b is gone, a is kept and no file is moved aside.
        using var reopened = SqlitePreferencesStore.Open(copy);
        Assert.True(reopened.IsPersistent);
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(reopened.HasKey("b"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "foreign schema", "wrong value table" };

    /// <summary>
    /// Leaves an unusable file at DbPath with all handles closed, so that the store can open and
    /// rename it afterwards.
    /// </summary>
    private void Damage(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "truncated":
                using (var s = SqlitePreferencesStore.Open(DbPath))
                {
                    // 400 values of 200 characters come to about 80,000 bytes. The file is then
                    // long enough that half of it still starts like a real database but lacks
                    // pages it refers to.
                    for (int i = 0; i < 400; i++) s.SetString("key" + i, new string((char)('a' + i % 26), 200));
                    s.CommitFrame();
                }
                var length = new FileInfo(DbPath).Length;
                Assert.True(length > 40_000, "the database should span many pages");
                using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(length / 2);
                break;
            case "foreign schema":
                // With pooling on, the connection could keep the file open after Dispose and get
                // in the way of moving it.
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A healthy database belonging to something else: SQLite opens it without
                    // complaint, so the store has to look at the tables to reject it.
                    cmd.CommandText = "CREATE TABLE scores (id INTEGER PRIMARY KEY, points INTEGER); INSERT INTO scores VALUES (1, 99);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "wrong value table":
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // The table has the name the store uses but lacks its key, type and value
                    // columns, so finding a table called prefs is not enough.
                    cmd.CommandText = "CREATE TABLE prefs (name TEXT); PRAGMA user_version=1;";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string kind)
    {
        Damage(kind);
        // Taken before the store touches the file, to prove below that the moved file is byte for
        // byte the same.
        var original = File.ReadAllBytes(DbPath);
        var errors = new List<string>();
        // The log event is shared by the whole process, so lines from other tests can arrive here,
        // possibly on other threads. The unique path picks out this test's lines, and the lock
        // protects the list while adding.
        void Capture(string line) { if (line.Contains("[error]") && line.Contains(DbPath)) lock (errors) errors.Add(line); }
        Log.LineWritten += Capture;
        try
        {
            using (var s = SqlitePreferencesStore.Open(DbPath))
            {
                Assert.True(s.IsPersistent);
                Assert.NotNull(s.MovedAsidePath);
                Assert.StartsWith(DbPath + ".unreadable-", s.MovedAsidePath);
                Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!)); // kept as it was
                // The user's old data is now under another name, so the error line has to say
                // where.
                Assert.Contains(errors, l => l.Contains(s.MovedAsidePath!));
                Assert.False(s.HasKey("key1"));
                Assert.Equal(5000, s.GetInt("coins", 5000));

                // The fresh file works.
                s.SetInt("coins", 42);
                s.CommitFrame();
            }
            using (var s = SqlitePreferencesStore.Open(DbPath))
            {
                // The replacement file must be accepted on the next start; otherwise preferences
                // would be reset on each run.
                Assert.Null(s.MovedAsidePath);
                Assert.Equal(42, s.GetInt("coins"));
            }
        }
        finally { Log.LineWritten -= Capture; }
    }

    [Fact]
    public void An_empty_file_left_by_an_interrupted_first_start_opens_as_a_new_store()
    {
        // SQLite treats a file of zero length as a new, empty database, so this must not count as
        // damage.
        File.WriteAllBytes(DbPath, []);
        using var s = SqlitePreferencesStore.Open(DbPath);
        Assert.True(s.IsPersistent);
        Assert.Null(s.MovedAsidePath);
        s.SetInt("fuel", 8);
        s.CommitFrame();
        // Opens a copy while the first store is still open, so the value is read from what the
        // commit put on disk.
        using var again = SqlitePreferencesStore.Open(CopyAsKilled("empty-then-used.db"));
        Assert.Equal(8, again.GetInt("fuel"));
    }

    [Fact]
    public void A_damaged_file_takes_its_wal_and_shm_along_when_moved_aside()
    {
        // Too short for the 100-byte SQLite header. The side files get recognisable bytes, so that
        // the checks can tell they were moved and not made anew.
        File.WriteAllBytes(DbPath, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17]);
        File.WriteAllBytes(DbPath + "-wal", [9, 9, 9]);
        File.WriteAllBytes(DbPath + "-shm", [8, 8]);
        using var s = SqlitePreferencesStore.Open(DbPath);
        Assert.NotNull(s.MovedAsidePath);
        // The suffixes are added to the new name, which keeps the three files together as one set.
        // A WAL left behind would lie next to a fresh database it does not belong to.
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(s.MovedAsidePath + "-wal"));
        Assert.Equal(new byte[] { 8, 8 }, File.ReadAllBytes(s.MovedAsidePath + "-shm"));
    }

    [Fact]
    public void A_write_that_fails_stays_in_memory_and_is_written_at_a_later_commit()
    {
        using var s = SqlitePreferencesStore.Open(DbPath);
        s.SetInt("coins", 1);
        s.CommitFrame();

        // Another process holds the write lock: this frame's commit fails without throwing.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var tx = other.BeginTransaction(); // BEGIN IMMEDIATE: takes the write lock
            using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT OR REPLACE INTO prefs (key, type, value) VALUES ('other', 1, 1);";
                cmd.ExecuteNonQuery();
            }
            // The lock is still held, so this commit cannot reach the file. The new value must
            // stay readable from memory all the same.
            s.SetInt("coins", 2);
            s.CommitFrame();
            Assert.Equal(2, s.GetInt("coins"));
            // Releases the write lock and discards the other connection's row, clearing the way
            // for the next commit.
            tx.Rollback();
        }

        // Nothing was set since the failed commit, so this works only if the store remembered that
        // coins was still unwritten.
        s.CommitFrame(); // the retry
        // Copied before s is disposed, so a write made during closing cannot hide a retry that did
        // nothing.
        var copy = CopyAsKilled("after-retry.db");
        using var reopened = SqlitePreferencesStore.Open(copy);
        Assert.Equal(2, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_gives_a_working_store_for_this_run()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be
        using var s = SqlitePreferencesStore.Open(DbPath);
        Assert.False(s.IsPersistent);
        s.SetInt("coins", 9);
        // Neither call has a file to write to; both must return without throwing and leave the
        // value in memory.
        s.CommitFrame();
        s.Flush();
        Assert.Equal(9, s.GetInt("coins"));
        Assert.True(Directory.Exists(DbPath)); // nothing was moved or deleted
    }
}
