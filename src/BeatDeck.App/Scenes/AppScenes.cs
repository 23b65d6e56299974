using BeatDeck.Engine;

namespace BeatDeck.App.Scenes;

/// <summary>
/// Every scene the app has, by the name scripts and the command line use, and the one reading of
/// the skip-intro launch flag.
/// </summary>
public static class AppScenes
{
    /// <summary>The scene the app starts in (the animated title card).</summary>
    public const string FirstScene = "Title";

    /// <summary>The logo card, after the title card.</summary>
    public const string LogoIntro = "Logo_Intro";

    /// <summary>The loading ring, which builds the main screen.</summary>
    public const string Loading = "Loading Scene";

    /// <summary>The main screen.</summary>
    public const string MainScene = "Version 3.2";

    /// <summary>The Pads window alone.</summary>
    public const string Pads = "Pads";

    /// <summary>Every control and sound of the UI kit on one screen.</summary>
    public const string Gallery = "Gallery";

    public static void RegisterAll()
    {
        GalleryScene.Register();
        StartupScenes.Register();
        PadsScene.Register();
        Recorder.RecordScene.Register();
    }

    /// <summary>
    /// Skipping the intro starts at the main screen with the cover gone: the title card passes
    /// straight on and the main screen builds its cover hidden.
    /// </summary>
    public static bool IntroSkipped => Runtime.Current.Launch.SkipIntro;

    /// <summary>Where a launch begins: the scene asked for, else the title card (the main screen when the intro is skipped).</summary>
    public static string StartScene(string? requested) => requested ?? (IntroSkipped ? MainScene : FirstScene);
}
