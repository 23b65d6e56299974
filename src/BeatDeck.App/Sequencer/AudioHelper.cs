using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Decoding;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Sequencer;

/// <summary>Writes recordings as 16-bit PCM WAV files in the data folder, with the silence cut off both ends.</summary>
public static class AudioHelper
{
    private const int HEADER_SIZE = 44;
    private const string PartEnding = ".part";

    // What a write that was cut short (a kill, a power cut) leaves beside a recording.
    private static readonly Regex UnfinishedName = new(@"^s[0-9]{1,9}\.wav\.part$", RegexOptions.CultureInvariant);

    /// <summary>Deletes the unfinished recordings that a killed run left behind; no other file.</summary>
    public static int RemoveUnfinished() => Runtime.Current.DataFolder.RemoveUnfinished(UnfinishedName);

    /// <summary>
    /// Writes the trimmed clip to <paramref name="filename"/> (".wav" added when missing) in the data
    /// folder. The file is written beside the old one and moved over it only when complete, so a
    /// failed write leaves the previous recording as it was; the failure goes to the caller.
    /// </summary>
    public static bool Save(string filename, AudioClip clip)
    {
        if (!filename.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal)) filename += ".wav";
        // Folders below the data folder are fine; a name never leads out of it.
        if (PlainName.PathProblem(filename) is { } problem)
            throw new ArgumentException($"{PlainName.Shown(filename)} is not a recording name ({problem})");
        string path = Path.Join(Application.PersistentDataPath, filename);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string partial = path + PartEnding;
        try
        {
            using (var fileStream = CreateEmpty(partial))
            {
                var trimmed = TrimSilence(clip, SilenceThreshold.Amplitude);
                ConvertAndWrite(fileStream, trimmed);
                WriteHeader(fileStream, trimmed);
                fileStream.Flush(true);
            }
            SafeFile.MoveIntoPlace(partial, path);
        }
        catch
        {
            try { File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return true;
    }

    /// <summary>
    /// An audio file as a take would be: mono or stereo (wider files mixed down) at
    /// <paramref name="rate"/>, from its first sound on, at most <paramref name="maxSeconds"/> long,
    /// trailing silence cut. Decoded and converted a block at a time, so whatever the file's rate,
    /// channels or length it costs no more memory than a take; samples at or under <paramref name="quiet"/> are silence. <paramref name="progress"/> hears the
    /// share of the take read so far. A file that cannot be read throws a <see cref="FormatException"/>
    /// (or an I/O error) saying why.
    /// </summary>
    public static AudioClip ReadTake(string path, double maxSeconds, int rate, float quiet, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var reader = DecoderConversion.ForPad(AudioDecoders.Open(path), rate, quiet);
        try
        {
            return ReadTake(reader, maxSeconds, rate, quiet, progress, cancel);
        }
        catch (AudioFormatException ex) when (ex.Kind == null)
        {
            // Damage found part way names the kind of file it is in.
            throw new AudioFormatException(ex.Message, AudioFormatException.KindOf(reader), ex);
        }
    }

    private static AudioClip ReadTake(IAudioDecoder reader, double maxSeconds, int rate, float quiet, Action<float>? progress, CancellationToken cancel)
    {
        int channels = reader.Channels;
        long limit = (long)(maxSeconds * rate) * channels;
        long known = reader.Frames < 0 ? limit : Math.Min(limit, reader.Frames * channels);
        // Sized by what the file says it holds; grown (to the limit) should it hold more.
        var take = new float[Math.Max(known, channels)];
        int length = 0;
        var block = new float[4096 * channels];
        bool sounding = false;
        long seen = 0;
        int n;
        while (length < limit && (n = reader.Read(block)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            seen += n;
            int from = 0;
            if (!sounding)
            {
                while (from < n && !(Math.Abs(block[from]) > quiet)) from++;
                if (from == n)
                {
                    progress?.Invoke(Math.Min(1f, (float)seen / Math.Max(1, known)));
                    continue;
                }
                sounding = true;
                from -= from % channels;
            }
            int count = (int)Math.Min(n - from, limit - length);
            if (length + count > take.Length) Array.Resize(ref take, (int)Math.Min(limit, Math.Max(2L * take.Length, length + count)));
            block.AsSpan(from, count).CopyTo(take.AsSpan(length));
            length += count;
            progress?.Invoke(Math.Min(1f, Math.Max((float)length / limit, (float)seen / Math.Max(1, known))));
        }
        return TrimSilence(take.AsSpan(0, length), quiet, channels, rate);
    }

    /// <summary>Creates or truncates the file and reserves the header; the stream stands after it.</summary>
    public static FileStream CreateEmpty(string filepath)
    {
        // Created new, never through a link planted at the name.
        var fileStream = SafeFile.CreateNew(filepath, 4096);
        try
        {
            fileStream.Write(new byte[HEADER_SIZE]);
        }
        catch
        {
            fileStream.Dispose();
            throw;
        }
        return fileStream;
    }

    /// <summary>Appends the clip's samples as 16-bit little-endian integers.</summary>
    public static void ConvertAndWrite(FileStream fileStream, AudioClip clip)
    {
        var samples = clip.Data;
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToPcm16(samples[i]));
        }
        fileStream.Write(bytes);
    }

