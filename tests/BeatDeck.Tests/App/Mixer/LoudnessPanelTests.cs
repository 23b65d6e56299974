using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The master's loudness readouts and clip lamp on the real Mixer window, fed by what the app plays.</summary>
public sealed class LoudnessPanelTests
{
    [Fact]
    public void ReadoutsFollowTheOutputAndTheClipLampTellsWhatTheLimiterCaught()
    {
        using var h = MixerScreen.Open();
        string Text(string name) => h.Find(name).GetComponent<Label>()!.Text;
        var lamp = h.Find("ClipLamp");
        Assert.Equal("-inf LUFS", Text("LoudnessIntegrated"));
        Assert.Equal("-inf dBTP", Text("TruePeak"));
        Assert.False(lamp.ActiveInHierarchy);

        // A steady tone at −15 dBFS on both speakers (a 0.5 sine at the loops' level) reads −15 on every scale.
        var layers = LoopLayers.All.Where(l => l.Section is LayerSection.DrumKits or LayerSection.Melodies).Select(l => h.Layer(l.Name)).ToList();
        double dbfs = 20 * Math.Log10(0.5 * LoopLayers.LoopGain);
        layers[0].Clip = MixerScreen.Tones("tone", (1000, 0.5));
        h.Rt.Ui.Tap(h.Find("Main/TopBar/LayerTransport/PlayAll"));
        h.Seconds(4);
        foreach (var name in new[] { "LoudnessMomentary", "LoudnessShortTerm", "LoudnessIntegrated" })
            Assert.InRange(double.Parse(Text(name).Replace(" LUFS", ""), System.Globalization.CultureInfo.InvariantCulture), dbfs - 0.2, dbfs + 0.2);
        Assert.EndsWith(" dBTP", Text("TruePeak"));
        Assert.InRange(double.Parse(Text("TruePeak").Replace(" dBTP", ""), System.Globalization.CultureInfo.InvariantCulture), dbfs - 0.2, dbfs + 0.2);
        Assert.False(lamp.ActiveInHierarchy);

        // Eight layers of the same loud tone in step: over full scale before the limiter, so the lamp lights and says by how much.
        h.Rt.Ui.Tap(h.Find("Main/TopBar/LayerTransport/PlayAll"));
        h.Step(5);
        foreach (var s in layers) s.Clip = MixerScreen.Tones("loud", (1000, 0.9));
        h.Rt.Ui.Tap(h.Find("Main/TopBar/LayerTransport/PlayAll"));
        h.Seconds(1);
        double over = 20 * Math.Log10(layers.Count * 0.9 * LoopLayers.LoopGain);
        Assert.True(lamp.ActiveInHierarchy);
        string tip = lamp.GetComponent<Button>()!.Tooltip!;
        Assert.StartsWith("Would have clipped by ", tip);
        Assert.InRange(double.Parse(tip["Would have clipped by ".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), over - 0.2, over + 0.2);

        // Stopped and reset: the lamp goes out, the readouts start again.
        h.Rt.Ui.Tap(h.Find("Main/TopBar/LayerTransport/PlayAll"));
        h.Step(5);
        h.TapControl("LoudnessReset");
        h.Seconds(1.5);
        Assert.False(lamp.ActiveInHierarchy);
        Assert.Equal("-inf LUFS", Text("LoudnessIntegrated"));
        Assert.Equal("-inf dBTP", Text("TruePeak"));
        Assert.Equal("Lights when the mix would have clipped without the limiter", lamp.GetComponent<Button>()!.Tooltip);
    }
}
