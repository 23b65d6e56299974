namespace BeatDeck.App.Scenes;

public static class StartupScenes
{
    public static void Register()
    {
    }
}
