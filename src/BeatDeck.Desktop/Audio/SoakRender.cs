namespace BeatDeck.Desktop.Audio;

/// <summary>What the soak renders: a steady tone that never lands on exact zeros for long.</summary>
internal sealed class SoakRender
{
    private readonly double _step;
    private double _phase;

    private SoakRender(int rate) => _step = 2 * Math.PI * 440.0 / rate;

    public string Description => "440 Hz tone";

    public static SoakRender Create(int rate) => new(rate);

    public void Render(Span<float> interleaved)
    {
        for (int i = 0; i + 1 < interleaved.Length; i += 2)
        {
            // Offset keeps the tone's zero crossings from being read as silence.
            float s = (float)(0.25 * Math.Sin(_phase)) + 0.01f;
            interleaved[i] = s;
            interleaved[i + 1] = s;
            _phase += _step;
            if (_phase > 2 * Math.PI) _phase -= 2 * Math.PI;
        }
    }
}
