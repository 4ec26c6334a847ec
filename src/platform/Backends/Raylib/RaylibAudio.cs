using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>The sound device on Raylib: one float stereo stream whose callback pulls the mix. The device opens on
/// a worker beside the window, so a slow or missing sound server never delays the first frame.</summary>
internal static unsafe class RaylibAudio
{
    static AudioStream stream;
    static Task? opening;
    static bool open;

    public static void OpenInBackground()
    {
        if (opening != null) return;
        Audio.OutputOpening();
        opening = Task.Run(Open);
    }

    static void Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Audio.NoOutput("no sound device could be opened");
                return;
            }
            // About 23 ms a buffer: short enough that a sound starts with its frame, long enough not to starve.
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            stream = Raylib.LoadAudioStream(AudioClip.Frequency, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Audio.NoOutput("the sound device refused a stream");
                return;
            }
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            open = true;
            Audio.OutputReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Audio.NoOutput("the sound library could not be loaded");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        try { Audio.Mixer.Mix(new Span<float>(buffer, (int)frames * 2)); }
        catch (Exception)
        {
            // Nothing may escape into the device's thread; a failed mix is a moment of silence.
            new Span<float>(buffer, (int)frames * 2).Clear();
        }
    }

    public static void Close()
    {
        try { opening?.Wait(); }
        catch (AggregateException) { }
        opening = null;
        if (!open) return;
        open = false;
        Audio.OutputClosed();
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
