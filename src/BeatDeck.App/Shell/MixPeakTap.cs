using System.Runtime.Intrinsics;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// Sits on the listener's object and keeps the loudest sample of each channel since the meter last
/// looked. Written on the audio thread, taken on the main thread; no locks, no allocation.
/// </summary>
public sealed class MixPeakTap : Component, IAudioTap
{
    private int _leftBits, _rightBits;

    public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
    {
        if (channels <= 0) return;
        float l = 0, r = 0;
        int i = 0;
        if (channels == 2)
        {
            // Four frames a step; a non-number is passed over, as below.
            var acc = Vector256<float>.Zero;
            for (; i + 8 <= interleaved.Length; i += 8) acc = Vector256.MaxNative(Vector256.Abs(Vector256.Create(interleaved.Slice(i, 8))), acc);
            var h = Vector128.MaxNative(acc.GetLower(), acc.GetUpper());
            l = MathF.Max(h[0], h[2]);
            r = MathF.Max(h[1], h[3]);
        }
        for (; i + channels - 1 < interleaved.Length; i += channels)
        {
            float a = Math.Abs(interleaved[i]);
            float b = channels > 1 ? Math.Abs(interleaved[i + 1]) : a;
            if (a > l) l = a;
            if (b > r) r = b;
        }
        Raise(ref _leftBits, l);
        Raise(ref _rightBits, r);
    }

    private static void Raise(ref int bits, float peak)
    {
        while (true)
        {
            int old = Volatile.Read(ref bits);
            if (BitConverter.Int32BitsToSingle(old) >= peak) return;
            if (Interlocked.CompareExchange(ref bits, BitConverter.SingleToInt32Bits(peak), old) == old) return;
        }
    }

    /// <summary>The peaks since the last call; starts over from silence.</summary>
    public (float Left, float Right) TakePeaks() =>
        (BitConverter.Int32BitsToSingle(Interlocked.Exchange(ref _leftBits, 0)),
         BitConverter.Int32BitsToSingle(Interlocked.Exchange(ref _rightBits, 0)));
}
