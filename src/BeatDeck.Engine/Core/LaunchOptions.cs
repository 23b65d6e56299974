namespace BeatDeck.Engine;

/// <summary>What the app was started with, for components that behave differently by it.</summary>
public sealed class LaunchOptions
{
    /// <summary>Running without a window, in virtual time.</summary>
    public bool Headless { get; set; }

    /// <summary>Start at the main screen with the cover already gone.</summary>
    public bool SkipIntro { get; set; }

    /// <summary>The tutorial page's address from the command line (null: the preference or the shipped page).</summary>
    public string? TutorialsUrl { get; set; }

    /// <summary>A beat file named on the command line, opened once the main screen is up (null: none).</summary>
    public string? OpenFile { get; set; }

    /// <summary>Folder of the app's own shipped files (assets/, with the fonts and the tutorial page).</summary>
    public string BaseDirectory { get; set; } = AppContext.BaseDirectory;
}

public sealed partial class Runtime
{
    public LaunchOptions Launch { get; set; } = new();
}
