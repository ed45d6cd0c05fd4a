/*
 * Checks the life of a numbered database on disk: its file names, opening, closing, deletion and
 * refusal of a damaged file. Databases are opened through the helpers of StoreFolder, which gives
 * each test its own root folder and disposes what it opened. File-level claims are checked from
 * outside the store, by listing the folder, by a second SQLite connection, or by the process's
 * open descriptors. One test changes the static ObjectDatabase.Root and has to restore it.
 */
using Platform.ObjectStore;

namespace Platform.Tests.ObjectStore;

public class ObjectDatabaseTests : StoreFolder
{
    [Theory]
    [InlineData(1, "db1.db", "db1.db-journal")]
    [InlineData(42, "db42.db", "db42.db-journal")]
    public void Files_are_named_from_the_number_and_the_swap_file_is_the_rollback_journal(int number, string data, string swap)
    {
        var db = new ObjectDatabase(number, Root);
        Assert.Equal(Path.Combine(Root, data), db.DataPath);
        Assert.Equal(Path.Combine(Root, swap), db.SwapPath);
        Assert.Equal(db.DataPath, ObjectDatabase.DataPathIn(Root, number));
        Assert.Equal(db.SwapPath, ObjectDatabase.SwapPathIn(Root, number));

        // The commit creates table t, which the raw INSERT below needs.
        var access = OpenWith(db, "t");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("t", "k", [1])));
        // Mid-write the journal is the swap file; once the write ends it is deleted, and no WAL files appear.
        Scalar(access.Connection, "BEGIN IMMEDIATE; INSERT INTO t VALUES ('j', x'02')");
        Assert.True(File.Exists(db.SwapPath));
        Scalar(access.Connection, "ROLLBACK");
        // The data file is the sole entry left, so a journal, -wal or -shm file remaining after
        // the rollback would fail here.
        Assert.Equal([data], Directory.GetFileSystemEntries(Root).Select(f => Path.GetFileName(f)).ToArray());
        Assert.Equal("delete", Scalar(access.Connection, "PRAGMA journal_mode"));
    }

    [Fact]
    public void The_process_wide_root_is_used_when_no_root_is_given()
    {
        // The root is static and outlives this test, so the finally block puts the old value back
        // even when an assertion fails.
        var saved = ObjectDatabase.Root;
        try
        {
            ObjectDatabase.Root = "";
            Assert.Throws<InvalidOperationException>(() => new ObjectDatabase(1));
            ObjectDatabase.Root = Root;
            Assert.Equal(Path.Combine(Root, "db3.db"), new ObjectDatabase(3).DataPath);
        }
        finally { ObjectDatabase.Root = saved; }
    }

    [Fact]
    public void Deleting_the_files_of_a_closed_database_then_recreating_it_sees_no_old_rows()
    {
        var first = OpenWith("t");
        var db = first.Database;
        Assert.Equal(CommitResult.Ok, Commit(first, u => u.Insert("t", "old", [1])));
        db.Close();
        Assert.True(db.IsClosed);
        // A pooled or leaked handle would still hold the data file open here.
        Assert.DoesNotContain(db.DataPath, OpenFiles());

        ObjectDatabase.DeleteFiles(Root, 1);
        ObjectDatabase.DeleteFiles(Root, 1); // absent files are no error
        Assert.False(File.Exists(db.DataPath));
        Assert.False(File.Exists(db.SwapPath));

        var fresh = OpenWith(new ObjectDatabase(1, Root), "t");
        Assert.Empty(fresh.SelectAll("t"));
        Assert.Equal(CommitResult.Ok, Commit(fresh, u => u.Insert("t", "new", [2])));
        fresh.Database.Close();
        // What is on disk, seen from outside, is the new row alone.
        Assert.Equal(1L, Scalar(Other(db.DataPath), "SELECT count(*) FROM t WHERE key = 'new'"));
        Assert.Equal(1L, Scalar(Other(db.DataPath), "SELECT count(*) FROM t"));
    }

    [Fact]
    public void Close_and_reopen_give_a_new_access_object_and_the_old_one_stays_closed()
    {
        var first = OpenWith("t");
        var db = first.Database;
        // Opening an already open database hands back the current access object instead of making
        // a second one.
        Assert.Same(first, db.Open());
        db.Close();
        // A second Close has no effect and does not throw.
        db.Close();
        var second = db.Open();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first.IsClosed);
        Assert.False(second.IsClosed);
        Assert.Throws<InvalidOperationException>(() => first.CreateWriteUnit().Commit(out _));
        Assert.Equal(CommitResult.Ok, Commit(second, u => u.Insert("t", "k", [1])));

        // Close allows a later Open, but Dispose is final: it closes the current access object and
        // makes Open throw.
        db.Dispose();
        Assert.True(second.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => db.Open());
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_logged_and_does_not_open()
    {
        // The file must have content: SQLite takes an empty file as a new database, whereas 4096
        // bytes of 0x5A lack its header and are rejected.
        File.WriteAllBytes(Path.Combine(Root, "db1.db"), Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        using var log = new LogCapture();
        using var db = new ObjectDatabase(1, Root);
        Assert.Null(db.Open());
        Assert.True(db.IsClosed);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("ObjectStore: cannot open " + db.DataPath, StringComparison.Ordinal));
        // The failed open must also let go of its handle, or the bad file could stay held by this
        // process.
        Assert.DoesNotContain(db.DataPath, OpenFiles());
    }

    /// <summary>
    /// Reads the link target of each descriptor of this process, so it needs Linux's /proc. A
    /// descriptor may close between the listing and the reading of its link; that IOException, like
    /// a null target, becomes an empty string, which matches no data path.
    /// </summary>
    static string[] OpenFiles() =>
        new DirectoryInfo("/proc/self/fd").GetFileSystemInfos()
            .Select(f => { try { return f.LinkTarget ?? ""; } catch (IOException) { return ""; } })
            .ToArray();
}
