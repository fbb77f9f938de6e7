using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A sample share for a button: the engine's own screenshot to "photoMode.png" in the data directory, shared with
/// placeholder texts once the file can be read. No scene of the game holds it.
/// </summary>
public sealed class ShareScreenshot : Behaviour
{
    public const string FileName = "photoMode.png";

    public void TakeScreenshotAndShareIt() => StartRoutine(TakeAndShare());

    private IEnumerator<object?> TakeAndShare()
    {
        ScreenCapture.CaptureScreenshot(GetImagePath());
        yield return null;
        while (IsFileUnavailable(GetImagePath())) yield return null;
        // the desktop's share sheet has no title
        ShareSheet.Share(GetImagePath(), "ejemplo Subject", "ejemplo Texto");
    }

    public static string GetImagePath() => Application.persistentDataPath + "/" + FileName;

    /// <summary>True when the file is missing or cannot be opened for reading without sharing.</summary>
    public static bool IsFileUnavailable(string path)
    {
        if (!File.Exists(path)) return true;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }
}
