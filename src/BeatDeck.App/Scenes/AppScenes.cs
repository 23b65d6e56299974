namespace BeatDeck.App.Scenes;

/// <summary>Registers every scene the app has with the current runtime.</summary>
public static class AppScenes
{
    public static void RegisterAll()
    {
        GalleryScene.Register();
        StartupScenes.Register();
        PadsScene.Register();
    }
}
