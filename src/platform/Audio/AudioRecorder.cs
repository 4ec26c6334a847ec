/*
 * Pulls sound from the shared mixer in blocks, converts it to 16-bit samples and appends them to a
 * file whose header is filled in last. The constructor reserves the header's space, Advance adds
 * the frames that the elapsed time calls for, and Finish seeks back to write the sizes from the
 * frames counted. Mixing moves the voices on, so the recorder takes the sound device's place as
 * the one that pulls. A failed write ends the recording, and Finish then reports false.
 */
using System.Buffers.Binary;

namespace Lifebubble.Platform;

/// <summary>Writes the mix to a 16-bit stereo WAV as the game's real time runs, so a scripted run leaves what a
/// player would have heard.</summary>
internal sealed class AudioRecorder : IDisposable
{
    readonly FileStream file;
    readonly float[] mix = new float[2 * 2048];
    readonly byte[] bytes = new byte[2 * 2048 * 2];
    /// <summary>
    /// Fraction of a frame carried between calls, so rounding down never adds up to drift: steps of
    /// 1/64 s are 689.0625 frames each, written as 689 with every sixteenth call giving 690.
    /// </summary>
    double owed;
    long frames;
    bool failed, finished;

    public AudioRecorder(string path)
    {
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Holds the header's place so that samples start at byte 44; the sizes are not known until
        // the end.
        file.Write(new byte[44]);
    }

    public void Advance(double seconds)
    {
        // Written as a negated test so that NaN is turned away along with zero and negative times.
        if (failed || finished || !(seconds > 0)) return;
        owed += seconds * AudioClip.Frequency;
        int due = (int)owed;
        owed -= due;
        while (due > 0)
        {
            int n = Math.Min(due, mix.Length / 2);
            var span = mix.AsSpan(0, 2 * n);
            Audio.Mixer.Mix(span);
            for (int i = 0; i < span.Length; i++)
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), ToPcm(span[i]));
            // Four bytes a frame: two channels of two bytes. The last block is usually shorter
            // than the buffer.
            try { file.Write(bytes, 0, 4 * n); }
            catch (IOException e)
            {
                failed = true;
                Log.Warning($"The sound recording stopped: {e.Message}");
                return;
            }
            frames += n;
            due -= n;
        }
    }

    internal static short ToPcm(float x) => (short)Math.Clamp(MathF.Round(x * 32767f), -32767f, 32767f);

    /// <summary>Writes the header with the length now known.</summary>
    public bool Finish()
    {
        // Dispose also comes here, so a repeated call only returns the earlier result.
        if (finished) return !failed;
        finished = true;
        try
        {
            if (!failed)
            {
                file.Position = 0;
                file.Write(WavHeader(frames, 2));
            }
            file.Dispose();
        }
        catch (IOException e)
        {
            failed = true;
            Log.Warning($"The sound recording could not be finished: {e.Message}");
        }
        return !failed;
    }

    /// <summary>The 44-byte header of 16-bit PCM at the clips' rate.</summary>
    internal static byte[] WavHeader(long frames, int channels)
    {
        // Capped so that adding 36, the header bytes after the first size field, cannot overflow
        // an int. One stereo second gives 176400 here and 176436 in that field.
        int dataBytes = (int)Math.Min(int.MaxValue - 36, frames * channels * 2);
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), AudioClip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), AudioClip.Frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), dataBytes);
        return h;
    }

    /// <summary>A mono clip as WAV bytes, for checking a sound outside the game.</summary>
    internal static byte[] ToWav(float[] samples)
    {
        var data = new byte[44 + samples.Length * 2];
        WavHeader(samples.Length, 1).CopyTo(data, 0);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + 2 * i), ToPcm(samples[i]));
        return data;
    }

    public void Dispose() => Finish();
}
