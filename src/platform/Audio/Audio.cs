namespace Lifebubble.Platform;

/// <summary>Where sounds go: a device opened beside the window, a recording, or nowhere. Without a device every
/// source still plays (its clock runs, it finishes on time) but nothing is mixed; that is said once in the log.</summary>
public static class Audio
{
    enum OutputState { None, Opening, Ready }

    /// <summary>Groups a source can belong to; each has its own volume.</summary>
    public const int Groups = AudioMixer.Groups;

    internal static readonly AudioMixer Mixer = new();
    static volatile OutputState state;
    static string noOutputReason = "no audio output was opened";
    static AudioRecorder? recorder;
    static readonly Dictionary<string, int> plays = new(StringComparer.Ordinal);
    static int totalPlays;
    static bool silentSaid;

    /// <summary>A sound device is open and mixing.</summary>
    public static bool DeviceReady => state == OutputState.Ready;
    /// <summary>Sounds reach something: the device or a recording.</summary>
    public static bool IsAudible => state == OutputState.Ready || recorder != null;

    /// <summary>0..1 over everything.</summary>
    public static float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }
    /// <summary>Every source is silent while set (they keep their clocks).</summary>
    public static bool Muted { get => Mixer.Muted; set => Mixer.Muted = value; }

    public static void SetGroupVolume(int group, float volume) => Mixer.SetGroupVolume(group, volume);
    public static float GetGroupVolume(int group) => Mixer.GroupVolume(group);

    /// <summary>How many times each clip was started this run, by name (silent plays count too).</summary>
    public static IReadOnlyDictionary<string, int> Plays => plays;
    public static int TotalPlays => totalPlays;

    /// <summary>Voices being mixed now (0 without an output).</summary>
    public static int ActiveVoices => IsAudible ? Mixer.ActiveVoices : 0;

    /// <summary>When set, every play is added to it with its frame, in order (for comparing two runs).</summary>
    internal static List<(long frame, string clip)>? PlayJournal;

    internal static int StartVoice(AudioClip clip, float gain, bool loop, int owner, int group)
    {
        totalPlays++;
        PlayJournal?.Add((Time.Frame, clip.name));
        plays.TryGetValue(clip.name, out int n);
        plays[clip.name] = n + 1;
        if (recorder != null) return Mixer.Start(clip.GetSamples(), gain, loop, owner, group);
        switch (state)
        {
            case OutputState.Ready:
                // A clip still being made is skipped this once rather than made on the frame.
                if (!clip.IsReady) { clip.PrepareInBackground(); return 0; }
                return Mixer.Start(clip.GetSamples(), gain, loop, owner, group);
            case OutputState.None:
                SaySilent();
                return 0;
            default:
                return 0;
        }
    }

    internal static void SetOwnerGain(int owner, float gain)
    {
        if (IsAudible) Mixer.SetOwnerGain(owner, gain);
    }

    internal static void StopVoice(int voice)
    {
        if (IsAudible) Mixer.Stop(voice);
    }

    internal static void StopOwner(int owner)
    {
        if (IsAudible) Mixer.StopOwner(owner);
    }

    // --- the output, set by the backend or the app ---------------------------------------------

    internal static void OutputOpening() => state = OutputState.Opening;

    internal static void OutputReady()
    {
        state = OutputState.Ready;
        Log.ToFile(LogLevel.Info, "Sound device open.");
    }

    /// <summary>No output: said now, or (<paramref name="atFirstSound"/>) when the first sound is asked for.</summary>
    internal static void NoOutput(string reason, bool atFirstSound = false)
    {
        noOutputReason = reason;
        state = OutputState.None;
        if (!atFirstSound) SaySilent();
    }

    // Once a run, in the log file: a machine without sound is no trouble worth the console.
    static void SaySilent()
    {
        if (silentSaid) return;
        silentSaid = true;
        Log.ToFile(LogLevel.Info, $"Sounds play silently: {noOutputReason}.");
    }

    internal static void OutputClosed()
    {
        if (state == OutputState.Ready) state = OutputState.None;
        noOutputReason = "the sound device was closed";
        Mixer.StopAll();
    }

    /// <summary>Mixes everything into a WAV file instead of a device, frame by frame of the game's real time.</summary>
    internal static void StartRecording(string path)
    {
        recorder?.Dispose();
        recorder = new AudioRecorder(path);
        Log.Info($"Recording the sound to {path}.");
    }

    /// <summary>Mixes the next <paramref name="seconds"/> into the recording.</summary>
    internal static void Record(double seconds) => recorder?.Advance(seconds);

    /// <summary>Ends the recording; false when the file could not be written.</summary>
    internal static bool StopRecording()
    {
        if (recorder == null) return true;
        bool ok = recorder.Finish();
        recorder = null;
        Mixer.StopAll();
        return ok;
    }

    /// <summary>A fresh engine: no voices, full volumes, counts from zero. The device stays open.</summary>
    internal static void Reset()
    {
        Mixer.StopAll();
        Mixer.Muted = false;
        Mixer.MasterVolume = 1f;
        for (int g = 0; g < Groups; g++) Mixer.SetGroupVolume(g, 1f);
        plays.Clear();
        totalPlays = 0;
    }
}
