using System.Globalization;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// The window's last size, position, display and maximised state, kept in the preferences, and where
/// the window opens again: where it was when that display is there and the window still lies on it,
/// else by today's rule (centred, cut to the usable area).
/// </summary>
public static class WindowMemory
{
    public const string PreferenceKey = "window";

    /// <summary>The client rectangle in screen units, the display's name and whether it was maximised.</summary>
    public readonly record struct Saved(int X, int Y, int Width, int Height, string Display, bool Maximized);

    public readonly record struct Display(string Name, WindowPlacement.Area Usable);

    public static Saved? Read(PreferenceStore prefs)
    {
        var parts = prefs.GetString(PreferenceKey).Split(',', 6);
        if (parts.Length != 6) return null;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        }
        if (n[2] <= 0 || n[3] <= 0 || n[2] > CommandLine.MaxDimension || n[3] > CommandLine.MaxDimension) return null;
        return new Saved(n[0], n[1], n[2], n[3], parts[5], parts[4] == "1");
    }

    public static void Write(PreferenceStore prefs, Saved s)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{s.X},{s.Y},{s.Width},{s.Height},{(s.Maximized ? 1 : 0)},{s.Display}");
        if (prefs.GetString(PreferenceKey) == text) return;
        prefs.SetString(PreferenceKey, text);
        prefs.Save();
    }

    /// <summary>
    /// Where a saved window opens on these displays, or null when its display is gone or too little of
    /// the window would be on it (then the caller places it as a new window).
    /// </summary>
    public static WindowPlacement.Placement? Restore(Saved s, IReadOnlyList<Display> displays, int minWidth, int minHeight, WindowPlacement.Borders frame)
    {
        foreach (var d in displays)
        {
            if (d.Name != s.Display) continue;
            var u = d.Usable;
            // At least a title bar's worth of the window must be on the display, or it counts as off it.
            int overlapW = Math.Min(s.X + s.Width, u.X + u.Width) - Math.Max(s.X, u.X);
            int overlapH = Math.Min(s.Y + s.Height, u.Y + u.Height) - Math.Max(s.Y, u.Y);
            if (overlapW < 64 || overlapH < 32) return null;
            // The size as it was, cut to the display; then moved, not cut, until the frame is wholly on it.
            var fit = WindowPlacement.Fit(s.Width, s.Height, minWidth, minHeight, u, frame);
            int x = Math.Clamp(s.X, u.X + frame.Left, Math.Max(u.X + frame.Left, u.X + u.Width - frame.Right - fit.Width));
            int y = Math.Clamp(s.Y, u.Y + frame.Top, Math.Max(u.Y + frame.Top, u.Y + u.Height - frame.Bottom - fit.Height));
            return fit with { X = x, Y = y };
        }
        return null;
    }
}
