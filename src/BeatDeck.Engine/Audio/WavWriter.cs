using System.Buffers.Binary;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Engine.Audio;

public enum WavSampleFormat
{
    /// <summary>16-bit signed integers (clamped, never wrapped).</summary>
    Pcm16,
    /// <summary>32-bit IEEE float.</summary>
    Float32,
}

/// <summary>
/// Writes a WAV file as samples arrive. The header's sizes are patched by <see cref="Flush"/> and on
/// dispose, so a file whose writer was killed between flushes still opens, with what was flushed.
/// Pass whole frames to <see cref="Write"/>.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const long MaxDataBytes = uint.MaxValue - 64;

    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly int _headerBytes;
    private byte[] _scratch = new byte[16384];
    private long _dataBytes;
    private bool _disposed;

    public WavWriter(string path, int sampleRate, int channels, WavSampleFormat format)
        : this(InputFile.Create(path), sampleRate, channels, format, leaveOpen: false)
    {
    }

    public WavWriter(Stream stream, int sampleRate, int channels, WavSampleFormat format, bool leaveOpen = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        _stream = stream;
        _leaveOpen = leaveOpen;
        SampleRate = sampleRate;
        Channels = channels;
        Format = format;
        _headerBytes = HeaderLength(format);
        WriteHeader(0);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public WavSampleFormat Format { get; }

    private int BytesPerSample => Format == WavSampleFormat.Pcm16 ? 2 : 4;

    public long FramesWritten => _dataBytes / (BytesPerSample * Channels);

    /// <summary>True when samples were dropped because the file reached the 4 GB limit of the format.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Appends interleaved samples (−1..1; PCM clamps, not-a-number writes silence).</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int bps = BytesPerSample;
        long room = (MaxDataBytes - _dataBytes) / bps;
        if (interleaved.Length > room)
        {
            interleaved = interleaved[..(int)(room - room % Channels)];
            Truncated = true;
        }
        while (interleaved.Length > 0)
        {
            int n = Math.Min(interleaved.Length, _scratch.Length / bps);
            var bytes = _scratch.AsSpan(0, n * bps);
            if (Format == WavSampleFormat.Pcm16)
            {
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes[(2 * i)..], ToPcm16(interleaved[i]));
            }
            else
            {
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes[(4 * i)..], interleaved[i]);
            }
            _stream.Write(bytes);
            _dataBytes += bytes.Length;
            interleaved = interleaved[n..];
        }
    }

    internal static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        float c = Math.Clamp(x, -1f, 1f);
        return (short)MathF.Round(c * 32767f);
    }

    /// <summary>
    /// Patches the header to the samples written so far and hands everything to the OS, so the file
    /// is complete up to here even if the process dies next. <paramref name="toDisk"/> also waits
    /// for the disk.
    /// </summary>
    public void Flush(bool toDisk = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PatchHeader();
        if (_stream is FileStream fs) fs.Flush(toDisk); else _stream.Flush();
    }

    private void PatchHeader()
    {
        if (!_stream.CanSeek) return;
        long end = _stream.Position;
        _stream.Position = 0;
        WriteHeader(_dataBytes);
        _stream.Position = end;
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[_headerBytes];
        WriteHeader(h, SampleRate, Channels, Format, dataBytes);
        _stream.Write(h);
    }

    /// <summary>Bytes of the header before the samples: 44 for PCM, 58 for float (its fmt extension and fact chunk).</summary>
    internal static int HeaderLength(WavSampleFormat format) => format == WavSampleFormat.Pcm16 ? 44 : 58;

    /// <summary>The header for <paramref name="dataBytes"/> bytes of samples, into the first <see cref="HeaderLength"/> bytes of <paramref name="s"/>.</summary>
    internal static void WriteHeader(Span<byte> s, int sampleRate, int channels, WavSampleFormat format, long dataBytes)
    {
        bool pcm = format == WavSampleFormat.Pcm16;
        int fmtSize = pcm ? 16 : 18;
        int total = HeaderLength(format);
        int bps = pcm ? 2 : 4;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(total - 8 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(pcm ? 1 : 3));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bps);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bps));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)(bps * 8));
        int p = 36;
        if (!pcm)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[36..], 0);   // no extension
            "fact"u8.CopyTo(s[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[42..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(s[46..], (uint)(dataBytes / (channels * bps)));
            p = 50;
        }
        "data"u8.CopyTo(s[p..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(p + 4)..], (uint)dataBytes);
    }

    /// <summary>Writes a whole clip to <paramref name="path"/>.</summary>
    public static void Write(string path, AudioClip clip, WavSampleFormat format)
    {
        using var w = new WavWriter(path, clip.Frequency, clip.Channels, format);
        w.Write(clip.Data);
    }

    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            PatchHeader();
            if (_stream is FileStream fs) fs.Flush(flushToDisk: true); else _stream.Flush();
        }
        finally
        {
            _disposed = true;
            if (!_leaveOpen) _stream.Dispose();
        }
    }
}
