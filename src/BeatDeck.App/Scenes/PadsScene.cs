namespace BeatDeck.App.Scenes;

public static class PadsScene
{
    public static void Register()
    {
    }
}
