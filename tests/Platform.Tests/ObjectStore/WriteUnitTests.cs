/*
 * Checks what a write unit does between recording and commit. Actions are only collected by
 * Insert, Replace, Update, Delete and DeleteAll; Commit then applies them in one transaction and
 * answers Ok, Duplicate or Conflict, with SQLite's text in the message on failure. Misuse, such as
 * a null key, a spent unit or a closed database, throws instead. Most checks read back through
 * Rows, which shows each row as key=hex, to prove that a failed unit left nothing behind.
 */
using Platform.ObjectStore;

namespace Platform.Tests.ObjectStore;

public class WriteUnitTests : StoreFolder
{
    [Fact]
    public void Committed_rows_are_read_back_whole_by_table_and_by_key_and_outlive_a_reopen()
    {
        var access = OpenWith("hist", "other", "unused");
        Assert.Equal(CommitResult.Ok, Commit(access, u =>
        {
            u.Insert("hist", "a", [1]);
            u.Insert("hist", "b", [2, 3]);
            u.Insert("other", "a", [9]);
        }, out var message));
        // A successful commit gives an empty message, not null.
        Assert.Equal("", message);

        Assert.Equal(["a=01", "b=0203"], Rows(access, "hist"));
        Assert.Equal(["a=09"], Rows(access, "other"));
        Assert.Equal(new byte[] { 2, 3 }, access.SelectKey("hist", "b")!.Data);
        Assert.Null(access.SelectKey("hist", "c"));
        // Declared but never written: empty, and reading it made no table.
        Assert.Empty(access.SelectAll("unused"));
        Assert.Null(access.SelectKey("unused", "a"));

        access.Database.Close();
        // A new ObjectDatabase on the same number and root reads the same file, so these rows come
        // from disk and not from memory of the first object.
        var again = OpenWith(new ObjectDatabase(1, Root), "hist");
        Assert.Equal(["a=01", "b=0203"], Rows(again, "hist"));
        // Declaring a table does not create it in the file; neither the commit to the other tables
        // nor the reads of "unused" did so.
        Assert.Equal(0L, Scalar(Other(again.Database.DataPath), "SELECT count(*) FROM sqlite_master WHERE name = 'unused'"));
    }

