using BeatDeck.Engine.Automation;

namespace BeatDeck.Desktop;

/// <summary>Connects a host to the UI's draw-list builder.</summary>
public static class FrameDrawing
{
    public static void Attach(AppHost host)
    {
        // Until the UI draws, a frame is the background colour alone.
        host.BuildDrawList = null;
    }
}
