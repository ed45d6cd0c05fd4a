/*
 * Checks that table names are accepted only if well formed and declared, since a name ends up in
 * SQL where it cannot be bound as a parameter. Declaring or reading with a refused name gives
 * false, empty or null plus an error log line, while recording a write with it throws. Each test
 * first commits a row to "hist", so that damage to existing data would show afterwards.
 */
using Platform.ObjectStore;

namespace Platform.Tests.ObjectStore;

public class TableNameTests : StoreFolder
{
    [Theory]
    [InlineData("hist; DROP TABLE hist")]
    [InlineData("hist\" (key, data) VALUES ('x', x'00'); --")]
    [InlineData("hist WHERE 1=0 UNION SELECT name, sql FROM sqlite_master")]
    [InlineData("sqlite_master")]
    [InlineData("Hist")]          // differs from a declared name only in case: SQLite would take it as that table
    [InlineData("1st")]
    [InlineData("two words")]
    [InlineData("h\u00efst")]
    [InlineData("hist\n")]
    [InlineData("")]
    public void A_hostile_or_odd_table_name_is_refused_everywhere_and_loses_nothing(string name)
    {
        var access = OpenWith("hist");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("hist", "k", [1])));
        using var log = new LogCapture();

        Assert.False(access.Config.DeclareTable(name));
        Assert.Empty(access.SelectAll(name));
        Assert.Null(access.SelectKey(name, "k"));
        using (var unit = access.CreateWriteUnit())
        {
            Assert.Throws<ArgumentException>(() => unit.Insert(name, "x", [2]));
            Assert.Throws<ArgumentException>(() => unit.DeleteAll(name));
            // A refused action is not recorded, so the unit stays empty after both exceptions.
            Assert.Equal(0, unit.ActionCount);
        }

        var errors = log.Messages(LogLevel.Error).ToArray();
        // Three calls above refuse without throwing, the declaration and the two reads, and the
        // count allows one line for each.
        Assert.Equal(3, errors.Length);
        // The case "hist\n" would break a log line in two if the name were written raw.
        Assert.All(errors, e => Assert.DoesNotContain('\n', e));
        Assert.Equal(["hist"], access.Config.Tables);
        Assert.Equal(["k=01"], Rows(access, "hist"));
        // Read through a separate connection, the file's whole table list is joined by commas, so
        // one extra table would give something like "hist,other".
        Assert.Equal("hist", Scalar(Other(access.Database.DataPath), "SELECT group_concat(name) FROM sqlite_master WHERE type = 'table'"));
    }

    [Fact]
    public void A_plain_name_that_was_never_declared_is_answered_empty_with_a_log_line()
    {
        var access = OpenWith("hist");
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Insert("hist", "k", [1])));
        using var log = new LogCapture();
        Assert.Empty(access.SelectAll("other"));
        Assert.Null(access.SelectKey("other", "k"));
        Assert.Throws<ArgumentException>(() => access.CreateWriteUnit().Replace("other", "k", [1]));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("\"other\"", StringComparison.Ordinal)));

        // Declared now, after the open: it is written and read like any other.
        Assert.True(access.Config.DeclareTable("other"));
        // Declaring the same name again is accepted and returns true.
        Assert.True(access.Config.DeclareTable("other"));
        Assert.Equal(CommitResult.Ok, Commit(access, u => u.Replace("other", "k", [5])));
        Assert.Equal(["k=05"], Rows(access, "other"));
    }
}
