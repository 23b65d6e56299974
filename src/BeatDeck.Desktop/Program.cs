namespace BeatDeck.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "export-library") return BeatDeck.Sounds.LibraryExport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "audio-soak") return Audio.AudioSoak.Run(args[1..]);
        Console.Error.WriteLine("beatdeck: the window is not built yet");
        return 0;
    }
}
