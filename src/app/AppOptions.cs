/*
 * Turns the command line into an options object, or into null plus one error message. Parse walks
 * the arguments once from left to right, and an option that takes a value pulls it from the next
 * position, so the loop and its local readers share one index. Single values are checked as they
 * are read, clashes between options after the loop, and output paths last, since that test touches
 * the disk. IsPathError then sorts errors by their opening words, so the wording of the prefixes
 * is part of the contract between these methods.
 */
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
    /// <summary>Skips World 1's guided start, for scripts and benches that drive the player from the first frame.</summary>
    public bool NoTutorial;
    /// <summary>
    /// Null means the option was not given, which keeps an explicit 0, the first world, apart from
    /// no choice at all. The other nullable fields follow the same rule.
    /// </summary>
    public int? World;
    public int Width = 1280;
    public int Height = 720;
    /// <summary>--width or --height was given (else a replay opens at the size it was recorded at).</summary>
    public bool SizeGiven;
    public bool Fullscreen;
    public int? Seed;
    public string? ReportPath;
    public string? RecordPath;
    public string? ReplayPath;
    public string? RecordAudioPath;
    public bool ShowHelp;
    public bool Uncapped;
    public bool Profile;
    public bool Autoplay;

    /// <summary>
    /// The limits and the default size are typed out here rather than taken from MaxFrames,
    /// MaxSeconds, Width and Height, so a change to one of those has to be repeated in this text.
    /// </summary>
    public const string Usage = """
        Usage: lifebubble [options]
          --headless            run without a window (fixed 1/60 s frames, seeded randomness)
          --frames N            stop after N frames (at most 10000000)
          --seconds S           stop after S seconds of game time (at most 86400)
          --screenshot PATH     write a PNG of the last frame (not with --headless)
          --data-dir DIR        keep saves and logs in DIR
          --reset               start from a fresh save (the old one is moved aside)
          --world N             start in world N (0 is the first world)
          --no-tutorial         skip the guided start of the first world (for scripts)
          --width W --height H  window size (default 1280x720)
          --fullscreen          start in fullscreen (F11 toggles)
          --seed N              seed for every random draw
          --report FILE         write a JSON summary of the end state
          --record FILE         write a journal of the run to FILE (its seed, clock and world, then
                                every frame's input and time step as JSON lines)
          --replay FILE         play the run recorded in FILE instead of the devices and the clock
                                (headless with no --frames/--seconds: until it ends)
          --record-audio FILE   write what the game sounds like to FILE (a 16-bit stereo WAV) instead
                                of the sound device, on the game's clock (headless too)
          --uncapped            draw as fast as possible (no frame cap, no vsync)
          --profile             time every phase of the frame (GPU waited for after each pass) into the report
          --autoplay            the game plays itself through the same input a person uses (any touch
                                takes over; it plays again after a few quiet seconds)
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
            // Moves the shared index onto the value, so the loop's own increment then steps past
            // it: with "--seed 5 --reset", i goes from 0 to 1 here and the loop resumes at 2. The
            // value is taken as it stands, even with a leading dash, which lets "--seed -5"
            // through. At the end of the arguments it returns null.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // A missing value reaches TryParse as null and fails like a malformed or overflowing
            // one, so callers need a single error for all these cases. The minimum itself is
            // accepted.
            bool Int(out int v, int min)
            {
                var s = Next();
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--reset": o.Reset = true; break;
                case "--no-tutorial": o.NoTutorial = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                // Only sets the flag and lets the parse go on, so a bad argument after it still
                // ends in an error.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--profile": o.Profile = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--frames":
                    // Int knows only a lower bound, so the upper one is tested here, and only once
                    // the parse has succeeded.
                    if (!Int(out var f, 1) || f > MaxFrames) { error = $"--frames needs a whole number from 1 to {MaxFrames}"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    var s = Next();
                    // The comparisons are written negated so that NaN, which compares false with
                    // everything, is refused; "sec <= 0" would let it pass. Infinity fails the
                    // upper bound.
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !(sec > 0) || !(sec <= MaxSeconds))
                    { error = $"--seconds needs a positive number of at most {MaxSeconds} (a day)"; return null; }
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
                case "--record-audio":
                    o.RecordAudioPath = Next();
                    if (string.IsNullOrWhiteSpace(o.RecordAudioPath)) { error = "--record-audio needs a file path"; return null; }
                    break;
                case "--replay":
                    o.ReplayPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ReplayPath)) { error = "--replay needs a file path"; return null; }
                    // Asked without opening it: a named pipe would wait for a writer, a device would never end.
                    if (FileKind.NotARegularFile(o.ReplayPath) is string kind) { error = $"{Journal.CannotReplay}\"{o.ReplayPath}\": {kind}"; return null; }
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
                    // Either dimension alone counts as a given size, and the other keeps its
                    // default: "--width 1920" gives 1920x720.
                    o.Width = wd; o.SizeGiven = true; break;
                case "--height":
                    if (!Int(out var ht, 240)) { error = "--height needs a whole number of at least 240"; return null; }
                    o.Height = ht; o.SizeGiven = true; break;
                case "--seed":
                    // Parsed without Int because a seed has no minimum; negative numbers are
                    // valid.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                // Matching is exact and case-sensitive, so "--frames=10" lands here too: a value
                // has to be its own argument.
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        // Clashes are tested after the loop so that the order in which the options were typed does
        // not matter.
        if (o.RecordPath != null && o.ReplayPath != null) { error = "--record and --replay cannot be used together"; return null; }
        if (o.Autoplay && o.ReplayPath != null) { error = "--autoplay and --replay cannot be used together (a replay plays its recorded input)"; return null; }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs the window; it cannot be used with --headless"; return null; }
        // The chain stops at the first problem, so later paths are not tried. Options that were
        // not given yield null and pass.
        error = OutputPathProblem("the recording", o.RecordPath) ?? OutputPathProblem("the report", o.ReportPath)
            ?? OutputPathProblem("the screenshot", o.ScreenshotPath) ?? OutputPathProblem("the sound", o.RecordAudioPath);
        return error == null ? o : null;
    }

    /// <summary>
    /// At the headless step of 1/60 s this is about 46 hours of game time, so the limit of a day,
    /// 5,184,000 frames, is the tighter one there.
    /// </summary>
    public const int MaxFrames = 10_000_000;
    public const float MaxSeconds = 86_400;
    /// <summary>
    /// Each message from OutputPathProblem has to open with this, or IsPathError would class it as
    /// a usage error.
    /// </summary>
    const string CannotWrite = "cannot write ";

    /// <summary>True for the errors about an output path; they need no usage text under them.</summary>
    public static bool IsPathError(string? error) => error != null
        && (error.StartsWith(CannotWrite, StringComparison.Ordinal) || error.StartsWith(Journal.CannotReplay, StringComparison.Ordinal));

    /// <summary>An output file must be one the run can write: checked now, not after minutes of play.</summary>
    static string? OutputPathProblem(string what, string? path)
    {
        if (path == null) return null;
        string full, folder;
        try
        {
            full = Path.GetFullPath(path);
            // A root has no parent and gives null; the path then stands in for its own folder and
            // is refused below as a folder.
            folder = Path.GetDirectoryName(full) ?? full;
        }
        catch (Exception e) { return $"{CannotWrite}{what} to \"{path}\": {e.Message}"; }
        if (Directory.Exists(full)) return $"{CannotWrite}{what} to \"{path}\": it is a folder";
        if (!Directory.Exists(folder)) return $"{CannotWrite}{what} to \"{path}\": the folder \"{folder}\" does not exist";
        // Opening it shows whether the folder (or the file) may be written; a file made only for this goes again.
        bool existed = File.Exists(full);
        try
        {
            // OpenOrCreate leaves the content of an existing file alone, where Create would empty
            // it before the run has begun. The braces close the stream before the delete that
            // follows.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e)
        {
            // On Unix, .NET passes the system's error number through in HResult, which is how a
            // read-only file system is told apart here.
            string why = e is UnauthorizedAccessException ? "permission denied" : e.HResult == 30 ? "the folder is read-only" : e.Message;
            return $"{CannotWrite}{what} to \"{path}\": {why}";
        }
        return null;
    }
}
