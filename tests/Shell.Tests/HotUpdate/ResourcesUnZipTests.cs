/*
 * Checks how the files named in the package's list are copied to the persistent android folder.
 * The copy compares the package list with the stored one and fetches what differs. Progress lives
 * in two places: the stored filelist.txt, which names the files that count as done, and the
 * ResUnZip preference, which becomes "Finish" when no listed file has failed and makes later calls
 * complete at once. Files and lists must be in place before a run starts; Run then steps frames
 * until the completion has been called.
 */
using System.Text;

namespace Shell.Tests.HotUpdate;

public class ResourcesUnZipTests
{
    /// <summary>
    /// Log lines are picked out by this tag, so the exact comparisons below are not disturbed by
    /// other output.
    /// </summary>
    const string Tag = "GameUnzipState";

    static string PackageList(FirstRunFixture f, string json) => f.PackageFile(Path.Combine("android", "filelist.txt"), json);

    static string PersistentListPath(FirstRunFixture f) => Path.Combine(f.Persistent, "android", "filelist.txt");

    static string Stored(FirstRunFixture f, string name) => Path.Combine(f.Persistent, "android", name);

    /// <summary>Runs one copy to its completion and answers how often the completion ran.</summary>
    static int Run(FirstRunFixture f)
    {
        int completed = 0;
        ResourcesUnZip.Instance.MoveResFile(() => completed++);
        f.StepUntil(() => completed > 0);
        // The extra frames give a wrongly repeated completion time to show up, so the answer 1
        // means once and not just at least once.
        f.Player.Step(3, 1f / 60f);
        return completed;
    }

