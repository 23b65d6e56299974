using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace BeatDeck.App.Bounce;

/// <summary>
/// Streams a stereo bounce into a WAV file (16-bit with TPDF dither, 24-bit or 32-bit float). The
/// first seconds stay in memory until the end, so what rings on past the end can be added onto them
/// (a loop); everything after them goes to the file as it comes. Peak, true peak and loudness are
/// measured on what the file holds.
/// </summary>
internal sealed class BounceWriter
{
    // Float files carry the extended format chunk and a fact chunk, as their format asks.
    private int HeaderBytes => _format == BounceFormat.Float32 ? 58 : 44;
    private readonly Stream _file;
    private readonly int _rate;
    private readonly BounceFormat _format;
    private readonly float[] _head;
    // Grown as the tail comes (most ring out in a second or two), up to its most.
    private float[] _tail = [];
    private readonly int _tailMax;
    private readonly BounceMeter? _meter;
    private readonly byte[] _bytes = new byte[1 << 16];
    private int _headFrames, _tailFrames;
    private long _streamed;
    private float _peak;
    // TPDF dither from a fixed seed: the same beat bounces to the same bytes.
    private readonly Dither _tpdf = new(0x9E3779B9u);

    /// <param name="loudness">Measure true peak and loudness as well as the peak (the mix; a stem takes only its peak).</param>
    public BounceWriter(Stream file, int rate, BounceFormat format, long headFrames, bool loudness = true)
    {
        _file = file;
        _rate = rate;
        _format = format;
        _head = new float[Math.Max(headFrames, rate / 10) * 2];
        _tailMax = (int)(BounceOptions.MaxTailSeconds * rate) * 2;
        _meter = loudness ? new BounceMeter(rate) : null;
        _file.Write(new byte[HeaderBytes]);
        _writeback = file is FileStream fs ? Writeback.For(fs) : null;
    }

    private readonly Writeback? _writeback;

    private int BytesPerSample => _format switch { BounceFormat.Pcm16 => 2, BounceFormat.Pcm24 => 3, _ => 4 };

    /// <summary>Frames of the bounce proper taken so far (not the tail).</summary>
    public long Frames => _headFrames + _streamed;

    /// <summary>Frames in the finished file.</summary>
    public long FileFrames { get; private set; }

    public double PeakDb => TruePeak.Db(_meter?.Peak ?? _peak);
    public double TruePeakDb => _meter == null ? double.NaN : TruePeak.Db(_meter.TruePeakMax);
    public double Lufs => _meter?.Integrated ?? double.NaN;

    public void Write(ReadOnlySpan<float> stereo)
    {
        int room = _head.Length / 2 - _headFrames;
        if (room > 0 && _streamed == 0)
        {
            int n = Math.Min(room, stereo.Length / 2);
            stereo[..(n * 2)].CopyTo(_head.AsSpan(_headFrames * 2));
            _headFrames += n;
            stereo = stereo[(n * 2)..];
        }
        if (stereo.IsEmpty) return;
        Stream(stereo);
    }

    // After the held start, whose room in the file is kept for it.
    private void Stream(ReadOnlySpan<float> stereo)
    {
        if (_streamed == 0) _file.Position = HeaderBytes + (long)_headFrames * 2 * BytesPerSample;
        Emit(stereo);
        _streamed += stereo.Length / 2;
        _writeback?.Written(_file.Position);
    }

    /// <summary>What rings on after the end (at most the tail's room).</summary>
    public void WriteTail(ReadOnlySpan<float> stereo)
    {
        int n = Math.Min(stereo.Length / 2, _tailMax / 2 - _tailFrames);
        if ((_tailFrames + n) * 2 > _tail.Length) Array.Resize(ref _tail, Math.Min(_tailMax, Math.Max(_tail.Length * 2, (_tailFrames + n) * 2)));
        stereo[..(n * 2)].CopyTo(_tail.AsSpan(_tailFrames * 2));
        _tailFrames += n;
    }

    /// <summary>
    /// Ends the file: the first <paramref name="tailFrames"/> of the tail either follow the end or,
    /// with <paramref name="loop"/>, are added onto the start (round and round when the bounce is
    /// shorter than its tail); then the held start is written and the header filled in.
    /// </summary>
    public void Finish(long tailFrames, bool loop)
    {
        int tail = (int)Math.Min(tailFrames, _tailFrames);
        var tailSpan = _tail.AsSpan(0, tail * 2);
        if (loop)
        {
            long length = Frames;
            // The tail is never longer than the held start, so it lands wholly on it (wrapping when the bounce is shorter).
            for (int f = 0; f < tail; f++)
            {
                long at = f % length;
                if (at < _headFrames)
                {
                    _head[at * 2] += tailSpan[f * 2];
                    _head[at * 2 + 1] += tailSpan[f * 2 + 1];
                }
            }
        }
        else if (tail > 0)
        {
            if (_streamed == 0 && _headFrames + tail <= _head.Length / 2)
            {
                tailSpan.CopyTo(_head.AsSpan(_headFrames * 2));
                _headFrames += tail;
            }
            else
            {
                Stream(tailSpan);
            }
        }
        _file.Position = HeaderBytes;
        Emit(_head.AsSpan(0, _headFrames * 2));
        FileFrames = _headFrames + _streamed;
        WriteHeader();
    }

