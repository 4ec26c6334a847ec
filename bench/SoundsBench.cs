using System.Diagnostics;
using Lifebubble.Platform;

/// <summary>`sounds DIR`: makes every game sound, says how long each took, and writes each as a WAV into DIR so it
/// can be listened to and measured (peak, loudness, length) outside the game.</summary>
static class SoundsBench
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : "sounds";
        Directory.CreateDirectory(dir);
        var total = Stopwatch.StartNew();
        foreach (var clip in GameSounds.All)
        {
            var sw = Stopwatch.StartNew();
            var samples = clip.GetSamples();
            double ms = sw.Elapsed.TotalMilliseconds;
            float peak = 0f;
            double sum = 0;
            foreach (float x in samples) { peak = MathF.Max(peak, MathF.Abs(x)); sum += x * x; }
            double rmsDb = 20 * Math.Log10(Math.Sqrt(sum / samples.Length) + 1e-12);
            File.WriteAllBytes(Path.Combine(dir, clip.name + ".wav"), AudioRecorder.ToWav(samples));
            Console.WriteLine($"{clip.name,-12} {clip.length,6:0.000} s  peak {peak:0.000}  rms {rmsDb,6:0.0} dB  made in {ms,6:0.0} ms");
        }
        Console.WriteLine($"all made in {total.Elapsed.TotalMilliseconds:0} ms");
        return 0;
    }
}

/// <summary>`audio-minute FILE [seconds]`: a scripted minute of World 1 (tap to start, harvest the nearest trees and
/// gather their logs) headless, with the sound mixed on the game's clock into FILE, and what was played.</summary>
static class AudioMinute
{
    public static int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "first-minute.wav";
        float seconds = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60f;
        Audio.StartRecording(path);
        var screen = new HeadlessBackend(1280, 720);
        var session = new World1Session(screen, screen.Next);
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            session.Step(World1Session.Activity.Harvesting);
            Audio.Record(1.0 / 60.0);
        }
        bool ok = Audio.StopRecording();
        Console.WriteLine($"{path}: {seconds} s, {Audio.TotalPlays} sounds: " + string.Join(", ", Audio.Plays.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        return ok ? 0 : 1;
    }
}
