using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;
using StbImageWriteSharp;

namespace BeatDeck.Desktop.Sdl;

/// <summary>Screenshots: the draw list through SDL's software renderer, written as PNG.</summary>
public sealed class PngFrameRenderer : IFrameRenderer
{
    public void SavePng(DrawList frame, string path)
    {
        var pixels = SoftwareRaster.Render(frame);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Write beside the target and rename, so a reader never sees half a picture.
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
        {
            new ImageWriter().WritePng(pixels, Math.Max(1, frame.PixelWidth), Math.Max(1, frame.PixelHeight), ColorComponents.RedGreenBlueAlpha, fs);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The frame's RGBA bytes (tests look at pixels without a file).</summary>
    public static byte[] Rasterize(DrawList frame) => SoftwareRaster.Render(frame);
}
