/*
 * Checks FileCopyTask, which copies files from the package folder to the persistent folder and
 * reports through prgs: 1 when done, negative on failure. On the desktop DoCopy queues the work on
 * the worker thread, so the tests wait with DrainWorker; on Android the files are read by web
 * requests that need frames, so they use StepUntil. The path arrays are passed in with relative
 * names and are changed in place.
 */
namespace Shell.Tests.HotUpdate;

public class FileCopyTaskTests
{
    [Fact]
    public void The_worker_copies_the_shorter_list_over_old_files_into_new_folders_and_rewrites_the_arrays_in_place()
    {
        using var f = new FirstRunFixture();
        f.PackageFile("a.txt", "A");
        f.PackageFile("b.txt", "B");
        f.PackageFile("c.txt", "C");
        f.PersistentFile("a.txt", "old");
        string[] src = ["a.txt", "b.txt", "c.txt"];
        string[] dest = ["a.txt", Path.Combine("deep", "er", "b.txt")];
        var task = new FileCopyTask();

        // Three sources and two destinations: the first two pairs are copied, and the difference
        // is logged as an error without counting as a failure.
        task.DoCopy(src, dest);
        f.DrainWorker();

        Assert.Equal(1f, task.prgs);
        Assert.Equal(["copy file  srcFiles cnt not equal destFiles cnt"], f.Errors);
        // The whole source array is rewritten to full paths, including c.txt, which has no
        // destination and is not copied.
        Assert.Equal(new[] { "a.txt", "b.txt", "c.txt" }.Select(n => Path.Combine(f.Package, n)), src);
        Assert.Equal([Path.Combine(f.Persistent, "a.txt"), Path.Combine(f.Persistent, "deep", "er", "b.txt")], dest);
        Assert.Equal("A", File.ReadAllText(dest[0]));
        Assert.Equal("B", File.ReadAllText(dest[1]));
        // The preferences file is left out because it belongs to the player, not to the copy.
        Assert.Equal(["a.txt", "deep"], Directory.GetFileSystemEntries(f.Persistent).Select(Path.GetFileName).Where(n => n != "prefs.json").Order());
    }

    [Fact]
    public void A_missing_source_stops_the_copy_with_a_negative_progress_and_keeps_what_was_copied()
    {
        using var f = new FirstRunFixture();
        f.PackageFile("a.txt", "A");
        f.PackageFile("c.txt", "C");
        var task = new FileCopyTask();

        task.DoCopy(["a.txt", "missing.txt", "c.txt"], ["a.txt", "b.txt", "c.txt"]);
        f.DrainWorker();

        Assert.True(task.prgs < 0);
        Assert.True(File.Exists(Path.Combine(f.Persistent, "a.txt")));
        // Files are copied in order and the first failure ends the run, so c.txt is not reached
        // although its source exists.
        Assert.False(File.Exists(Path.Combine(f.Persistent, "c.txt")));
        Assert.Single(f.Errors, e => e.StartsWith("FileCopyTask: cannot copy ", StringComparison.Ordinal) && e.Contains("missing.txt"));

        var empty = new FileCopyTask();
        empty.DoCopy([], []);
        f.DrainWorker();
        // Nothing to copy counts as done, so a caller waiting for 1 is not left hanging.
        Assert.Equal(1f, empty.prgs);
    }

    [Fact]
    public void Without_a_worker_nothing_is_copied_and_the_progress_is_negative_at_once()
    {
        using var f = new FirstRunFixture();
        f.PackageFile("a.txt", "A");
        GameStart.m_AsyncThreadTask = null;
        var task = new FileCopyTask();
        task.DoCopy(["a.txt"], ["a.txt"]);
        // Checked without draining or stepping: the failure is set inside the call.
        Assert.True(task.prgs < 0);
        Assert.False(File.Exists(Path.Combine(f.Persistent, "a.txt")));
    }

    [Fact]
    public void On_android_each_file_is_read_through_the_web_request_and_the_source_names_stay_as_given()
    {
        using var f = new FirstRunFixture(RuntimePlatform.Android);
        f.PackageFile("ver.txt", "20035");
        f.PackageFile("patch_ver.txt", "3");
        // The Android path does not create folders, unlike the worker, so the destination folder
        // has to exist beforehand.
        Directory.CreateDirectory(Path.Combine(f.Persistent, "patch"));
        string[] src = ["ver.txt", "patch_ver.txt"];
        string[] dest = ["ver.txt", Path.Combine("patch", "patch_ver.txt")];
        var task = new FileCopyTask();

        task.DoCopy(src, dest);
        // Waits for either outcome, so a failed copy shows up in the assertion on prgs and not as
        // a timeout.
        f.StepUntil(() => task.prgs >= 1 || task.prgs < 0);

        Assert.Equal(1f, task.prgs);
        Assert.Equal(["ver.txt", "patch_ver.txt"], src);
        Assert.Equal("20035", File.ReadAllText(dest[0]));
        Assert.Equal("3", File.ReadAllText(dest[1]));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("missing source", true)]
    [InlineData("missing destination folder", false)]
    public void On_android_a_failed_read_or_write_is_a_failure_and_nothing_false_is_written(string _, bool missingSource)
    {
        using var f = new FirstRunFixture(RuntimePlatform.Android);
        // In the second case the source exists, so the failure can only come from writing into the
        // missing folder.
        if (!missingSource) f.PackageFile("patch_ver.txt", "3");
        var task = new FileCopyTask();
        string[] dest = [Path.Combine("patch", "patch_ver.txt")];

        task.DoCopy(["patch_ver.txt"], dest);
        f.StepUntil(() => task.prgs >= 1 || task.prgs < 0);

        Assert.True(task.prgs < 0);
        Assert.False(File.Exists(dest[0]));
        Assert.Contains(f.Errors, e => e.StartsWith("FileCopyTask: cannot copy ", StringComparison.Ordinal));
    }
}
