/*
 * Gives a test its own directory tree, with sources under src and packed bundles under out. File
 * and Atlas write sources and return the fixture, so calls can be chained. Pack writes the bundle
 * list beside them and runs the packer at once, so sources must be added before it. Disposing the
 * fixture deletes the whole tree.
 */
using System.Text;
using BundlePacker;

namespace Engine.Tests.Assets;

/// <summary>A temp folder of asset sources packed by the real packer.</summary>
public sealed class BundleFixture : IDisposable
{
    public BundleFixture()
    {
        // The GUID keeps fixtures that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "bundle-fx-" + Guid.NewGuid().ToString("N"));
        Sources = Path.Combine(Root, "src");
        // Only named here; the constructor creates just the source folder.
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Sources);
    }

    public string Root { get; }
    public string Sources { get; }
    public string Out { get; }

    public BundleFixture File(string relative, string text) => File(relative, Encoding.UTF8.GetBytes(text));

    public BundleFixture File(string relative, byte[] bytes)
    {
        var p = Path.Combine(Sources, relative);
        // The relative path may hold folders that don't exist yet, and WriteAllBytes would fail
        // without them.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        // Written in full because File alone means this class's own method here. An existing file
        // is overwritten.
        System.IO.File.WriteAllBytes(p, bytes);
        return this;
    }

    /// <summary>An atlas of width x height with one sprite per rect, each rect filled with its own colour.</summary>
    public BundleFixture Atlas(string key, int width, int height, params (string Name, int X, int Y, int W, int H)[] sprites)
    {
        var tex = new Texture2D(width, height);
        var json = new StringBuilder("{\"sprites\":[");
        for (int i = 0; i < sprites.Length; i++)
        {
            // The red level tells sprites apart: 10 for the first, 20 for the second. The byte
            // cast wraps from the 26th on, where 260 becomes 4.
            var s = sprites[i];
            for (int y = s.Y; y < s.Y + s.H; y++)
                for (int x = s.X; x < s.X + s.W; x++)
                    tex.SetPixel(x, y, new Color32((byte)(10 * (i + 1)), 0, 0, 255));
            // The name goes in unescaped, so it must not contain quotes or backslashes. The rect
            // uses the same coordinates as SetPixel above.
            json.Append(i == 0 ? "" : ",").Append($"{{\"name\":\"{s.Name}\",\"rect\":[{s.X},{s.Y},{s.W},{s.H}]}}");
        }
        json.Append("]}");
        File(key + ".png", tex.EncodeToPNG());
        return File(key + ".sprites.json", json.ToString());
    }

    public IReadOnlyList<string> Pack(string bundlesJson)
    {
        // A second call replaces the list and packs again into the same output folder.
        File(Packer.BundleListName, bundlesJson);
        return Packer.Pack(Sources, Out);
    }

    public string BundlePath(string relative) => Path.Combine(Out, relative);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed; exceptions other than
        // IOException still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
