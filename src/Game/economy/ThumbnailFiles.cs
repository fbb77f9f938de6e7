using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game;

/// <summary>Thumbnail pictures kept as PNG files under the persistent data path: read back at half size, written whole.</summary>
internal static class ThumbnailFiles
{
    /// <summary>A thumbnail is a small picture; a larger file is not one.</summary>
    private const long MaxFileBytes = 32 << 20;

    /// <summary>
    /// The picture at <paramref name="path"/> at half its size; null when the file is missing, empty or not a
    /// readable picture (the thumbnail is then shot again). <paramref name="what"/> names it in the log.
    /// </summary>
    public static PixelImage? ReadHalfSize(string path, string tag, string what)
    {
        byte[] bytes;
        using (var read = SafeFileRead.Bytes(path, MaxFileBytes))
        {
            if (read.IsRefused) Log.Warning($"{tag}{what} could not be read: the file {read.Problem}.");
            if (!read.IsRead) return null;
            bytes = read.Bytes!;
        }

        var decoded = ImageCodecs.TryDecodePNG(bytes, out var error);
        if (decoded is null)
        {
            Log.Warning($"{tag}{what} is not a readable picture ({error}); it is shot again.");
            return null;
        }
        var half = new PixelImage(Math.Max(1, decoded.Width / 2), Math.Max(1, decoded.Height / 2));
        decoded.BlitTo(half);
        return half;
    }

    /// <summary>
    /// Writes the picture as a PNG file, its folder made first. When the file cannot be written, only that file
    /// is removed, so no half-written picture stays behind.
    /// </summary>
    public static void Write(PixelImage picture, string path, string tag, string what)
    {
        var copy = picture.ReadPixels(0, 0, picture.Width, picture.Height);
        byte[] png = ImageCodecs.EncodeToPNG(copy);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SafeFile.WriteReplace(path, temp, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{tag}{what} could not be written: {e.Message}");
            TryDelete(temp, tag);
            TryDelete(path, tag);
        }
    }

    private static void TryDelete(string path, string tag)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{tag}{path} could not be removed: {e.Message}"); }
    }
}
