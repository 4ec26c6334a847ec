using System.Globalization;

namespace Lifebubble.App;

/// <summary>The command line. Anything unknown or malformed is refused with the usage text.</summary>
public sealed class AppOptions
{
    public bool Headless;
    public int? Frames;
    public float? Seconds;
    public string? ScreenshotPath;
    public string? DataDir;
    public bool Reset;
    public int? World;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public int? Seed;
    public string? ReportPath;
    public string? RecordPath;
    public string? ReplayPath;
    public bool ShowHelp;
    public bool Uncapped;
    public bool Profile;

    public const string Usage = """
        Usage: lifebubble [options]
          --headless            run without a window (fixed 1/60 s frames, seeded randomness)
          --frames N            stop after N frames
          --seconds S           stop after S seconds of game time
          --screenshot PATH     write a PNG of the last frame
          --data-dir DIR        keep saves and logs in DIR
          --reset               start from a fresh save (the old one is moved aside)
          --world N             start in world N (0 is the first world)
          --width W --height H  window size (default 1280x720)
          --fullscreen          start in fullscreen (F11 toggles)
          --seed N              seed for every random draw
          --report FILE         write a JSON summary of the end state
          --record FILE         write every frame's input to FILE as JSON lines
          --replay FILE         play the input recorded in FILE instead of the devices
          --uncapped            draw as fast as possible (no frame cap, no vsync)
          --profile             time every phase of the frame (GPU waited for after each pass) into the report
          --help                show this text
        """;

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/>.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            bool Int(out int v, int min)
            {
                var s = Next();
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--reset": o.Reset = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--profile": o.Profile = true; break;
                case "--frames":
                    if (!Int(out var f, 1)) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    var s = Next();
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !(sec > 0) || float.IsInfinity(sec))
                    { error = "--seconds needs a positive number"; return null; }
                    o.Seconds = sec; break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--report":
                    o.ReportPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ReportPath)) { error = "--report needs a file path"; return null; }
                    break;
                case "--record":
                    o.RecordPath = Next();
                    if (string.IsNullOrWhiteSpace(o.RecordPath)) { error = "--record needs a file path"; return null; }
                    break;
                case "--replay":
                    o.ReplayPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ReplayPath)) { error = "--replay needs a file path"; return null; }
                    if (!File.Exists(o.ReplayPath)) { error = $"--replay file \"{o.ReplayPath}\" does not exist"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a directory"; return null; }
                    break;
                case "--world":
                    if (!Int(out var w, 0)) { error = "--world needs a world number (0 or more)"; return null; }
                    o.World = w; break;
                case "--width":
                    if (!Int(out var wd, 320)) { error = "--width needs a whole number of at least 320"; return null; }
                    o.Width = wd; break;
                case "--height":
                    if (!Int(out var ht, 240)) { error = "--height needs a whole number of at least 240"; return null; }
                    o.Height = ht; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        if (o.RecordPath != null && o.ReplayPath != null) { error = "--record and --replay cannot be used together"; return null; }
        return o;
    }
}
