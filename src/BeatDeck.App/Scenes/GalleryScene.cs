namespace BeatDeck.App.Scenes;

public static class GalleryScene
{
    public static void Register()
    {
    }
}
