/*
 * Flushes Raylib's batch, reads the screen back as an image, copies its pixels into managed RGBA
 * bytes and encodes those as PNG, logging the expected failures and returning false for them.
 */
using Raylib_cs;
using StbImageWriteSharp;

namespace Engine.Desktop;

/// <summary>Writes the back buffer (what this frame drew so far) to a PNG file.</summary>
public static class Screenshot
{
    public static unsafe bool Save(string path)
    {
        // Draw calls wait in Raylib's batch until EndDrawing; the pixels must include them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            {
                Debug.LogError($"Screenshot '{path}' failed: the screen could not be read.");
                return false;
            }
            var colors = Raylib.LoadImageColors(image);
            byte[] rgba;
            // Four bytes a pixel, so 1280x720 gives 3,686,400; the managed copy lets the native
            // colours be freed before the file work starts.
            try { rgba = new Span<byte>(colors, image.Width * image.Height * 4).ToArray(); }
            finally { Raylib.UnloadImageColors(colors); }

            // Makes a bare name such as 'a.png' absolute, so that there is a directory part to
            // create.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full))
                new ImageWriter().WritePng(rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file);
            Debug.Log($"Screenshot saved to '{full}' ({image.Width}x{image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
        finally
        {
            // Runs on the early return too, as the garbage collector does not free native pixels.
            Raylib.UnloadImage(image);
        }
    }
}
