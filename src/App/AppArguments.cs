using System.Globalization;

namespace Zorq.App;

/// <summary>A command line the game can't run with; the message says what is wrong.</summary>
public sealed class AppArgumentException(string message) : Exception(message);

/// <summary>
/// The executable's command line. With no options the game opens its window and runs until it is closed.
/// <c>--frames N</c> stops after N frames; with <c>--screenshot FILE</c> the last frame is also saved as a PNG
/// (the smoke test). <c>--data-dir DIR</c> keeps saves and settings in DIR instead of the per-user data directory.
/// <c>--scene NAME</c> runs start-up as usual and then opens the scene NAME instead of the menu (for developers).
/// </summary>
public sealed record AppArguments(int? Frames, string? ScreenshotPath, string? DataDirectory, bool ShowHelp, string? SceneName = null)
{
    public const string Usage = """
        Usage: Zorq.App [--frames N [--screenshot FILE]] [--data-dir DIR] [--scene NAME]

          --frames N         run N frames (N > 0), then quit
          --screenshot FILE  with --frames: save the last frame as a PNG image
          --data-dir DIR     keep saves and settings in DIR
          --scene NAME       after start-up, open the scene NAME instead of the menu
          --help             show this text
        """;

    public bool IsSmokeRun => Frames.HasValue;

    public static AppArguments Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null, dataDir = null, scene = null;
        bool help = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            if (name is "--help" or "-h")
            {
                if (inline != null) throw new AppArgumentException($"{name} takes no value.");
                help = true;
                continue;
            }
            if (name is not ("--frames" or "--screenshot" or "--data-dir" or "--scene"))
                throw new AppArgumentException(arg.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'.");
            if (!seen.Add(name)) throw new AppArgumentException($"{name} is given more than once.");

            string value;
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new AppArgumentException($"{name} needs a value.");

            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new AppArgumentException($"--frames needs a whole number above 0, not '{value}'.");
                    frames = n;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) throw new AppArgumentException("--screenshot needs a file name.");
                    screenshot = value;
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) throw new AppArgumentException("--data-dir needs a directory.");
                    dataDir = value;
                    break;
                case "--scene":
                    if (string.IsNullOrWhiteSpace(value)) throw new AppArgumentException("--scene needs a scene name.");
                    scene = value.Trim();
                    break;
            }
        }

        if (screenshot != null && frames is null)
            throw new AppArgumentException("--screenshot needs --frames (the screenshot is of the last frame).");
        return new AppArguments(frames, screenshot, dataDir, help, scene);
    }
}
