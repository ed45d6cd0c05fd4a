/*
 * Runs the three batch-run writers from Lua and compares the files they leave, byte for byte. The
 * level writer (pve) has one method per output file; for the robot writers (pvp, pvp2), Lua queues
 * lines with tools.AddContext and a loop on the worker thread writes them out. InitDir opens a run
 * and EndWrite ends it, writing whatever is still buffered or queued, so most tests read the files
 * only after EndWrite. The queue and startFlag are static, and the fixture changes the process's
 * current directory, so these tests depend on not overlapping with others that use either.
 */
using Veltrano;

namespace Shell.Tests.RunCard;

/// <summary>The batch-run writers as a Lua robot or level run drives them, on the real worker and real files.</summary>
public class RunCardTests
{
    /// <summary>
    /// A ceiling for waits on the worker thread, not an expected duration: a wait returns as soon
    /// as its condition holds.
    /// </summary>
    static readonly TimeSpan Bound = RunCardFixture.Bound;

    [Fact]
    public void Level_run_files_are_named_after_chapter_level_and_repeats()
    {
        using var fx = new RunCardFixture();
        // Chapter 3, level 12 and 100 repeats give the folder 3_12_x100. Only the two round files
        // carry the repeats in their names; the others start with 3_12 alone.
        fx.Lua.DoString("""
            pve:InitDir(3, 12, 100)
            pve:WriteRoundData("round")
            pve:WriteFailRoundData("failed")
            pve:WritePerRunResult("perRun")
            pve:WriteAnalysis("analysis")
            pve:WriteAnalysis2("analysis2")
            pve:WriteStock("stock")
            pve:WriteDecisions("decisions")
            pve:EndWrite()
            """);
        var dir = fx.Output("PveRun", "3_12_x100");
        // GetFiles promises no order, so the names are sorted. Ordinal order puts '.' before '2'
        // and '_', hence analysis.csv before analysis2.csv and x100.csv before x100_failed.csv.
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["3_12_analysis.csv", "3_12_analysis2.csv", "3_12_decisions.csv", "3_12_perRun.csv",
            "3_12_stock.txt", "3_12_x100.csv", "3_12_x100_failed.csv"], files);
        Assert.Equal(RunCardFixture.Expected("failed"), File.ReadAllBytes(Path.Combine(dir, "3_12_x100_failed.csv")));
        Assert.Equal(RunCardFixture.Expected("stock"), File.ReadAllBytes(Path.Combine(dir, "3_12_stock.txt")));
    }

    [Theory]
    [InlineData(true, "pvp_7_2_Control_x50_1")]
    [InlineData(false, "pvp_7_2_x50_1")]
    public void Robot_run_names_put_welfare_before_repeats(bool control, string name)
    {
        using var fx = new RunCardFixture();
        // A C# bool would be formatted as "True", which Lua reads as an undefined global, so the
        // literal is spelled out. The arguments 50 and 2 appear in the name in reverse order: _2
        // first, then x50.
        fx.Lua.DoString($"pvp:InitDir('pvp', 7, 50, 2, {(control ? "true" : "false")}, 1) pvp:EndWrite()");
        // No line yet: the file is the mark alone.
        Assert.Equal(RunCardFixture.Bom, File.ReadAllBytes(fx.Output("PvpRun", name, name + ".csv")));
    }

    [Fact]
    public void Time_stamped_runs_of_one_second_share_the_folder_and_the_second_truncates_the_file()
    {
        using var fx = new RunCardFixture();
        // The local wall clock read as if it were UTC; 13:04:05 is a whole second.
        long stamp = (long)(RunCardFixture.Wall - new DateTime(1970, 1, 1)).TotalSeconds;
        var name = "pvpRunCard2_" + stamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var file = fx.Output("PvpRun2", name, name + ".csv");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Unlike the level writer's InitDir, this one must leave other files in the folder alone,
        // because two runs in the same second share it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(file)!, "kept.txt"), "x");

        // The fixture's wall clock stands still, so both runs get the same name. The second line
        // is shorter than the first, so without truncation the tail of the old text would remain.
        // The accented letter takes two bytes and so pins the UTF-8 encoding.
        fx.Lua.DoString("""
            pvp2:InitDir()
            tools.AddContext({"a much longer first line"})
            pvp2:EndWrite()
            pvp2:InitDir()
            tools.AddContext({"é"})
            pvp2:EndWrite()
            """);

        Assert.Equal(RunCardFixture.Expected("é"), File.ReadAllBytes(file));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(file)!, "kept.txt")));
    }

    [Fact]
    public void Level_InitDir_empties_a_stale_folder_and_only_written_files_are_created()
    {
        using var fx = new RunCardFixture();
        var dir = fx.Output("PveRun", "3_12_x100");
        // A nested folder makes sure that clearing goes below the top level.
        Directory.CreateDirectory(Path.Combine(dir, "old"));
        File.WriteAllText(Path.Combine(dir, "3_12_x100_failed.csv"), "stale");
        File.WriteAllText(Path.Combine(dir, "old", "deep.txt"), "stale");

        fx.Lua.DoString("pve:InitDir(3, 12, 100)");
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        // The first write creates the file, but its length stays 0: not even the three-byte mark
        // has reached the disk.
        fx.Lua.DoString("pve:WriteStock('s1') pve:WriteStock('s2')");
        // Buffered until the end of the run.
        Assert.Equal(0, new FileInfo(Path.Combine(dir, "3_12_stock.txt")).Length);
        // The second EndWrite finds no open run and must change nothing; each line is expected
        // exactly once.
        fx.Lua.DoString("pve:EndWrite() pve:EndWrite()");
        Assert.Equal(["3_12_stock.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(RunCardFixture.Expected("s1", "s2"), File.ReadAllBytes(Path.Combine(dir, "3_12_stock.txt")));
    }

    [Fact]
    public void Robot_run_from_Lua_writes_every_queued_line_in_order_and_holds_the_worker_until_it_ends()
    {
        using var fx = new RunCardFixture();
        using var after = new ManualResetEventSlim();
        // Only values under integer keys become lines, so the entry under x is left out.
        fx.Lua.DoString("""
            pvp:InitDir("pvp", 7, 50, 2, true, 1)
            tools.AddContext({"a", "b", "c", x = "skip"})
            """);
        Assert.True(fx.Lua.DoString("return tools.startFlag")[0] is true);
        // The loop has taken the first lines.
        Assert.True(SpinWait.SpinUntil(() => RunCardTools.QueuedCount == 0, Bound));
        // The worker runs one job at a time and the loop occupies it, so this job can only start
        // after the loop has returned.
        fx.Worker.AsyncRun(after.Set);

        // Numbers keep Lua's own text: the integer 1 is written as "1" and the float 1.0 as "1.0".
        // The table at key 5 is logged and gives no line, and the entry under 1.5 is skipped
        // because its key is no integer.
        fx.Lua.DoString("""
            tools.AddContext({1, 1.0, 2.5, true, {}})
            tools.AddContext({[1] = "last", [1.5] = "float key"})
            pvp:EndWrite()
            pvp:EndWrite()
            """);

        var file = fx.Output("PvpRun", "pvp_7_2_Control_x50_1", "pvp_7_2_Control_x50_1.csv");
        // The later lines may be written by the loop or by EndWrite, depending on timing; the
        // order must be the same either way.
        Assert.Equal(RunCardFixture.Expected("a", "b", "c", "1", "1.0", "2.5", "true", "last"), File.ReadAllBytes(file));
        Assert.True(fx.Lua.DoString("return tools.startFlag")[0] is false);
        // Work queued during the run waited behind the loop and runs once it has ended.
        Assert.True(after.Wait(Bound));
        Assert.Single(fx.Log.Messages(LogLevel.Error), m => m.Contains("key 5 is a table"));
        Assert.DoesNotContain(fx.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Lua_clearing_startFlag_stops_the_loop_and_the_end_still_writes_what_is_left()
    {
        using var fx = new RunCardFixture();
        using var after = new ManualResetEventSlim();
        fx.Lua.DoString("pvp:InitDir('pvp', 7, 50, 2, false, 1)");
        fx.Worker.AsyncRun(after.Set);
        fx.Lua.DoString("tools.startFlag = false");
        // The job sits behind the loop on the worker, so its running proves that clearing the flag
        // alone made the loop return.
        Assert.True(after.Wait(Bound));
        // No loop is left to take this line, so EndWrite has to write it itself.
        fx.Lua.DoString("tools.AddContext({'late'}) pvp:EndWrite()");
        Assert.Equal(RunCardFixture.Expected("late"), File.ReadAllBytes(fx.Output("PvpRun", "pvp_7_2_x50_1", "pvp_7_2_x50_1.csv")));
    }

    [Fact]
    public void Quit_during_a_run_ends_the_run_and_the_worker_without_waiting_out_its_cap()
    {
        // A cap far past the wait's ceiling: a worker that ends within the ceiling did not wait it out.
        using var fx = new RunCardFixture();
        AsyncThreadTask.QuitDrainCap = TimeSpan.FromMinutes(10);
        fx.Lua.DoString("pvp:InitDir('pvp', 7, 50, 2, false, 1) tools.AddContext({'a', 'b'})");

        // Lua never calls EndWrite here. Quitting has to end the run, and both queued lines must
        // still reach the file.
        fx.Player.RunQuit();

        Assert.True(SpinWait.SpinUntil(() => !fx.Worker.IsWorkerAlive, Bound));
        Assert.Empty(fx.Log.Messages(LogLevel.Warning));
        Assert.Equal(RunCardFixture.Expected("a", "b"), File.ReadAllBytes(fx.Output("PvpRun", "pvp_7_2_x50_1", "pvp_7_2_x50_1.csv")));
    }

    /// <summary>
    /// The value is pasted into a double-quoted Lua string and so is unescaped a second time: the
    /// case with four backslashes reaches InitDir as "..\x", and the last one as an a and a b with
    /// a NUL character between them.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..\\\\x")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\\0b")]
    public void An_unsafe_mode_is_refused_and_nothing_is_touched(string luaMode)
    {
        using var fx = new RunCardFixture();
        // Where "../x" and "..\\x" would lead on one platform or the other.
        var sentinels = new[] { fx.Output("x_7_2_x50_1"), Path.Combine(fx.Cwd, "x_7_2_x50_1") };
        // With "../x" the run name becomes "../x_7_2_x50_1", which seen from __Output/PvpRun is
        // the first of these folders. The file in each would be lost if InitDir followed the path
        // and cleared the folder.
        foreach (var s in sentinels)
        {
            Directory.CreateDirectory(s);
            File.WriteAllText(Path.Combine(s, "keep.txt"), "keep");
        }

        fx.Lua.DoString($"pvp:InitDir(\"{luaMode}\", 7, 50, 2, false, 1) pvp:EndWrite()");

        Assert.All(sentinels, s => Assert.True(File.Exists(Path.Combine(s, "keep.txt"))));
        // The name is checked before anything is created, so not even the parent folder exists,
        // and no loop was started.
        Assert.False(Directory.Exists(fx.Output("PvpRun")));
        Assert.False(RunCardTools.startFlag);
        Assert.Single(fx.Log.Messages(LogLevel.Error), m => m.Contains("is not one plain name"));
    }

    [Fact]
    public void A_run_folder_that_is_a_link_is_replaced_without_touching_its_target()
    {
        using var fx = new RunCardFixture();
        var outside = Path.Combine(fx.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        Directory.CreateDirectory(fx.Output("PvpRun"));
        // A recursive delete that followed this link would remove keep.txt from the outside
        // folder. On Windows, creating the link needs the matching privilege or developer mode.
        Directory.CreateSymbolicLink(fx.Output("PvpRun", "pvp_7_2_x50_1"), outside);

        fx.Lua.DoString("pvp:InitDir('pvp', 7, 50, 2, false, 1) pvp:EndWrite()");

        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        // A null LinkTarget means that a real directory now stands where the link was.
        Assert.Null(new DirectoryInfo(fx.Output("PvpRun", "pvp_7_2_x50_1")).LinkTarget);
        Assert.True(File.Exists(fx.Output("PvpRun", "pvp_7_2_x50_1", "pvp_7_2_x50_1.csv")));
    }

    [Fact]
    public void A_second_InitDir_keeps_the_first_runs_lines()
    {
        using var fx = new RunCardFixture();
        // Neither first run is ended by hand, so the second InitDir must do it. For pvp this
        // matters twice, since the line queue is shared: "first" has to be written to the old file
        // before the new run begins, or it would land in the new one.
        fx.Lua.DoString("""
            pve:InitDir(3, 12, 100)
            pve:WriteRoundData("first")
            pve:InitDir(3, 13, 100)
            pve:WriteRoundData("second")
            pve:EndWrite()

            pvp:InitDir("pvp", 7, 50, 2, false, 1)
            tools.AddContext({"first"})
            pvp:InitDir("pvp", 7, 50, 2, false, 2)
            tools.AddContext({"second"})
            """);
        // The first run's loop, should it still be going, would now be writing into its closed file.
        Assert.True(SpinWait.SpinUntil(() => RunCardTools.QueuedCount == 0, Bound));
        fx.Lua.DoString("pvp:EndWrite()");

        Assert.Equal(RunCardFixture.Expected("first"), File.ReadAllBytes(fx.Output("PveRun", "3_12_x100", "3_12_x100.csv")));
        Assert.Equal(RunCardFixture.Expected("second"), File.ReadAllBytes(fx.Output("PveRun", "3_13_x100", "3_13_x100.csv")));
        Assert.Equal(RunCardFixture.Expected("first"), File.ReadAllBytes(fx.Output("PvpRun", "pvp_7_2_x50_1", "pvp_7_2_x50_1.csv")));
        Assert.Equal(RunCardFixture.Expected("second"), File.ReadAllBytes(fx.Output("PvpRun", "pvp_7_2_x50_2", "pvp_7_2_x50_2.csv")));
        // Exceptions on the worker would surface in the log rather than in the test, so the log is
        // checked for them.
        Assert.DoesNotContain(fx.Log.Entries, e => e.Level == LogLevel.Exception);
    }
}
