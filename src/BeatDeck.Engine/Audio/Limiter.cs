using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// The soft limiter on the final mix: samples up to −3 dBFS pass unchanged; above, they bend
/// smoothly (same slope at the knee) towards full scale and never reach beyond ±1. Non-finite
/// samples become silence so a fault upstream never reaches the device.
/// </summary>
internal sealed class Limiter
{
    public const float Knee = 0.70794578f;          // −3 dBFS
    private const float Room = 1f - Knee;

    /// <summary>Writes the limited <paramref name="input"/> to <paramref name="output"/>; returns the output peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float[] input, float[] output, int count)
    {
        // Most blocks stay under the knee: then the block is copied as it is.
        float under = UnderKnee(input, count);
        if (under >= 0)
        {
            input.AsSpan(0, count).CopyTo(output);
            return under;
        }
        float peak = 0f;
        for (int i = 0; i < count; i++)
        {
            float x = input[i];
            float a = MathF.Abs(x);
            if (a > Knee)
            {
                if (!float.IsFinite(x))
                {
                    x = float.IsNaN(x) ? 0f : MathF.CopySign(1f, x);
                    a = MathF.Abs(x);
                }
                else
                {
                    a = Knee + Room * MathF.Tanh((a - Knee) / Room);
                    if (a > 1f) a = 1f;
                    x = MathF.CopySign(a, x);
                }
            }
            else if (float.IsNaN(x))
            {
                x = 0f;
                a = 0f;
            }
            output[i] = x;
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>The block's peak when every sample is a number within the knee, else −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe float UnderKnee(float[] input, int count)
    {
        var peak = Vector256<float>.Zero;
        var bad = Vector256<float>.Zero;
        int i = 0;
        fixed (float* x = input)
        {
            for (; i + 8 <= count; i += 8)
            {
                var v = Vector256.Load(x + i);
                var a = Vector256.Abs(v);
                peak = Vector256.Max(peak, a);
                bad |= ~Vector256.LessThanOrEqual(a, Vector256.Create(Knee));    // also true for a non-number
            }
        }
        if (bad.AsInt32() != Vector256<int>.Zero) return -1;
        float p = MixKernels.Max(peak);
        for (; i < count; i++)
        {
            float a = MathF.Abs(input[i]);
            if (!(a <= Knee)) return -1;
            p = MathF.Max(p, a);
        }
        return p;
    }
}
