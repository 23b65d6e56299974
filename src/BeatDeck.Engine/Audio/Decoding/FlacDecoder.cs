using System.Buffers.Binary;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>
/// FLAC files decoded frame by frame: every subframe kind (constant, verbatim, fixed and LPC
/// prediction, wasted bits), both Rice partition codings with their escapes, and the stereo
/// decorrelations. Each frame's header and body checksums are checked, so a damaged file is refused
/// where it is damaged rather than played as noise.
/// </summary>
internal sealed class FlacDecoder : IAudioDecoder
{
    private readonly Stream _stream;
    private readonly int _bitsPerSample;
    private readonly int _maxBlock;
    private byte[] _buf = new byte[1 << 16];
    private int _len;
    // Bit position in _buf of the next bit to read.
    private long _bit;
    private bool _eof;
    private readonly long[][] _samples;
    private int _blockFrames, _blockNext;
    private long _decoded;
    private long _fileOffset;
    // Where in the buffer the frame being read starts; −1 while reading the metadata.
    private long _frameStart = -1;

    public FlacDecoder(Stream stream, long start)
    {
        _stream = stream;
        _stream.Position = start;
        _fileOffset = start;
        Fill(4);
        if (_len < 4 || !_buf.AsSpan(0, 4).SequenceEqual("fLaC"u8)) throw new AudioFormatException("Not a FLAC file: no 'fLaC' marker.");
        _bit = 32;
        bool last = false, streamInfo = false;
        int channels = 0, rate = 0, bps = 0, minBlock = 0;
        while (!last)
        {
            if (!Available(4)) throw new AudioFormatException("The FLAC file ends inside its metadata.");
            uint header = Bits(32);
            last = header >> 31 != 0;
            int type = (int)(header >> 24) & 0x7F;
            int length = (int)(header & 0xFFFFFF);
            if (type == 127) throw new AudioFormatException("The FLAC metadata holds a block of the invalid type 127.");
            if (!streamInfo && type != 0) throw new AudioFormatException("The FLAC file does not start with its stream information block.");
            if (type == 0)
            {
                if (streamInfo) throw new AudioFormatException("The FLAC file has two stream information blocks.");
                if (length < 34 || !Available(length)) throw new AudioFormatException("The FLAC stream information block is cut short.");
                streamInfo = true;
                minBlock = (int)Bits(16);
                _maxBlock = (int)Bits(16);
                Bits(24);
                Bits(24);
                rate = (int)Bits(20);
                channels = (int)Bits(3) + 1;
                bps = (int)Bits(5) + 1;
                long total = (long)Bits(4) << 32 | Bits(32);
                Frames = total == 0 ? -1 : total;
                SkipBytes(length - 18);
            }
            else
            {
                SkipBytes(length);
            }
        }
        if (!streamInfo) throw new AudioFormatException("The FLAC file has no stream information block.");
        AudioDecoders.CheckShape(channels, rate);
        if (bps < 4) throw new AudioFormatException($"A FLAC file of {bps}-bit samples; at least 4 bits are read.");
        if (_maxBlock < 16 || minBlock > _maxBlock) _maxBlock = 65535;
        Channels = channels;
        SampleRate = rate;
        _bitsPerSample = bps;
        _samples = new long[channels][];
        for (int c = 0; c < channels; c++) _samples[c] = new long[_maxBlock];
        Format = $"FLAC ({bps}-bit)";
    }

    public string Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long Frames { get; } = -1;

    public int Read(Span<float> destination)
    {
        int ch = Channels;
        int written = 0;
        float scale = 1f / (1L << (_bitsPerSample - 1));
        while (written + ch <= destination.Length)
        {
            if (_blockNext == _blockFrames && !NextFrame()) break;
            int take = Math.Min(_blockFrames - _blockNext, (destination.Length - written) / ch);
            for (int f = 0; f < take; f++)
                for (int c = 0; c < ch; c++) destination[written++] = _samples[c][_blockNext + f] * scale;
            _blockNext += take;
        }
        return written;
    }

