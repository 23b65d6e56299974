namespace BeatDeck.App.Scenes;

/// <summary>Registers every scene the app has with the current runtime.</summary>
public static class AppScenes
{
    /// <summary>The scene the app starts in (the animated title card).</summary>
    public const string FirstScene = "Title";

    /// <summary>The main screen.</summary>
    public const string MainScene = "Version 3.2";

    public static void RegisterAll()
    {
        GalleryScene.Register();
        StartupScenes.Register();
        PadsScene.Register();
        Recorder.RecordScene.Register();
    }
}
