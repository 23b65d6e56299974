using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Instruments;

/// <summary>
/// The instruments' parts on the rig: a loaded scene with a canvas of its own, the output kept
/// from the start (one frame's worth, 800 frames at 48 kHz, rendered before each frame).
/// </summary>
internal static class InstrumentsScreen
{
    public const int Rate = AppRig.Rate;
    public const int FrameAudio = Rate / 60;
    private const string CanvasName = "Instruments canvas";

    public static AppRig Open(IContentStore? content = null)
    {
        var rig = AppRig.Empty(new RigSetup { FirstFrame = false, Content = content ?? new MemoryContentStore() });
        rig.Output = new();
        Widgets.Canvas(CanvasName);
        return rig;
    }

    extension(AppRig rig)
    {
        public SceneObject Canvas => rig.Find(CanvasName);

        /// <summary>A raycast target of its own at (x, y), 100 × 200 units, carrying a source of <paramref name="clip"/>.</summary>
        public (SceneObject Key, AudioSource Source) Key(string name, float x, AudioClip? clip, float y = 100)
        {
            var img = Widgets.Image(rig.Canvas, name, x, y, 100, 200, Color.White);
            var source = img.SceneObject.AddComponent<AudioSource>();
            source.Clip = clip;
            return (img.SceneObject, source);
        }
    }

    /// <summary>Mono clip whose sample n is (n + 1) / 200000: its value tells where in the clip playback is.</summary>
    public static AudioClip Ramp(int frames = Rate * 2)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (i + 1) / 200_000f;
        return new AudioClip("ramp", data, 1, Rate);
    }

    public static AudioClip Constant(float value, int frames = Rate * 2)
    {
        var data = new float[frames];
        Array.Fill(data, value);
        return new AudioClip("dc", data, 1, Rate);
    }
}
