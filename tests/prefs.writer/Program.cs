using Lifebubble.Platform;

// Usage: prefs.writer <data-dir>. Commits one "frame" after another until the process is killed.
// Each frame carries on from the stored frame number, so frames only ever grow across runs.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: prefs.writer <data-dir>");
    return 2;
}

Log.ConsoleEnabled = false;
var prefs = new SqlitePreferences(args[0]);
var keys = new string[50];
for (int i = 0; i < keys.Length; i++) keys[i] = "k" + i;

for (int n = prefs.GetInt("frame") + 1; ; n++)
{
    prefs.SetInt("frame", n);
    prefs.SetFloat("f", n * 0.5f);
    prefs.SetString("s", "v" + n);
    foreach (var key in keys) prefs.SetInt(key, n);
    prefs.Commit();
}