    [Fact]
    public void Files_are_copied_unless_the_stored_entry_has_the_same_md5_text_and_the_new_list_is_written_in_package_order()
    {
        using var f = new FirstRunFixture();
        // Covers the odd entries of a list. Of the two dup.bin entries the later one supplies md5
        // and size, while the name keeps its first place in the order. A size given as text is
        // read as a number, unknown keys are dropped, and a null entry or an empty name is passed
        // over.
        PackageList(f, """
            [{"name":"same.bin","md5":"aa","size":1},
             {"name":"case.bin","md5":"BB","size":2},
             {"name":"dup.bin","md5":"x1","size":3},
             {"name":"sub/ä.bin","md5":"cc","size":"3","extra":true},
             null,
             {"name":"","md5":"zz","size":1},
             {"name":"dup.bin","md5":"x2","size":4}]
            """);
        // same.bin is not in the package folder at all: an entry whose md5 text matches is never fetched.
        f.PackageFile("android/case.bin", "22");
        // Four bytes fit the later dup.bin entry; the earlier one asks for three, and a wrong
        // length makes a copy fail.
        f.PackageFile("android/dup.bin", "4444");
        f.PackageFile("android/sub/ä.bin", "333");
        // The md5 texts are compared as they stand, so "bb" here against "BB" in the package is a
        // difference and case.bin is copied again. The entry gone.bin has no counterpart in the
        // package: it leaves the list, but its file stays.
        f.PersistentFile("android/filelist.txt", """
            [{"name":"same.bin","md5":"aa","size":1},{"name":"case.bin","md5":"bb","size":2},{"name":"gone.bin","md5":"g","size":1}]
            """);
        f.PersistentFile("android/gone.bin", "g");

        Assert.Equal(1, Run(f));

        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal("Finish", Prefs.GetString(LocalPrefs.ResUnZip));
        // Byte for byte: compact, keys in order, names unescaped, no byte-order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(
            "[{\"name\":\"same.bin\",\"md5\":\"aa\",\"size\":1},{\"name\":\"case.bin\",\"md5\":\"BB\",\"size\":2},"
            + "{\"name\":\"dup.bin\",\"md5\":\"x2\",\"size\":4},{\"name\":\"sub/ä.bin\",\"md5\":\"cc\",\"size\":3}]"),
            File.ReadAllBytes(PersistentListPath(f)));
        Assert.Equal("22", File.ReadAllText(Stored(f, "case.bin")));
        Assert.Equal("4444", File.ReadAllText(Stored(f, "dup.bin")));
        Assert.Equal("333", File.ReadAllText(Stored(f, "sub/ä.bin")));
        Assert.False(File.Exists(Stored(f, "same.bin")));
        Assert.True(File.Exists(Stored(f, "gone.bin")));
        // The count of 3 is made up of case.bin, dup.bin and sub/ä.bin; same.bin needs no copy.
        // The comparison also fixes the order: both lists are read before the copying, and the new
        // list is written after it.
        Assert.Equal([
            "MoveResFile start extra",
            "MoveResFile start extra streaming filelist start",
            "MoveResFile start extra streaming filelist end",
            "MoveResFile start extra persistent filelist start",
            "MoveResFile start extra persistent filelist end",
            "MoveResFile copy single start:3",
            "MoveResFile copy all finish",
            "MoveResFile write fileList to persistent",
        ], f.StateLog(Tag));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failed_file_stays_out_of_the_list_keeps_the_run_unfinished_and_is_copied_by_the_next_run()
    {
        using var f = new FirstRunFixture();
        PackageList(f, """[{"name":"a.bin","md5":"m1","size":1},{"name":"b.bin","md5":"m2","size":2},{"name":"c.bin","md5":"m3","size":3}]""");
        f.PackageFile("android/a.bin", "a");
        // Ten bytes against a listed size of 2. The md5 texts in this list are not digests of the
        // contents, yet the other two files are accepted, so it is the length that decides.
        f.PackageFile("android/b.bin", "bad length");
        f.PackageFile("android/c.bin", "ccc");

        Assert.Equal(1, Run(f));

        Assert.Equal("", Prefs.GetString(LocalPrefs.ResUnZip));
        // c.bin comes after the failed file and is still copied: one failure does not end the run.
        Assert.Equal("[{\"name\":\"a.bin\",\"md5\":\"m1\",\"size\":1},{\"name\":\"c.bin\",\"md5\":\"m3\",\"size\":3}]", File.ReadAllText(PersistentListPath(f)));
        Assert.False(File.Exists(Stored(f, "b.bin")));
        Assert.Equal([
            "errTip----------------->[ERROR] ResourceUnzip fail!  name:b.bin size:2 md5:m2",
            "MoveResFile 1 of 3 file(s) not copied; the next run copies them again",
        ], f.Errors);

        // With the right length in place the next run has one file to copy, since a.bin and c.bin
        // already match the stored list.
        f.PackageFile("android/b.bin", "bb");
        f.Log.Clear();
        Assert.Equal(1, Run(f));

        Assert.Contains("MoveResFile copy single start:1", f.StateLog(Tag));
        Assert.Equal("Finish", Prefs.GetString(LocalPrefs.ResUnZip));
        Assert.Equal("bb", File.ReadAllText(Stored(f, "b.bin")));
        Assert.Equal(3, System.Text.Json.JsonDocument.Parse(File.ReadAllText(PersistentListPath(f))).RootElement.GetArrayLength());

        // Finished: a later call only reports completion, and one without an action does nothing.
        f.Log.Clear();
        int later = 0;
        ResourcesUnZip.Instance.MoveResFile(() => later++);
        // No frame is stepped here: a finished copy calls the completion before the method
        // returns.
        Assert.Equal(1, later);
        ResourcesUnZip.Instance.MoveResFile();
        Assert.Equal(["MoveResFile start not extra complete"], f.StateLog(Tag));
    }

    /// <summary>
    /// Null stands for no list file at all, the empty text for a file without content. Both are
    /// logged as an error but still count as finished, so later starts do not try again.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_package_list_finishes_at_once_without_rewriting_the_stored_list(string? content)
    {
        using var f = new FirstRunFixture();
        if (content is not null) PackageList(f, content);

        Assert.Equal(1, Run(f));

        var error = Assert.Single(f.Errors);
        Assert.StartsWith("[ERROR] filelist=null  path:", error);
        Assert.EndsWith("/android/filelist.txt", error);
        Assert.Contains("MoveResFile copy single null:", f.StateLog(Tag));
        Assert.Equal("Finish", Prefs.GetString(LocalPrefs.ResUnZip));
        Assert.False(File.Exists(PersistentListPath(f)));
    }

    [Fact]
    public void A_second_call_while_a_run_is_in_flight_is_ignored_and_the_first_completes_once()
    {
        using var f = new FirstRunFixture();
        PackageList(f, """[{"name":"a.bin","md5":"m1","size":1}]""");
        f.PackageFile("android/a.bin", "a");
        int first = 0, second = 0;

        ResourcesUnZip.Instance.MoveResFile(() => first++);
        // No frame has passed since the first call, so its run is still open. The second action is
        // dropped, not queued, and its counter stays at 0.
        ResourcesUnZip.Instance.MoveResFile(() => second++);
        f.StepUntil(() => first > 0);
        f.Player.Step(3, 1f / 60f);

        Assert.Equal((1, 0), (first, second));
        Assert.Contains("MoveResFile ignored: a copy is already running", f.StateLog(Tag));
        Assert.Equal("Finish", Prefs.GetString(LocalPrefs.ResUnZip));
    }

    [Fact]
    public void A_file_that_cannot_be_written_or_whose_name_leads_outside_the_folder_is_left_out()
    {
        using var f = new FirstRunFixture();
        PackageList(f, """[{"name":"a.bin","md5":"m1","size":1},{"name":"../escape.bin","md5":"m2","size":1},{"name":"ok.bin","md5":"m3","size":2}]""");
        f.PackageFile("android/a.bin", "a");
        // The file exists exactly where "../escape.bin" leads from the package's android folder,
        // so it is left out because of its name and not because it is missing.
        f.PackageFile("escape.bin", "e");
        f.PackageFile("android/ok.bin", "ok");
        // A folder where the file should go: the write fails.
        Directory.CreateDirectory(Stored(f, "a.bin"));

        Assert.Equal(1, Run(f));

        Assert.False(File.Exists(Path.Combine(f.Persistent, "escape.bin")));
        // The two failures come earlier in the list, and ok.bin is still copied and recorded.
        Assert.Equal("[{\"name\":\"ok.bin\",\"md5\":\"m3\",\"size\":2}]", File.ReadAllText(PersistentListPath(f)));
        // The preference stays empty, so the next start runs the copy again.
        Assert.Equal("", Prefs.GetString(LocalPrefs.ResUnZip));
        Assert.Contains(f.Errors, e => e == "ResourcesUnZip: refused a name outside the android folder: ../escape.bin");
        Assert.Contains(f.Errors, e => e.StartsWith("ResourcesUnZip: cannot write ", StringComparison.Ordinal) && e.Contains("a.bin"));
    }
}
