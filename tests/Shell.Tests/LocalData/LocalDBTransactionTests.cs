/*
 * Runs queued insert, replace, update and delete actions against a real SQLite file and checks the
 * result code, the message and the rows left behind. A database is opened with table "t" declared,
 * a transaction queues actions without touching the store, and Commit applies them through a write
 * unit. In the theory, a second raw connection creates lock contention and then reads the table
 * independently of the object store. The fact covers an exception raised during Commit and the
 * reuse of the same transaction afterwards.
 */
using Microsoft.Data.Sqlite;
using Platform.ObjectStore;
using Shell.Tests.Runtime;
using Veltrano.LocalDB;

namespace Shell.Tests.LocalData;

/// <summary>A transaction's commit into the real store: how each outcome maps to the game's result codes.</summary>
public class LocalDBTransactionTests
{
    // The row "k" = 01 is present before each case; "insert new" changes its row after queuing, and the commit writes the change.
    [Theory]
    [InlineData("insert new", 0, "k=01,n=02")]
    [InlineData("insert existing", 11, "k=01")]
    [InlineData("replace existing", 0, "k=09")]
    [InlineData("update absent", 0, "k=01")]
    [InlineData("delete", 0, "")]
    [InlineData("conflict", 10, "k=01")]
    [InlineData("closed", 1, "k=01")]
    public void Commit_answers_the_game_code_and_leaves_the_rows(string action, int code, string rows)
    {
        using var fx = new RuntimeFixture();
        using var db = new ObjectDatabase(1, fx.Dir("db"));
        db.Config.DeclareTable("t");
        // Bounds how long the "conflict" case waits for the lock that the second connection holds.
        db.Config.BusyTimeoutSeconds = 1;
        var access = db.Open()!;
        var seed = new LocalDBTransaction();
        seed.Insert("t", new DBKDItem("k", [1]));
        using (var u = access.CreateWriteUnit()) Assert.Equal(0, seed.Commit(u, out _));

        var t = new LocalDBTransaction();
        var item = new DBKDItem("k", [9]);
        switch (action)
        {
            // The queue keeps a reference to the item, so the assignment after Insert is what gets
            // stored: the row reads 02, not 00.
            case "insert new": item = new DBKDItem("n", [0]); t.Insert("t", item); item.data = [2]; break;
            case "insert existing" or "conflict" or "closed": t.Insert("t", item, 16); break;
            case "replace existing": t.Replace("t", item); break;
            case "update absent": t.Update("t", new DBKDItem("absent", [3])); break;
            case "delete": t.Delete("t"); break;
        }
        // This connection holds the lock in "conflict" and reads the rows in every case, including
        // "closed", where the store's own connection is gone. Without pooling, disposing it really
        // closes the file.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.DataPath, Pooling = false }.ToString());
        other.Open();
        if (action == "conflict") LocalDBFixture.Exec(other, "BEGIN IMMEDIATE");
        // The unit is created before the close, so in "closed" it is Commit that meets the shut
        // database, not CreateWriteUnit.
        var unit = access.CreateWriteUnit();
        if (action == "closed") db.Close();
        int result = t.Commit(unit, out var message);
        if (action == "conflict") LocalDBFixture.Exec(other, "ROLLBACK");

        Assert.Equal(code, result);
        Assert.Equal(code == 0, message == "");
        Assert.Equal(action == "closed" ? 1 : 0, fx.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("LocalDBTransaction: commit failed: ", StringComparison.Ordinal)));
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT key, hex(data) FROM \"t\" ORDER BY key";
        using var r = cmd.ExecuteReader();
        var found = new List<string>();
        while (r.Read()) found.Add(r.GetString(0) + "=" + r.GetString(1));
        // An empty expectation must become an empty list, not one empty string, for "delete" to
        // match a table without rows.
        Assert.Equal(rows.Split(',', StringSplitOptions.RemoveEmptyEntries), found);
    }

    [Fact]
    public void A_throwing_action_leaves_Commit_and_a_retry_applies_every_action_again()
    {
        using var fx = new RuntimeFixture();
        using var db = new ObjectDatabase(1, fx.Dir("db"));
        db.Config.DeclareTable("t");
        var access = db.Open()!;
        var t = new LocalDBTransaction();
        t.Insert("t", new DBKDItem("a", [1]));
        t.Insert("later", new DBKDItem("b", [2]));
        // "later" is not declared yet, so the second action throws instead of giving a code. The
        // same transaction then goes through a fresh unit, and finding both "a" and "b" shows that
        // the throw did not empty its queue.
        using (var u = access.CreateWriteUnit()) Assert.Throws<ArgumentException>(() => t.Commit(u, out _));
        db.Config.DeclareTable("later");
        using (var u = access.CreateWriteUnit()) Assert.Equal(0, t.Commit(u, out _));
        Assert.NotNull(access.SelectKey("t", "a"));
        Assert.Equal([2], access.SelectKey("later", "b")!.Data);
        Assert.False(t.Insert(null, new DBKDItem("x", [])));
        Assert.False(t.Replace("t", null));
    }
}
