/*
 * Has the runtime's UI build each draw list at that list's own pixel size.
 */
using BeatDeck.Engine.Automation;

namespace BeatDeck.Desktop;

public static class FrameDrawing
{
    public static void Attach(AppHost host)
    {
        host.BuildDrawList = (rt, dl) => rt.Ui.BuildDrawList(dl, dl.PixelWidth, dl.PixelHeight);
    }
}