    /// <summary>
    /// Zero bytes would cut the data short if it were handled as text, and 0xFF is not valid UTF-8.
    /// The last two cases keep an empty array and null apart, as the equality check treats them as
    /// different.
    /// </summary>
    public static TheoryData<string, byte[]?> Payloads => new()
    {
        { "nul", [0x00] },
        { "ff", [0xFF] },
        { "mixed", [0x00, 0xFF, 0x00, 0x41, 0xFF, 0x00] },
        { "every-byte", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray() },
        { "empty", [] },
        { "none", null },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Data_round_trips_byte_for_byte(string key, byte[]? data)
    {
        var access = OpenWith("t");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("t", key, data)));
        Assert.Equal(data, access.SelectKey("t", key)!.Data);
        // The whole-table read is checked as well as the read by key, because each must keep null
        // and empty data distinct.
        Assert.Equal(data, Assert.Single(access.SelectAll("t")).Data);
    }

    /// <summary>
    /// Every case starts from the single row k=01 and writes the byte 07 where it writes data.
    /// Updating or deleting an absent key is Ok and changes nothing; only inserting a present key
    /// fails, and then k keeps 01.
    /// </summary>
    [Theory]
    [InlineData("insert new", CommitResult.Ok, new[] { "k=01", "n=07" })]
    [InlineData("insert present", CommitResult.Duplicate, new[] { "k=01" })]
    [InlineData("replace present", CommitResult.Ok, new[] { "k=07" })]
    [InlineData("replace new", CommitResult.Ok, new[] { "k=01", "n=07" })]
    [InlineData("update present", CommitResult.Ok, new[] { "k=07" })]
    [InlineData("update absent", CommitResult.Ok, new[] { "k=01" })]
    [InlineData("delete present", CommitResult.Ok, new string[0])]
    [InlineData("delete absent", CommitResult.Ok, new[] { "k=01" })]
    [InlineData("delete all", CommitResult.Ok, new string[0])]
    public void Each_row_action_on_a_table_holding_k(string action, CommitResult expected, string[] rows)
    {
        var access = OpenWith("t");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("t", "k", [1])));
        byte[] seven = [7];
        Assert.Equal(expected, Commit(access, u =>
        {
            switch (action)
            {
                // The fixedLength of 16 exceeds the single byte given, yet the row reads back as
                // n=07, so the data is not padded.
                case "insert new": u.Insert("t", "n", seven, fixedLength: 16); break;
                case "insert present": u.Insert("t", "k", seven); break;
                case "replace present": u.Replace("t", "k", seven); break;
                case "replace new": u.Replace("t", "n", seven); break;
                case "update present": u.Update("t", "k", seven); break;
                case "update absent": u.Update("t", "n", seven); break;
                case "delete present": u.Delete("t", "k"); break;
                case "delete absent": u.Delete("t", "n"); break;
                case "delete all": u.DeleteAll("t"); break;
            }
        }));
        Assert.Equal(rows, Rows(access, "t"));
    }

    [Fact]
    public void A_duplicate_key_is_answered_at_the_commit_and_nothing_of_the_unit_is_applied()
    {
        var access = OpenWith("t", "fresh");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("t", "k", [1])));

        using (var unit = access.CreateWriteUnit())
        {
            unit.Insert("t", "new", [2]);
            unit.Replace("t", "k", [3]);
            unit.Insert("fresh", "x", [4]);
            unit.Insert("t", "k", [5]); // recorded without complaint: the key is only met at the commit
            Assert.Equal(CommitResult.Duplicate, unit.Commit(out var message));
            Assert.Contains("UNIQUE", message, StringComparison.Ordinal);
            // The numeric value is pinned along with the name, so reordering the enum's members
            // fails here.
            Assert.Equal(11, (int)CommitResult.Duplicate);
        }
        // The Replace came before the failing Insert in the same unit, so k=03 here would mean
        // that the earlier actions had been kept.
        Assert.Equal(["k=01"], Rows(access, "t"));
        Assert.Empty(access.SelectAll("fresh"));

        // The same key twice in one unit, on a table the failed unit would have made.
        Assert.Equal(CommitResult.Duplicate, Commit(access, u => { u.Insert("fresh", "x", [1]); u.Insert("fresh", "x", [2]); }));
        Assert.Empty(access.SelectAll("fresh"));

        // The failures left no transaction open: the next unit goes through.
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("fresh", "x", [6])));
        Assert.Equal(["x=06"], Rows(access, "fresh"));
    }

    [Theory]
    [InlineData("write lock", "BEGIN IMMEDIATE")]                  // met at BEGIN IMMEDIATE
    [InlineData("read lock", "BEGIN; SELECT count(*) FROM t")]     // met at COMMIT, which needs the file to itself
    public void A_lock_held_by_another_connection_is_a_conflict_and_leaves_nothing_applied(string lockKind, string hold)
    {
        // OpenWith sets the busy timeout to 1 second, which keeps the wait for the held lock
        // short.
        var access = OpenWith("t");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("t", "k", [1])));
        var other = Other(access.Database.DataPath);
        // In the second case a plain BEGIN takes no lock yet; the SELECT takes a shared one, which
        // the open transaction keeps. Writers can still begin beside it, but cannot commit.
        Scalar(other, hold);

        Assert.Equal(CommitResult.Conflict, Commit(access, u => { u.Insert("t", "n", [2]); u.Replace("t", "k", [3]); }, out var message));
        Assert.Equal(10, (int)CommitResult.Conflict);
        Assert.Contains("locked", message, StringComparison.OrdinalIgnoreCase);

        // Ending the other transaction frees the lock; until then the commit below would conflict
        // as well.
        Scalar(other, "ROLLBACK");
        Assert.Equal(["k=01"], Rows(access, "t"));
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("t", "n", [2])));
        Assert.Equal(["k=01", "n=02"], Rows(access, "t"));
        // The other connection counts both k and n, so the retried unit really reached the file.
        Assert.Equal(2L, Scalar(other, "SELECT count(*) FROM t"));
    }

    [Fact]
    public void Rows_without_a_key_and_spent_or_closed_units_are_refused_by_exceptions()
    {
        var access = OpenWith("t");
        using var unit = access.CreateWriteUnit();
        Assert.Throws<ArgumentNullException>(() => unit.Insert("t", null!, [1]));
        Assert.Throws<ArgumentNullException>(() => unit.Delete("t", null!));
        // Both refused calls recorded nothing and did not spoil the unit, which is filled and
        // committed next.
        Assert.Equal(0, unit.ActionCount);
        unit.Insert("t", "k", [1]);
        Assert.Equal(CommitResult.Ok, unit.Commit(out _));
        // A committed unit is spent: it can neither be committed again nor take further actions.
        Assert.Throws<InvalidOperationException>(() => unit.Commit(out _));
        Assert.Throws<InvalidOperationException>(() => unit.Insert("t", "j", [1]));

        // This unit is made and filled while the database is open, so the exception below comes
        // from committing after the close, not from recording.
        var late = access.CreateWriteUnit();
        late.Insert("t", "j", [2]);
        access.Database.Close();
        Assert.True(access.IsClosed);
        Assert.Throws<InvalidOperationException>(() => late.Commit(out _));
        Assert.Throws<InvalidOperationException>(() => access.SelectAll("t"));
        Assert.Throws<InvalidOperationException>(() => access.SelectKey("t", "k"));
    }
}
