namespace BeatDeck.Desktop.Sdl;

/// <summary>Where the window opens: its asked-for size, cut to the display's usable area (without the task bar), centred in it.</summary>
public static class WindowPlacement
{
    public readonly record struct Area(int X, int Y, int Width, int Height);

    public readonly record struct Borders(int Top, int Left, int Bottom, int Right);

    /// <summary>The window's client position and size, and the smallest size it then allows.</summary>
    public readonly record struct Placement(int X, int Y, int Width, int Height, int MinWidth, int MinHeight);

    /// <summary>
    /// The window, frame included, lies wholly inside <paramref name="usable"/>. The smallest
    /// window (<paramref name="minWidth"/> × <paramref name="minHeight"/>) gives way only on a
    /// display too small for it.
    /// </summary>
    public static Placement Fit(int width, int height, int minWidth, int minHeight, Area usable, Borders frame)
    {
        int roomW = Math.Max(1, usable.Width - frame.Left - frame.Right);
        int roomH = Math.Max(1, usable.Height - frame.Top - frame.Bottom);
        int minW = Math.Min(minWidth, roomW), minH = Math.Min(minHeight, roomH);
        int w = Math.Clamp(width, minW, roomW), h = Math.Clamp(height, minH, roomH);
        int x = usable.X + frame.Left + (roomW - w) / 2;
        int y = usable.Y + frame.Top + (roomH - h) / 2;
        return new Placement(x, y, w, h, minW, minH);
    }
}
