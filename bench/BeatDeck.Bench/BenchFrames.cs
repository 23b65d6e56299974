using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Bench;

/// <summary>Set-up pieces the runtime benches share.</summary>
internal static class BenchFrames
{
    /// <summary>One whole frame at 60 fps: its 800 frames of audio, the runtime's frame and the draw list at 1280 × 720.</summary>
    public static int WithAudio(Runtime rt, ManualAudioDevice device, DrawList list)
    {
        device.Advance(800);
        rt.Frame(1 / 60f);
        rt.BuildDrawList(list, 1280, 720);
        rt.EndFrame();
        return list.VertexCount;
    }

    /// <summary>Removes a bench's data folder; one still held open is left for the OS to clear.</summary>
    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