    /// <summary>v × 32767 truncated toward zero; values past full scale are held at full scale rather than wrapping.</summary>
    internal static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) return 0;
        v = Math.Clamp(v, -1f, 1f);
        return (short)(v * 32767f);
    }

    /// <summary>Writes the 44-byte header for the clip and the stream's present length.</summary>
    public static void WriteHeader(FileStream fileStream, AudioClip clip)
    {
        int channels = clip.Channels;
        int hz = clip.Frequency;
        uint dataSize = (uint)((long)clip.Frames * channels * 2);
        var h = new byte[HEADER_SIZE];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(h, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(fileStream.Length - 8));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(h, 8);
        Encoding.ASCII.GetBytes("fmt ").CopyTo(h, 12);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)hz);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(hz * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(h, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), dataSize);
        fileStream.Seek(0, SeekOrigin.Begin);
        fileStream.Write(h);
    }

    public static AudioClip TrimSilence(AudioClip clip, float min) => TrimSilence(clip.Data, min, clip.Channels, clip.Frequency);

    public static AudioClip TrimSilence(List<float> samples, float min, int channels, int hz) =>
        TrimSilence(CollectionsMarshal.AsSpan(samples), min, channels, hz);

    /// <summary>
    /// Cuts the values at or below <paramref name="min"/> in magnitude off both ends. Cuts fall on
    /// whole frames, so a clip of several channels stays interleaved. Clips are never streamed here;
    /// <paramref name="stream"/> is accepted for callers that pass it.
    /// </summary>
    public static AudioClip TrimSilence(List<float> samples, float min, int channels, int hz, bool stream)
    {
        _ = stream;
        return TrimSilence(samples, min, channels, hz);
    }

    // Read in place: a take is copied once, into the kept span.
    private static AudioClip TrimSilence(ReadOnlySpan<float> samples, float min, int channels, int hz)
    {
        if (channels < 1) channels = 1;
        int whole = samples.Length - samples.Length % channels;
        int first = -1, last = -1;
        for (int i = 0; i < whole; i++)
        {
            if (Math.Abs(samples[i]) > min) { first = i; break; }
        }
        if (first >= 0)
        {
            for (int i = whole - 1; i >= first; i--)
            {
                if (Math.Abs(samples[i]) > min) { last = i; break; }
            }
        }
        float[] kept;
        if (first < 0)
        {
            kept = Array.Empty<float>();
        }
        else
        {
            int start = first - first % channels;
            int end = last - last % channels + channels;
            kept = samples[start..end].ToArray();
        }
        return new AudioClip("TempClip", kept, channels, hz);
    }
}
