using System.Globalization;

namespace Zorq.Engine;

/// <summary>Application-level state of one engine context.</summary>
public sealed class ApplicationState
{
    internal ApplicationState(EngineOptions options)
    {
        PersistentDataPath = options.PersistentDataPath;
        TemporaryCachePath = options.TemporaryCachePath ?? Path.Combine(options.PersistentDataPath, "cache");
        PicturesPath = options.PicturesPath ?? Path.Combine(options.PersistentDataPath, "photos");
        Version = options.Version;
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        SystemLanguageCode = options.SystemLanguage ?? DetectLanguage();
    }

    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }
    /// <summary>The folder a shared picture is copied into.</summary>
    public string PicturesPath { get; }
    public string Version { get; }
    public bool IsDevelopmentBuild { get; }
    /// <summary>Two-letter ISO code of the system language ("en", "es", ...).</summary>
    public string SystemLanguageCode { get; }
    /// <summary>Facts about the machine (memory, processor clock).</summary>
    public DeviceInfo Device { get; } = new();
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;

    private int _unpacedHolds;
    /// <summary>
    /// Frames run as fast as they can, whatever <see cref="TargetFrameRate"/> asks, while something holds them so
    /// (a loading screen: there is nothing to pace, only waiting).
    /// </summary>
    public bool FramesUnpaced => _unpacedHolds > 0;
    public void HoldUnpacedFrames() => _unpacedHolds++;
    public void ReleaseUnpacedFrames() => _unpacedHolds = Math.Max(0, _unpacedHolds - 1);
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool HasQuit { get; private set; }
    public bool QuitRequested { get; private set; }

    public event Action<bool>? FocusChanged;
    public event Action? Quitting;
    /// <summary>The platform's low-memory warning.</summary>
    public event Action? LowMemory;

    internal void RaiseFocusChanged(bool f) => FocusChanged?.Invoke(f);

    /// <summary>Hands a web address to the system's browser (the window sets it; headless, addresses are only recorded).</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>Every address handed over so far, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    internal void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        try { UrlOpener?.Invoke(url); }
        catch (Exception e) { Log.Exception(e, "Opening a web address"); }
    }
    /// <summary>Puts text on the system's clipboard (the window sets it; headless, the text is only recorded).</summary>
    public Action<string>? ClipboardWriter { get; set; }

    /// <summary>The text last put on the clipboard.</summary>
    public string? ClipboardText { get; private set; }

    internal void SetClipboard(string text)
    {
        ClipboardText = text;
        try { ClipboardWriter?.Invoke(text); }
        catch (Exception e) { Log.Exception(e, "Writing the clipboard"); }
    }

    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Asks the platform loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    internal void MarkQuit()
    {
        HasQuit = true;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    private static string DetectLanguage()
    {
        var lang = Environment.GetEnvironmentVariable("LANGUAGE") ?? Environment.GetEnvironmentVariable("LC_ALL")
                   ?? Environment.GetEnvironmentVariable("LC_MESSAGES") ?? Environment.GetEnvironmentVariable("LANG");
        if (!string.IsNullOrEmpty(lang) && lang.Length >= 2 && char.IsLetter(lang[0]) && char.IsLetter(lang[1]) && lang != "C" && !lang.StartsWith("POSIX"))
            return lang[..2].ToLowerInvariant();
        var ui = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(ui) || ui == "iv" ? "en" : ui;
    }

    /// <summary>The per-user data directory of the game ($XDG_DATA_HOME/zorq-drive, else ~/.local/share/zorq-drive).</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zorq-drive");
    }

    /// <summary>The per-user cache directory of the game ($XDG_CACHE_HOME/zorq-drive, else ~/.cache/zorq-drive).</summary>
    public static string DefaultCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "zorq-drive");
    }

    /// <summary>
    /// The player's pictures folder: XDG_PICTURES_DIR of the user's <c>user-dirs.dirs</c> (with $HOME expanded), else
    /// ~/Pictures.
    /// </summary>
    public static string DefaultPicturesPath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file) && PicturesDirFrom(File.ReadAllLines(file), home) is { } dir) return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the default below */ }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line of a <c>user-dirs.dirs</c> file, or null when there is none that names an absolute folder.</summary>
    public static string? PicturesDirFrom(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            return Path.IsPathRooted(value) && value.TrimEnd('/') != home.TrimEnd('/') ? value : null;
        }
        return null;
    }
}

/// <summary>Static view of the current application state.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.App;

    public static string persistentDataPath => S.PersistentDataPath;
    public static string temporaryCachePath => S.TemporaryCachePath;
    /// <summary>The player's pictures folder (where shared pictures are copied).</summary>
    public static string picturesPath => S.PicturesPath;
    /// <summary>Puts text on the system's clipboard.</summary>
    public static string? clipboardText { get => S.ClipboardText; set => S.SetClipboard(value ?? ""); }
    public static string version => S.Version;
    public static bool isDevelopmentBuild => S.IsDevelopmentBuild;
    public static string systemLanguage => S.SystemLanguageCode;
    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int vSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
    public static bool isFocused => S.IsFocused;
    public static bool isPaused => S.IsPaused;
    public static void Quit() => S.RequestQuit();
    /// <summary>Opens a web address in the system's browser.</summary>
    public static void OpenURL(string url) => S.OpenUrl(url);
    /// <summary>The game never runs inside an editor.</summary>
    public static bool isEditor => false;
    /// <summary>The platform's low-memory warning.</summary>
    public static event Action? lowMemory { add => S.LowMemory += value; remove => S.LowMemory -= value; }
}
