namespace BeatDeck.Sounds;

/// <summary>`beatdeck export-library DIR [--only PREFIX]`.</summary>
public static class LibraryExport
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("export-library: not available yet");
        return 2;
    }
}
