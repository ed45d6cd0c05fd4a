using System.Buffers.Binary;
using System.Globalization;
using Veltrano.Network;

namespace Veltrano.Utils;

/// <summary>
/// Images kept on the device under their web address, so the Lua game can show them again without fetching
/// them. Each is one file in <see cref="EncryptTexturePath"/>, named by the uppercase MD5 of the address:
/// the signature 07 04 05 06, the PNG length as a 32-bit little-endian integer, then the PNG. Despite the
/// names nothing is encrypted: the files are plain PNG behind a signature. Main thread only.
/// </summary>
public static class TextureUtil
{
    const string FolderName = "/cosmos/polaris/";
    const string FileFormat = "{0}{1}.ori";
    const int HeaderLength = 8;
    const string WriteFailedLog = "TextureUtil: cannot write the cached image of ";
    const string ReadFailedLog = "TextureUtil: cannot read the cached image of ";
    const string DeleteFailedLog = "TextureUtil: cannot delete the cached image of ";
    const string UndecodableLog = "TextureUtil: the cached image does not decode, nothing is loaded: ";
    const string RefusedFolderLog = "TextureUtil: refused a folder outside the persistent-data folder: ";
    const string CreateFolderFailedLog = "TextureUtil: cannot create the folder ";

    static ReadOnlySpan<byte> EncryptMagic => [0x07, 0x04, 0x05, 0x06];

    /// <summary>The cache folder: the persistent-data folder followed by "/cosmos/polaris/".</summary>
    public static string EncryptTexturePath => Application.persistentDataPath + FolderName;

    /// <summary>Stores an RGBA copy of <paramref name="tex"/> as PNG under <paramref name="url"/>; false when nothing could be stored.</summary>
    public static bool EncryptTextureToLocal(string? url, Texture2D? tex)
    {
        if (string.IsNullOrEmpty(url) || !tex.IsAlive()) return false;
        var copy = new Texture2D(tex!.width, tex.height, TextureFormat.RGBA32, false);
        byte[] png;
        try
        {
            copy.SetPixels32(tex.GetPixels32());
            copy.Apply();
            png = copy.EncodeToPNG();
        }
        finally
        {
            // The copy is only the encoder's input; it goes now rather than at a later clean-up.
            Object.DestroyImmediate(copy);
        }
        if (png is not { Length: > 0 }) return false;

        var file = new byte[HeaderLength + png.Length];
        EncryptMagic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), png.Length);
        png.CopyTo(file, HeaderLength);
        try
        {
            Directory.CreateDirectory(EncryptTexturePath);
            File.WriteAllBytes(GenEncryptTexturePath(url), file);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Debug.LogError(WriteFailedLog + Extensions.LoggableURL(url) + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The image stored under <paramref name="url"/>, or nil when there is none or its file is not exactly a
    /// signature, a length and that many bytes of an image that decodes.
    /// </summary>
    public static Texture2D? LoadEncryptTextureToLocal(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var path = GenEncryptTexturePath(url);
        if (!File.Exists(path)) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Debug.LogError(ReadFailedLog + Extensions.LoggableURL(url) + ": " + e.Message);
            return null;
        }
        if (file.Length < HeaderLength || !file.AsSpan(0, 4).SequenceEqual(EncryptMagic)) return null;
        // In 64 bits, so no stored length can wrap round to the file's.
        long stored = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        if (file.LongLength != stored + HeaderLength) return null;

        var tex = new Texture2D(2, 2);
        if (tex.LoadImage(file[HeaderLength..])) return tex;
        Object.DestroyImmediate(tex);
        Debug.LogWarning(UndecodableLog + Extensions.LoggableURL(url));
        return null;
    }

    /// <summary>Deletes the image stored under <paramref name="url"/>, if there is one.</summary>
    public static void DeleteLocalEncryptTexture(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        var path = GenEncryptTexturePath(url);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Debug.LogError(DeleteFailedLog + Extensions.LoggableURL(url) + ": " + e.Message);
        }
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="inputStr"/>, as 32 uppercase hexadecimal digits.</summary>
    public static string GetMD5(string inputStr) => global::Utils.GetMD5(inputStr);

    /// <summary>Creates the folder with its parents when it is not there; only a folder under the persistent-data folder.</summary>
    public static void CreateDirectoryIfNotExist(string? path)
    {
        if (!PersistentFolder.Contains(path, out var full))
        {
            Debug.LogError(RefusedFolderLog + (path ?? "(none)"));
            return;
        }
        try
        {
            if (!Directory.Exists(full)) Directory.CreateDirectory(full);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Debug.LogError(CreateFolderFailedLog + full + ": " + e.Message);
        }
    }

    /// <summary>Whether both hold the same bytes; no array counts as an empty one.</summary>
    public static bool CompareArray(byte[]? bt1, byte[]? bt2) => (bt1 ?? []).AsSpan().SequenceEqual(bt2 ?? []);

    static string GenEncryptTexturePath(string url) =>
        string.Format(CultureInfo.InvariantCulture, FileFormat, EncryptTexturePath, GetMD5(url));

    // A permission refusal is as much a failure of the file system as a full disk.
    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;
}
