/*
 * Runs CommitChild as a separate process several times over the same folder, kills it each time
 * shortly after its first acknowledged commit, and then inspects the database file from this
 * process. RunAndKill owns the child and returns only once its output is fully read, so the list
 * of acknowledgements is complete before anything is compared with the rows. Acknowledged keys
 * pile up across the rounds, so each round also proves that later kills did not harm earlier
 * commits.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Shell.Tests.LocalData;

/// <summary>
/// A game process killed outright while it commits: whatever its commit callbacks were told had landed must
/// be in the database when it is opened again, and the file must be whole.
/// </summary>
public class CommitDurabilityTests
{
    const int Kills = 5;
    /// <summary>
    /// A limit for a child that hangs, not an expected duration.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void Every_acknowledged_transaction_survives_SIGKILL_at_random_moments_and_the_file_stays_whole()
    {
        var root = Path.Combine(Path.GetTempPath(), "shell-durability-" + Guid.NewGuid().ToString("N"));
        var persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(persistent);
        // The fixed seed repeats the same delays in each test run; what the child is doing when
        // the kill lands still varies.
        var rng = new System.Random(20261227);
        var acknowledged = new List<string>();
        try
        {
            for (int run = 1; run <= Kills; run++)
            {
                // The round number becomes the prefix of the child's keys ("1-1", "2-1"), so
                // rounds sharing one database do not collide. The delay is 10 to 399 ms, as the
                // upper limit is exclusive.
                var (acks, output) = RunAndKill(persistent, run.ToString(System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromMilliseconds(rng.Next(10, 400)));
                Assert.DoesNotContain(output, l => l.StartsWith(CommitChild.Failed, StringComparison.Ordinal));
                Assert.NotEmpty(acks);
                acknowledged.AddRange(acks);

                // Opening after the kill rolls back whatever commit it interrupted.
                using var c = Open(Path.Combine(persistent, "DB", "db1.db"));
                Assert.Equal("ok", Scalar(c, "PRAGMA integrity_check"));
                var present = Rows(c);
                // Both rows of a transaction must be there, or it was torn apart. Rows without an
                // acknowledgement are no fault: the kill can fall between the commit and its
                // callback.
                var missing = acknowledged.Where(k => !present.TryGetValue(k, out var d) || !Expected(k, d) || !present.ContainsKey(k + "/second")).ToList();
                Assert.True(missing.Count == 0, $"run {run}: acknowledged but not there: {string.Join(", ", missing.Take(10))}");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The child stores the key followed by 2048 repeats of two bytes, so key "1-1" gives 3 + 4096
    /// = 4099 bytes. Keys are ASCII, so their length in characters equals that in bytes.
    /// </summary>
    static bool Expected(string key, byte[] data) =>
        data.Length == Encoding.UTF8.GetByteCount(key) + 4096 && data.AsSpan(0, key.Length).SequenceEqual(Encoding.UTF8.GetBytes(key));

    /// <summary>Starts the child, lets it commit for a while after its first acknowledgement, then SIGKILLs it.</summary>
    static (List<string> Acks, List<string> Output) RunAndKill(string persistent, string run, TimeSpan after)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The test assembly is itself the program to run, with the role as its first argument.
        psi.ArgumentList.Add(typeof(CommitChild).Assembly.Location);
        psi.ArgumentList.Add(CommitChild.Role);
        psi.ArgumentList.Add(persistent);
        psi.ArgumentList.Add(run);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(persistent, "xdg");

        var lines = new List<string>();
        using var firstAck = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Output handlers run on other threads, hence the lock. The line is added before the
            // event is set, so a woken waiter finds it in the list.
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith(CommitChild.Acknowledged, StringComparison.Ordinal)) firstAck.Set();
        };
        var errors = new StringBuilder();
        // Standard error has to be read as well, since a full pipe would block the child.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Waiting for the first acknowledgement keeps the child's start-up time out of the
            // delay.
            Assert.True(firstAck.Wait(Bound), "the child never acknowledged a commit:\n" + errors);
            Thread.Sleep(after);
        }
        finally
        {
            // Process.Kill is SIGKILL on Linux: no handler, no flush, no orderly close.
            p.Kill();
            // The overload with a timeout may return before the output handlers have finished; the
            // one without waits for them too.
            Assert.True(p.WaitForExit(Bound));
            p.WaitForExit(); // drains what the child wrote before it died
        }
        lock (lines)
            return ([.. lines.Where(l => l.StartsWith(CommitChild.Acknowledged, StringComparison.Ordinal)).Select(l => l[CommitChild.Acknowledged.Length..])], [.. lines]);
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file before the next child
    /// starts or the folder is deleted.
    /// </summary>
    static SqliteConnection Open(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static Dictionary<string, byte[]> Rows(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, data FROM \"t\"";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, byte[]>();
        while (r.Read()) rows[r.GetString(0)] = (byte[])r.GetValue(1);
        return rows;
    }
}
