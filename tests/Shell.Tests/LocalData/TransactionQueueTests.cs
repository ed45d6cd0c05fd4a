/*
 * Drives the transaction queue through Lua calls and checks commit order, retries, the stop after
 * too many failures, and the restart. The Lua helper put queues an insert and returns its id, and
 * named supplies a callback that writes to the Lua log. The head of an idle queue is handed to a
 * worker at once; each Round moves on a frame, in which a finished result is answered and the next
 * commit can start. WaitIdle is needed before reading rows whose commit may still be running.
 */
namespace Shell.Tests.LocalData;

/// <summary>The manager's transaction queue as the Lua game drives it, on real SQLite files.</summary>
public class TransactionQueueTests
{
    /// <summary>
    /// Prefix only: the text after it comes from SQLite.
    /// </summary>
    const string RetCode11 = "LocalDBMgr: LocalDB retCode:11   errorMsg:";
    const string OverLimit = "LocalDBMgr: try ConsumeTransaction on m_ErrorOccurCnt more than maxRetryTransactionCnt:";
    const string Closed = "LocalDBMgr: 数据库已关闭";

    [Fact]
    public void Transactions_of_one_frame_commit_in_order_one_at_a_time_each_answered_in_a_later_frame()
    {
        using var fx = new LocalDBFixture();
        // Expected frames are counted from here, since the absolute frame number depends on what
        // ran before.
        int f0 = Time.frameCount;
        var ids = fx.Do("return put('t', 'a', '1', named('a')), put('t', 'b', '2', named('b')), put('t', 'c', '3', named('c'))")
            .Select(Convert.ToInt64).ToArray();
        // Ids are consecutive because the three transactions are created one after another with
        // nothing else reading the counter.
        Assert.Equal([ids[0] + 1, ids[0] + 2], ids[1..]);
        Assert.Empty(fx.LuaLog());

        // Only the head has been handed over: the others wait for its result.
        fx.WaitIdle();
        Assert.Equal(["a"], fx.Keys());
        fx.Round();
        fx.WaitIdle(); // the round handed "b" over; its commit runs on the worker
        Assert.Equal(["a", "b"], fx.Keys());
        fx.Round();
        fx.Round();
        fx.Round();
        Assert.Equal(["a", "b", "c"], fx.Keys());
        // A log line holds the callback's name, id, code, message and frame. The manager-wide
        // success callback runs before the transaction's own, both in the same frame, and each
        // transaction is answered one frame after the one before it.
        Assert.Equal(
        [
            $"ok {ids[0]} 0 [] f{f0 + 1}", $"a {ids[0]} 0 [] f{f0 + 1}",
            $"ok {ids[1]} 0 [] f{f0 + 2}", $"b {ids[1]} 0 [] f{f0 + 2}",
            $"ok {ids[2]} 0 [] f{f0 + 3}", $"c {ids[2]} 0 [] f{f0 + 3}",
        ], fx.LuaLog());
    }

    // Each letter is one commit attempt: F meets a duplicate key (code 11), S finds the key free.
    [Theory]
    [InlineData(3, "FFF", true)]
    [InlineData(1, "F", true)]
    [InlineData(3, "FFS", false)]
    [InlineData(2, "FS", false)]
    public void A_failing_commit_is_retried_until_the_limit_then_reported_once_and_the_queue_stops(int limit, string script, bool stops)
    {
        using var fx = new LocalDBFixture();
        fx.Do($"mgr.m_ErrorOccurMaxCnt = {limit}");
        // The row must be set before put, because put starts the first attempt itself.
        fx.SetPresent("k", script[0] == 'F');
        int f0 = Time.frameCount;
        long id = Convert.ToInt64(fx.Do("return put('t', 'k', 'v')")[0]);
        // Each later letter sets up the row for the next attempt. In "FFS" the row stays for the
        // second try and is removed before the third.
        foreach (var attempt in script[1..]) fx.RoundThen(() => fx.SetPresent("k", attempt == 'F'));
        fx.Round();
        fx.Round();

        int failures = script.Count(c => c == 'F');
        var lines = fx.Errors("LocalDBMgr: LocalDB retCode:");
        Assert.Equal(failures, lines.Length);
        // The length check demands that some error text follows the prefix.
        Assert.All(lines, l => Assert.True(l.StartsWith(RetCode11, StringComparison.Ordinal) && l.Length > RetCode11.Length, l));
        var luaLog = fx.LuaLog();
        if (stops)
        {
            // Lua hears only of the last failure; the earlier ones appear in the error log alone.
            var only = Assert.Single(luaLog);
            Assert.StartsWith($"fail {id} 11 [", only);
            Assert.Contains("UNIQUE", only);
            // Stopped: a new transaction is queued, not started, and each try says why.
            fx.Do("put('t', 'later', 'v')");
            fx.Round();
            // The put has already logged this line, and the idle Round after it must not add
            // another.
            Assert.Equal([OverLimit + limit], fx.Errors(OverLimit));
            Assert.DoesNotContain("later", fx.Keys());
        }
        else
        {
            // Each failure costs one frame; the success is answered in the frame after the last one.
            Assert.Equal([$"ok {id} 0 [] f{f0 + script.Length}"], luaLog);
            Assert.Empty(fx.Errors(OverLimit));
        }
    }

