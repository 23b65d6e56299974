namespace BeatDeck.Tests;

/// <summary>Files of the repository (scripts, assets) found from the test binaries upwards.</summary>
internal static class RepoFile
{
    public static string Find(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, relative);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException(relative);
    }
}
