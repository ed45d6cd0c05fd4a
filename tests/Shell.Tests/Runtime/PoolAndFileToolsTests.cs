/*
 * Checks the object pool and the FileTools helpers for listing, measuring, creating and deleting
 * files. The pool test runs in memory and compares objects by identity. The others work on a real
 * disk, below the temporary root of a RuntimeFixture, so each has its own folder and may leave
 * things behind. Several share the small tree built by Fixture, whose names and sizes the expected
 * values rely on.
 */
using Base.Pool;

namespace Shell.Tests.Runtime;

public class PoolAndFileToolsTests
{
    sealed class Item;

    [Fact]
    public void Pool_hands_back_the_last_stored_first_then_makes_new_ones()
    {
        var pool = new ObjectPool<Item>(2);
        Item a = new(), b = new();
        var despawned = new List<Item>();
        pool.Store(a);
        pool.Store(b, despawned.Add);
        // Nulls must be ignored with and without a callback: the list still holds only b, and the
        // next draw gives b instead of null.
        pool.Store(null);
        pool.Store(null, despawned.Add);
        Assert.Equal([b], despawned);
        Assert.Same(b, pool.New());
        Item? spawned = null;
        Assert.Same(a, pool.New(x => spawned = x));
        Assert.Same(a, spawned);
        // Both stored items are out by now, so the pool is empty and has to construct one.
        var fresh = pool.New();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    /// <summary>
    /// Two files at the top, x with 1 byte and y with 2, and z with 3 bytes one level down. The
    /// text is plain ASCII, so its length equals the file size.
    /// </summary>
    static string Fixture(RuntimeFixture fx)
    {
        var root = fx.Dir("tree");
        File.WriteAllText(Path.Combine(root, "x"), "x");
        File.WriteAllText(Path.Combine(root, "y"), "yy");
        Directory.CreateDirectory(Path.Combine(root, "s"));
        File.WriteAllText(Path.Combine(root, "s", "z"), "zzz");
        return root;
    }

    [Fact]
    public void GetFileList_lists_own_files_first_and_cuts_the_split_prefix()
    {
        using var fx = new RuntimeFixture();
        var root = Fixture(fx);
        var bare = new List<string>();
        FileTools.GetFileList(root, bare);
        // The file system promises no order within a folder, so the first two are sorted before
        // comparing. Only the place of z, after the root's own files, is fixed.
        Assert.Equal(["x", "y"], bare.Take(2).Order());
        Assert.Equal("z", bare[2]);

        var relative = new List<string>();
        // Passing the root without a trailing separator removes it together with the separator
        // that follows, leaving paths relative to the root.
        FileTools.GetFileList(root, relative, root);
        Assert.Equal(["s" + Path.DirectorySeparatorChar + "z", "x", "y"], relative.Order());

        // A trailing separator cuts one character too many, as callers have always seen.
        var cut = new List<string>();
        FileTools.GetFileList(root, cut, root + Path.DirectorySeparatorChar);
        // Traced: root/x loses the root, the separator and then x itself, leaving an empty string,
        // and root/s/z loses its s and leaves /z.
        Assert.Equal(["", "", Path.DirectorySeparatorChar + "z"], cut.Order());
    }

    [Fact]
    public void Sizes_and_names()
    {
        using var fx = new RuntimeFixture();
        var root = Fixture(fx);
        var y = Path.Combine(root, "y");
        Assert.Equal(2, FileTools.GetFileSize(y));
        // Dividing by powers of two is exact in a double, so the results can be compared without a
        // tolerance.
        Assert.Equal(2 / 1024.0, FileTools.GetFileSizeByKB(y));
        Assert.Equal(2 / 1024.0 / 1024.0, FileTools.GetFileSizeByMB(y));
        // Full paths come back, and z is absent because subfolders are not searched.
        Assert.Equal([Path.Combine(root, "x"), y], FileTools.GetFileNames(root).Order());
        // The check is for this exact exception type, although it is a folder that is missing.
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileNames(Path.Combine(root, "missing")));
        Assert.True(FileTools.IsExistDirectory(root));
    }

    [Fact]
    public void DeleteDirectory_empties_read_only_trees_and_removes_the_root_only_when_asked()
    {
        using var fx = new RuntimeFixture();
        var root = Fixture(fx);
        var locked = Path.Combine(root, "s", "z");
        // Windows refuses to delete a read-only file, so the attribute has to be dealt with at the
        // top level and further down.
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        File.SetAttributes(Path.Combine(root, "x"), FileAttributes.ReadOnly);
        FileTools.DeleteDirectory(root, false);
        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        FileTools.DeleteDirectory(root);
        Assert.False(Directory.Exists(root));
        // The root is already gone; a repeated delete must pass without an exception.
        FileTools.DeleteDirectory(root);
    }

    [Fact]
    public void Directory_creation_and_existence_helpers()
    {
        using var fx = new RuntimeFixture();
        var deep = Path.Combine(fx.Root, "a", "b", "c");
        FileTools.CreateDirectory(deep);
        Assert.True(Directory.Exists(deep));
        var other = Path.Combine(fx.Root, "d", "e");
        FileTools.CreateDirectoryIfNotExist(other);
        Assert.True(Directory.Exists(other));
        var file = Path.Combine(other, "f");
        File.WriteAllText(file, "");
        FileTools.DeleteExistFile(file);
        // The second call meets a missing file and must do nothing; the folder helper is called
        // twice below for the same reason.
        FileTools.DeleteExistFile(file);
        Assert.False(File.Exists(file));
        // Folder a still contains b/c, so the delete has to be recursive.
        FileTools.DeleteExistDirectory(Path.Combine(fx.Root, "a"));
        FileTools.DeleteExistDirectory(Path.Combine(fx.Root, "a"));
        Assert.False(Directory.Exists(Path.Combine(fx.Root, "a")));
    }

    /// <summary>
    /// The null case never creates the folder, so a missing root has to give false instead of
    /// throwing. "c.NES" gives false because the extension is matched by case.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("a/b/c.nes", true)]
    [InlineData("a/c.NES", false)]
    [InlineData("c.txt", false)]
    public void CheckNesFilesInDirectory_looks_through_every_level(string? file, bool expected)
    {
        using var fx = new RuntimeFixture();
        var root = Path.Combine(fx.Root, "roms");
        if (file is not null)
        {
            var path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        Assert.Equal(expected, FileTools.CheckNesFilesInDirectory(root));
    }
}