    private void Emit(ReadOnlySpan<float> stereo)
    {
        if (_meter != null) _meter.Process(stereo);
        else _peak = MathF.Max(_peak, FinitePeak(stereo));
        if (_format == BounceFormat.Float32 && BitConverter.IsLittleEndian)
        {
            // The samples are the file's bytes: straight from the block, no copy.
            _file.Write(MemoryMarshal.AsBytes(stereo));
            return;
        }
        int bps = BytesPerSample;
        int chunk = _bytes.Length / bps;
        while (!stereo.IsEmpty)
        {
            int n = Math.Min(chunk, stereo.Length);
            var b = _bytes.AsSpan(0, n * bps);
            switch (_format)
            {
                case BounceFormat.Pcm16: To16(stereo[..n], b); break;
                case BounceFormat.Pcm24: To24(stereo[..n], b); break;
                default: ToFloat(stereo[..n], b); break;
            }
            _file.Write(b);
            stereo = stereo[n..];
        }
    }

    // Each sample's dither, drawn in order before a run is converted eight samples at a time.
    private double[]? _dither;
    private int[]? _ints;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void To16(ReadOnlySpan<float> s, Span<byte> b)
    {
        var to = MemoryMarshal.Cast<byte, short>(b);
        var dither = (_dither ??= new double[_bytes.Length / 2]).AsSpan(0, s.Length);
        _tpdf.Fill(dither);
        int k = 0;
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            // The same steps in doubles, lane by lane: scale, dither, round half to even, hold to the range.
            var scale = Vector256.Create(32767.0);
            var lo = Vector256.Create(-32768.0);
            var hi = Vector256.Create(32767.0);
            for (; k + 8 <= s.Length; k += 8)
            {
                var v = Vector256.Create(s.Slice(k, 8));
                if (!Vector256.EqualsAll(v, v)) break; // a non-number: from here one at a time, as below
                var (a, c) = Vector256.Widen(v);
                var ra = Vector256.Min(Vector256.Max(Vector256.Round(a * scale + Vector256.Create(dither.Slice(k, 4))), lo), hi);
                var rc = Vector256.Min(Vector256.Max(Vector256.Round(c * scale + Vector256.Create(dither.Slice(k + 4, 4))), lo), hi);
                var x = Vector256.Narrow(Vector256.ConvertToInt64(ra), Vector256.ConvertToInt64(rc));
                Vector128.Narrow(x.GetLower(), x.GetUpper()).CopyTo(to.Slice(k, 8));
            }
        }
        for (; k < s.Length; k++)
        {
            double d = s[k] * 32767.0 + dither[k];
            short x = (short)Math.Clamp(Math.Round(d), -32768, 32767);
            to[k] = BitConverter.IsLittleEndian ? x : BinaryPrimitives.ReverseEndianness(x);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void To24(ReadOnlySpan<float> s, Span<byte> b)
    {
        var ints = (_ints ??= new int[_bytes.Length / 3]).AsSpan(0, s.Length);
        int k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var scale = Vector256.Create(8388607.0);
            var lo = Vector256.Create(-8388608.0);
            var hi = Vector256.Create(8388607.0);
            for (; k + 8 <= s.Length; k += 8)
            {
                var v = Vector256.Create(s.Slice(k, 8));
                if (!Vector256.EqualsAll(v, v)) break;
                var (a, c) = Vector256.Widen(v);
                var ra = Vector256.Min(Vector256.Max(Vector256.Round(a * scale), lo), hi);
                var rc = Vector256.Min(Vector256.Max(Vector256.Round(c * scale), lo), hi);
                Vector256.Narrow(Vector256.ConvertToInt64(ra), Vector256.ConvertToInt64(rc)).CopyTo(ints.Slice(k, 8));
            }
        }
        for (; k < s.Length; k++) ints[k] = (int)Math.Clamp(Math.Round(s[k] * 8388607.0), -8388608, 8388607);
        for (int i = 0; i < ints.Length; i++)
        {
            int x = ints[i];
            b[i * 3] = (byte)x;
            b[i * 3 + 1] = (byte)(x >> 8);
            b[i * 3 + 2] = (byte)(x >> 16);
        }
    }

