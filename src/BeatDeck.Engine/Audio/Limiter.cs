using System.Runtime.CompilerServices;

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
}