    [Fact]
    public void A_success_keeps_the_failure_count_and_a_restart_retries_the_failed_head_before_what_came_after()
    {
        using var fx = new LocalDBFixture();
        fx.SetPresent("k", true);
        int f0 = Time.frameCount;
        long first = Convert.ToInt64(fx.Do("return put('t', 'k', 'v')")[0]);
        // Attempts one and two find the row; it is removed before the third, which succeeds and is
        // answered at f0 + 3.
        fx.RoundThen(() => { });
        fx.RoundThen(() => fx.SetPresent("k", false));
        fx.Round();
        // Two failures stand; the next transaction's one failure reaches the limit of 3.
        long second = Convert.ToInt64(fx.Do("return put('t', 'k', 'again', named('second'))")[0]);
        fx.Round();
        fx.Round();
        Assert.Equal(3, fx.Errors("LocalDBMgr: LocalDB retCode:").Length);
        // The first transaction stored "k" itself, so the second one fails on that row. It stops
        // after a single failure because the earlier two still count: 2 + 1 = 3.
        Assert.Equal([$"ok {first} 0 [] f{f0 + 3}"], fx.LuaLog().Take(1));
        Assert.StartsWith($"fail {second} 11 [", fx.LuaLog()[1]);

        long third = Convert.ToInt64(fx.Do("return put('t', 'm', 'v', named('third'))")[0]);
        Assert.Equal([OverLimit + "3"], fx.Errors(OverLimit));
        // Frees the key before the restart, or the failed head would meet the same duplicate
        // again.
        fx.SetPresent("k", false);
        fx.Do("mgr:RestartConsumeTransaction()");
        fx.Round();
        fx.Round();
        fx.Round();
        var log = fx.LuaLog();
        // Two lines stand from before the restart, and each of the two commits adds a manager line
        // and a named line. The failure itself did not call the "second" callback.
        Assert.Equal(6, log.Length);
        Assert.StartsWith($"ok {second} 0", log[2]);
        Assert.StartsWith($"second {second} 0", log[3]);
        Assert.StartsWith($"ok {third} 0", log[4]);
        Assert.StartsWith($"third {third} 0", log[5]);
        Assert.Equal(["k", "m"], fx.Keys());
    }

    // What breaks the commit, the table the transaction writes, the message Lua is told, and the repair.
    [Theory]
    [InlineData("mgr:CloseDB()", "t", Closed, "mgr:CreateDB(1) mgr:EnsureTable('t') mgr:OpenDB()")]
    [InlineData("mgr:DeleteDB()", "t", Closed, "mgr:CreateDB(1) mgr:EnsureTable('t') mgr:OpenDB()")]
    [InlineData("", "later", "ObjectStore: table not declared: \"later\"", "mgr:EnsureTable('later')")]
    public void A_commit_that_cannot_run_answers_a_failure_and_a_restart_after_the_repair_commits_it(string breakIt, string table, string message, string repair)
    {
        using var fx = new LocalDBFixture();
        // With a limit of one, the first failure is reported and stops the queue, so no retry can
        // blur the result.
        fx.Do($"mgr.m_ErrorOccurMaxCnt = 1 {breakIt}");
        long id = Convert.ToInt64(fx.Do($"return put('{table}', 'k', 'v', named('done'))")[0]);
        fx.Round();
        var fail = Assert.Single(fx.LuaLog());
        Assert.StartsWith($"fail {id} 1 [{message}", fail);
        Assert.Single(fx.Errors("LocalDBMgr: LocalDB retCode:1   errorMsg:" + message));
        // The closed database is also logged once on its own, besides the line with the result
        // code.
        if (message == Closed) Assert.Single(fx.Errors(Closed));

        fx.Do(repair + " mgr:RestartConsumeTransaction()");
        fx.Round();
        fx.Round();
        // One failure line, then the manager's success line and the transaction's own callback
        // under the same id.
        Assert.Equal(3, fx.LuaLog().Length);
        Assert.StartsWith($"done {id} 0 []", fx.LuaLog()[2]);
    }

    [Fact]
    public void Callbacks_that_raise_Lua_errors_do_not_hold_up_the_queue()
    {
        using var fx = new LocalDBFixture();
        fx.Do("""
            mgr.localDBSuccessCB = function() error('success callback broke') end
            put('t', 'a', '1', function() error('commit callback broke') end)
            put('t', 'b', '2', named('b'))
            """);
        fx.Round();
        fx.Round();
        fx.Round();
        fx.WaitIdle(); // the round handed "b" over; its commit runs on the worker
        Assert.Equal(["a", "b"], fx.Keys());
        // Only "b" can log: the replaced success callback raises before writing anything, and so
        // does the callback of "a".
        Assert.StartsWith("b ", Assert.Single(fx.LuaLog()));
        Assert.Contains(fx.Log.Entries, e => e.Message.Contains("success callback broke", StringComparison.Ordinal));
        Assert.Contains(fx.Log.Entries, e => e.Message.Contains("commit callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Handle_ids_come_from_one_counter_that_every_read_advances()
    {
        using var fx = new LocalDBFixture();
        var r = fx.Do("""
            local T = DB.LocalDBTransaction
            local a, b = T(), T()
            local read = T.transactionHandleID
            local c = mgr:CreatePureTransaction()
            return a:TransactionID(), b:TransactionID(), read, c:TransactionID(), mgr:DoTransaction(c)
            """).Select(Convert.ToInt64).ToArray();
        // Counting from a's id, b takes +1, merely reading the static property takes +2, and c
        // takes +3. DoTransaction returns c's existing id and draws no new one, so +3 appears
        // twice.
        Assert.Equal([r[0] + 1, r[0] + 2, r[0] + 3, r[0] + 3], r[1..]);
    }
}
