using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>A generated picture (the waveform view).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}
