namespace BeatDeck.Engine.Hosting;

/// <summary>What the app may ask of its window: how large its content is drawn (the UI scale).</summary>
public interface IWindowControl
{
    /// <summary>The scale the window starts at when none is chosen: the display's density (1 = 100 %).</summary>
    float DefaultUiScale { get; }

    /// <summary>Resizes the window so its content is drawn at <paramref name="scale"/> (0.75–2), kept on its display.</summary>
    void SetUiScale(float scale);
}

/// <summary>No window to resize (headless runs, tests): remembers what was asked.</summary>
public sealed class NoWindowControl : IWindowControl
{
    public float DefaultUiScale => 1f;

    public float LastUiScale { get; private set; } = 1f;

    public void SetUiScale(float scale) => LastUiScale = scale;
}
