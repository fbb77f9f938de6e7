using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The desktop's stand-in for a phone's share sheet: sharing a picture keeps a copy of it among the player's pictures
/// (<see cref="Application.picturesPath"/>, "photo_" and the local date and time), puts the copy's path on the
/// clipboard and tells the player where it went, in a message and in the log. A copy that fails says so the same way
/// and leaves nothing half written behind. The subject and text go nowhere on the desktop; they are logged with it.
/// </summary>
public static class ShareSheet
{
    /// <summary>What the last share did (the copy's path, or null when it failed) and the message shown.</summary>
    public sealed record Result(string? CopyPath, string Message);

    /// <summary>The local clock the copies are named by (a test sets its own).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    static ShareSheet() => EngineContext.RegisterStaticReset(() => Now = () => DateTime.Now);

    /// <summary>Copies the picture at <paramref name="path"/> among the player's pictures and tells the player where.</summary>
    public static Result Share(string path, string subject, string text)
    {
        Result result;
        try
        {
            var folder = Application.picturesPath;
            Directory.CreateDirectory(folder);
            var copy = FreeName(folder, "photo_" + Now().ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture));
            var temp = copy + ".tmp";
            try
            {
                File.Copy(path, temp, overwrite: true);
                File.Move(temp, copy, overwrite: false);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            Application.clipboardText = copy;
            result = new Result(copy, string.Format(CultureInfo.InvariantCulture, UIText.Localized("str_photo_saved"), copy));
            Log.Info($"#SHARE# {result.Message} (subject \"{subject}\", {text.Length} characters of message)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result = new Result(null, string.Format(CultureInfo.InvariantCulture, UIText.Localized("str_photo_not_saved"), e.Message));
            Log.Warning("#SHARE# " + result.Message);
        }
        UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.SetupText(result.Message, 4f);
        return result;
    }

    /// <summary>"name.png", or "name_2.png", "name_3.png", ... when that is taken (two photos in one second).</summary>
    private static string FreeName(string folder, string name)
    {
        var candidate = Path.Combine(folder, name + ".png");
        for (int i = 2; File.Exists(candidate); i++) candidate = Path.Combine(folder, $"{name}_{i}.png");
        return candidate;
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
    }
}
