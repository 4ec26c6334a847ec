/*
 * Runs the built game as a child dotnet process, so tests can check its exit code and what it
 * printed. AppDll finds the build that matches the test's own configuration, and Start launches
 * it. Run waits for one process and RunTogether for several; both read the output while they wait,
 * and kill what is still running at the time limit before the exception leaves. The remaining
 * helpers prepare reports for comparison and make scratch folders.
 */
using System.Diagnostics;

namespace Lifebubble.Tests;

/// <summary>Starts the built game executable and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string AppDll
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            // tests/<project>/bin/<Config>/net10.0 -> src/app/bin/<Config>/net10.0
            var config = new DirectoryInfo(dir).Parent!.Name;
            var root = FindRepoRoot(dir);
            var dll = Path.Combine(root, "src", "app", "bin", config, "net10.0", "lifebubble.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The game was not built", dll);
            return dll;
        }
    }

    /// <summary>
    /// Climbs from the start folder until one holds the solution file, so the result doesn't depend
    /// on how deep the test output lies.
    /// </summary>
    static string FindRepoRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lifebubble.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("No Lifebubble.slnx above " + start);
    }

    /// <summary>
    /// The caller owns the process and must read both redirected streams, or the child can block on
    /// a full pipe. Entries in env add to or replace inherited variables.
    /// </summary>
    public static Process Start(string arguments, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{AppDll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public static Result Run(string arguments, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        using var p = Start(arguments, env);
        // Both reads start before the wait, since a child stuck on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"lifebubble {arguments} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs the game once for each line of arguments, all at the same time in separate processes.</summary>
    public static Result[] RunTogether(IReadOnlyList<string> argumentLines, int timeoutSeconds = 120)
    {
        var processes = argumentLines.Select(a => Start(a)).ToList();
        try
        {
            var outputs = processes.Select(p => (Output: p.StandardOutput.ReadToEndAsync(), Errors: p.StandardError.ReadToEndAsync())).ToList();
            var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            for (int i = 0; i < processes.Count; i++)
            {
                // All processes share one deadline: with 120 s, if the first takes 100, the second
                // has 20 left. Past the deadline the wait is 0, which still succeeds for a process
                // that has already exited.
                int left = (int)Math.Max(0, (deadline - DateTime.UtcNow).TotalMilliseconds);
                if (!processes[i].WaitForExit(left))
                    throw new TimeoutException($"lifebubble {argumentLines[i]} did not finish in {timeoutSeconds} s");
                processes[i].WaitForExit();
            }
            return processes.Select((p, i) => new Result(p.ExitCode, outputs[i].Output.Result, outputs[i].Errors.Result)).ToArray();
        }
        finally
        {
            // Also reached after a timeout, when later processes may still be running.
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
        }
    }

    /// <summary>A report without the frame figures: those are this machine's timings, not the game's state.</summary>
    public static string WithoutTimings(string report)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(report)!.AsObject();
        // Removing a missing key does nothing, so reports without these sections pass too.
        node.Remove("frameStats");
        node.Remove("profile");
        return node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// The random name keeps simultaneous runs apart; deleting the folder is left to the caller.
    /// </summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "lifebubble-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