    private bool NextFrame()
    {
        if (Frames >= 0 && _decoded >= Frames) return false;
        // Frames start on bytes; keep the buffer short by dropping what has been read.
        Compact();
        if (!Available(2))
        {
            if (Frames >= 0) throw new AudioFormatException($"The FLAC file ends after {_decoded} of its {Frames} frames (it is cut short).");
            return false;
        }
        long frameStart = _bit >> 3;
        _frameStart = frameStart;
        if (!(_buf[frameStart] == 0xFF && (_buf[frameStart + 1] & 0xFE) == 0xF8))
        {
            // An ID3v1 tag or padding after the last frame ends the stream.
            if (Frames < 0 && (IsTag(frameStart) || AllZero(frameStart))) return false;
            throw new AudioFormatException($"The FLAC file is damaged: no frame starts at byte {_fileOffset + frameStart}.");
        }
        Bits(16);
        int blockCode = (int)Bits(4), rateCode = (int)Bits(4), assignment = (int)Bits(4), sizeCode = (int)Bits(3);
        if (Bits(1) != 0 || rateCode == 15 || assignment > 10 || sizeCode == 3 && _bitsPerSample != 32 || blockCode == 0)
            throw Damaged(frameStart, "its header uses reserved values");
        ReadUtf8Number(frameStart);
        int block = blockCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)Bits(8) + 1,
            7 => (int)Bits(16) + 1,
            _ => 256 << (blockCode - 8),
        };
        if (rateCode == 12) Bits(8);
        else if (rateCode is 13 or 14) Bits(16);
        int bps = sizeCode switch { 0 => _bitsPerSample, 1 => 8, 2 => 12, 4 => 16, 5 => 20, 6 => 24, _ => 32 };
        int channels = assignment < 8 ? assignment + 1 : 2;
        if (channels != Channels || bps != _bitsPerSample) throw Damaged(frameStart, "it changes the stream's channels or sample size");
        if (block > _maxBlock) throw Damaged(frameStart, $"its block of {block} frames is larger than the stream's {_maxBlock}");
        int headerBytes = (int)((_bit >> 3) - frameStart);
        byte crc8 = (byte)Bits(8);
        if (Crc8(_buf.AsSpan((int)frameStart, headerBytes)) != crc8) throw Damaged(frameStart, "its header checksum is wrong");

        for (int c = 0; c < channels; c++)
        {
            int extra = assignment switch { 8 when c == 1 => 1, 9 when c == 0 => 1, 10 when c == 1 => 1, _ => 0 };
            Subframe(_samples[c], block, bps + extra, frameStart);
        }
        // Byte padding, then the body checksum.
        _bit = (_bit + 7) & ~7L;
        int bodyBytes = (int)((_bit >> 3) - frameStart);
        ushort crc16 = (ushort)Bits(16);
        if (Crc16(_buf.AsSpan((int)frameStart, bodyBytes)) != crc16) throw Damaged(frameStart, "its checksum is wrong");

        Decorrelate(assignment, block);
        if (Frames >= 0 && _decoded + block > Frames) block = (int)(Frames - _decoded);
        _decoded += block;
        _blockFrames = block;
        _blockNext = 0;
        return block > 0;
    }

    private void Decorrelate(int assignment, int n)
    {
        if (assignment < 8) return;
        long[] a = _samples[0], b = _samples[1];
        for (int i = 0; i < n; i++)
        {
            switch (assignment)
            {
                case 8: b[i] = a[i] - b[i]; break;
                case 9: a[i] += b[i]; break;
                default:
                    long mid = a[i] << 1 | (b[i] & 1), side = b[i];
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
    }

    private void Subframe(long[] x, int n, int bps, long frameStart)
    {
        if (Bits(1) != 0) throw Damaged(frameStart, "a subframe's padding bit is set");
        int type = (int)Bits(6);
        int wasted = 0;
        if (Bits(1) != 0)
        {
            wasted = 1 + Unary(frameStart);
            if (wasted >= bps) throw Damaged(frameStart, "a subframe wastes all its bits");
            bps -= wasted;
        }
        if (type == 0)
        {
            long v = SignedBits(bps);
            Array.Fill(x, v, 0, n);
        }
        else if (type == 1)
        {
            for (int i = 0; i < n; i++) x[i] = SignedBits(bps);
        }
        else if (type is >= 8 and <= 12)
        {
            int order = type - 8;
            if (order > n) throw Damaged(frameStart, "a predictor is longer than its block");
            for (int i = 0; i < order; i++) x[i] = SignedBits(bps);
            Residual(x, n, order, frameStart);
            Fixed(x, n, order);
        }
        else if (type >= 32)
        {
            int order = type - 31;
            if (order > n) throw Damaged(frameStart, "a predictor is longer than its block");
            for (int i = 0; i < order; i++) x[i] = SignedBits(bps);
            int precision = (int)Bits(4) + 1;
            if (precision == 16) throw Damaged(frameStart, "a predictor's precision is the reserved value");
            int shift = (int)SignedBits(5);
            if (shift < 0) throw Damaged(frameStart, "a predictor's shift is negative");
            Span<long> coefs = stackalloc long[order];
            for (int j = 0; j < order; j++) coefs[j] = SignedBits(precision);
            Residual(x, n, order, frameStart);
            for (int i = order; i < n; i++)
            {
                long sum = 0;
                for (int j = 0; j < order; j++) sum += coefs[j] * x[i - 1 - j];
                x[i] += sum >> shift;
            }
        }
        else
        {
            throw Damaged(frameStart, $"a subframe is of the reserved type {type}");
        }
        if (wasted > 0) for (int i = 0; i < n; i++) x[i] <<= wasted;
    }

    private static void Fixed(long[] x, int n, int order)
    {
        for (int i = order; i < n; i++)
        {
            x[i] += order switch
            {
                0 => 0,
                1 => x[i - 1],
                2 => 2 * x[i - 1] - x[i - 2],
                3 => 3 * x[i - 1] - 3 * x[i - 2] + x[i - 3],
                _ => 4 * x[i - 1] - 6 * x[i - 2] + 4 * x[i - 3] - x[i - 4],
            };
        }
    }

    /// <summary>Reads the residual after the warm-up samples into x[order..n) (the prediction is added after).</summary>
    private void Residual(long[] x, int n, int order, long frameStart)
    {
        int method = (int)Bits(2);
        if (method > 1) throw Damaged(frameStart, "its residual uses a reserved coding");
        int paramBits = method == 0 ? 4 : 5, escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)Bits(4);
        int partitions = 1 << partitionOrder;
        if (n % partitions != 0 || (n >> partitionOrder) < order) throw Damaged(frameStart, "its residual partitions do not fit the block");
        int i = order;
        for (int p = 0; p < partitions; p++)
        {
            int count = (n >> partitionOrder) - (p == 0 ? order : 0);
            int k = (int)Bits(paramBits);
            if (k == escape)
            {
                int raw = (int)Bits(5);
                for (int j = 0; j < count; j++) x[i++] = raw == 0 ? 0 : SignedBits(raw);
                continue;
            }
            for (int j = 0; j < count; j++)
            {
                long q = Unary(frameStart);
                ulong u = (ulong)q << k | Bits(k);
                x[i++] = (long)(u >> 1) ^ -(long)(u & 1);
            }
        }
    }

    private void ReadUtf8Number(long frameStart)
    {
        uint first = Bits(8);
        int more = first switch { < 0x80 => 0, < 0xC0 => -1, < 0xE0 => 1, < 0xF0 => 2, < 0xF8 => 3, < 0xFC => 4, < 0xFE => 5, 0xFE => 6, _ => -1 };
        if (more < 0) throw Damaged(frameStart, "its frame number is not valid");
        for (int i = 0; i < more; i++)
        {
            if ((Bits(8) & 0xC0) != 0x80) throw Damaged(frameStart, "its frame number is not valid");
        }
    }

    private AudioFormatException Damaged(long frameStart, string why) =>
        new($"The FLAC file is damaged: the frame at byte {_fileOffset + frameStart} is not valid ({why}).");

    // ---- bits ----

    private bool Available(int bytes)
    {
        long need = ((_bit + 7) >> 3) + bytes;
        if (need > _len) Fill((int)(need - _len));
        return need <= _len;
    }

    private void Need(int bits)
    {
        long need = (_bit + bits + 7) >> 3;
        if (need <= _len) return;
        Fill((int)(need - _len));
        if (need > _len)
        {
            if (_frameStart < 0) throw new AudioFormatException("The FLAC file ends inside its metadata.");
            throw new AudioFormatException($"The FLAC file is damaged or cut short: the frame at byte {_fileOffset + _frameStart} runs past the end of the file.");
        }
    }

    private void Fill(int atLeast)
    {
        if (_eof) return;
        int want = Math.Max(atLeast, 1 << 16);
        if (_len + want > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + want));
        while (atLeast > 0)
        {
            int n = _stream.Read(_buf, _len, _buf.Length - _len);
            if (n <= 0)
            {
                _eof = true;
                return;
            }
            _len += n;
            atLeast -= n;
        }
    }

    private void Compact()
    {
        long at = _bit >> 3;
        if (at < 1 << 15) return;
        Buffer.BlockCopy(_buf, (int)at, _buf, 0, (int)(_len - at));
        _len -= (int)at;
        _bit -= at << 3;
        _fileOffset += at;
    }

    private void SkipBytes(int bytes)
    {
        while (bytes > 0)
        {
            Compact();
            long have = _len - (_bit >> 3);
            if (have <= 0)
            {
                Fill(1);
                if (_len - (_bit >> 3) <= 0) throw new AudioFormatException("The FLAC file ends inside its metadata.");
                continue;
            }
            long step = Math.Min(have, bytes);
            _bit += step << 3;
            bytes -= (int)step;
        }
    }

    private uint Bits(int n)
    {
        if (n == 0) return 0;
        Need(n);
        int at = (int)(_bit >> 3), off = (int)(_bit & 7);
        int bytes = (off + n + 7) >> 3;
        ulong v = 0;
        for (int i = 0; i < bytes; i++) v = v << 8 | _buf[at + i];
        v >>= bytes * 8 - off - n;
        _bit += n;
        return (uint)(v & (n == 32 ? uint.MaxValue : (1u << n) - 1));
    }

    private long SignedBits(int n)
    {
        if (n == 0) return 0;
        if (n > 32)
        {
            long hi = SignedBits(n - 32);
            return hi << 32 | Bits(32);
        }
        uint v = Bits(n);
        return n == 32 ? (int)v : (long)((int)(v << (32 - n)) >> (32 - n));
    }

    private int Unary(long frameStart)
    {
        int count = 0;
        while (true)
        {
            Need(1);
            int at = (int)(_bit >> 3), off = (int)(_bit & 7);
            int b = (_buf[at] << off) & 0xFF;
            if (b == 0)
            {
                count += 8 - off;
                _bit += 8 - off;
            }
            else
            {
                int z = System.Numerics.BitOperations.LeadingZeroCount((uint)b) - 24;
                count += z;
                _bit += z + 1;
                return count;
            }
            if (count > 1 << 24) throw Damaged(frameStart, "a residual code runs on without end");
        }
    }

    private bool IsTag(long at) => _len - at >= 3 && _buf.AsSpan((int)at, 3).SequenceEqual("TAG"u8);

    private bool AllZero(long at) => _buf.AsSpan((int)at, (int)(_len - at)).IndexOfAnyExcept((byte)0) < 0;

    private static byte Crc8(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80) != 0 ? (crc << 1 ^ 0x07) & 0xFF : crc << 1 & 0xFF;
        }
        return (byte)crc;
    }

    private static readonly ushort[] s_crc16 = MakeCrc16();

    private static ushort[] MakeCrc16()
    {
        var t = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            for (int j = 0; j < 8; j++) crc = (crc & 0x8000) != 0 ? (crc << 1 ^ 0x8005) & 0xFFFF : crc << 1 & 0xFFFF;
            t[i] = (ushort)crc;
        }
        return t;
    }

    private static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data) crc = (crc << 8 & 0xFFFF) ^ s_crc16[(crc >> 8) ^ b];
        return (ushort)crc;
    }

    public void Dispose() => _stream.Dispose();
}