    private static void ToFloat(ReadOnlySpan<float> s, Span<byte> b)
    {
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(i * 4)..], s[i]);
    }

    /// <summary>The highest magnitude among the finite samples (a broken one is not a peak).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float FinitePeak(ReadOnlySpan<float> s)
    {
        var acc = Vector256<float>.Zero;
        var top = Vector256.Create(float.MaxValue);
        int i = 0;
        for (; i + 8 <= s.Length; i += 8)
        {
            var a = Vector256.Abs(Vector256.Create(s.Slice(i, 8)));
            acc = Vector256.Max(acc, a & Vector256.LessThanOrEqual(a, top));
        }
        float p = 0;
        for (int k = 0; k < 8; k++) p = MathF.Max(p, acc[k]);
        for (; i < s.Length; i++)
        {
            float a = Math.Abs(s[i]);
            if (a > p && float.IsFinite(a)) p = a;
        }
        return p;
    }

    private void WriteHeader()
    {
        int bps = BytesPerSample;
        long data = FileFrames * 2 * bps;
        if (data + HeaderBytes - 8 > uint.MaxValue) throw new BounceException("the bounce is larger than a WAV file can hold (4 GB)");
        Span<byte> h = stackalloc byte[HeaderBytes];
        bool isFloat = _format == BounceFormat.Float32;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(data + HeaderBytes - 8));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], isFloat ? 18 : 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], _rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], _rate * 2 * bps);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(2 * bps));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(8 * bps));
        int at = 36;
        if (isFloat)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[36..], 0);
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)FileFrames);
            at = 50;
        }
        "data"u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], (uint)data);
        _file.Position = 0;
        _file.Write(h);
        _file.Flush();
    }

    /// <summary>The format of a stereo WAV this writer can write again (24-bit or float), else null.</summary>
    public static BounceFormat? FormatOf(string path)
    {
        Span<byte> h = stackalloc byte[512];
        int n;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)) n = f.ReadAtLeast(h, h.Length, throwOnEndOfStream: false);
        h = h[..n];
        if (n < 12 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8)) return null;
        for (int at = 12; at + 8 <= n;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(h[(at + 4)..]);
            if (h[at..(at + 4)].SequenceEqual("fmt "u8) && at + 24 <= n)
            {
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(h[(at + 8)..]);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(h[(at + 10)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(h[(at + 22)..]);
                if (channels != 2) return null;
                return (tag, bits) switch { (1, 24) => BounceFormat.Pcm24, (3, 32) => BounceFormat.Float32, _ => null };
            }
            if (size < 0) return null;
            at += 8 + size + (size & 1);
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="clip"/> (stereo) over <paramref name="path"/> in <paramref name="format"/>,
    /// through a part file renamed into place, so an edited bounce keeps the resolution it was bounced at.
    /// </summary>
    public static void Rewrite(string path, AudioClip clip, BounceFormat format)
    {
        if (clip.Channels != 2) throw new ArgumentException("a bounce is stereo", nameof(clip));
        string part = path + ".part";
        try
        {
            using (var file = SafeFile.CreateNew(part))
            {
                var writer = new BounceWriter(file, clip.Frequency, format, 0, loudness: false);
                writer.Write(clip.Data);
                writer.Finish(0, loop: false);
                file.Flush(true);
            }
            SafeFile.MoveIntoPlace(part, path);
        }
        catch
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>
/// Starts the disk writing what a bounce has streamed, a few megabytes at a time, without waiting
/// for it (Linux's sync_file_range): the sync that closes the file then finds little left to do,
/// instead of the whole file at once. A hint only: where it is not to be had, nothing changes.
/// </summary>
internal sealed partial class Writeback
{
    private const long Every = 8 << 20;
    private const uint SyncFileRangeWrite = 2;
    // The file's own handle (it stays the stream's to close).
    private readonly SafeFileHandle _handle;
    private long _started;

    private Writeback(SafeFileHandle handle) => _handle = handle;

    public static Writeback? For(FileStream file) => OperatingSystem.IsLinux() ? new Writeback(file.SafeFileHandle) : null;

    /// <summary>The file holds this many bytes from its start (what is still buffered goes at the next call).</summary>
    public void Written(long upTo)
    {
        if (upTo - _started < Every || _handle.IsClosed) return;
        // Asynchronous: queues the pages for the disk and returns; a write error shows at the closing sync.
        _ = SyncFileRange(_handle, _started, upTo - _started, SyncFileRangeWrite);
        _started = upTo;
    }

    [LibraryImport("libc", EntryPoint = "sync_file_range")]
    private static partial int SyncFileRange(SafeFileHandle fd, long offset, long count, uint flags);
}
