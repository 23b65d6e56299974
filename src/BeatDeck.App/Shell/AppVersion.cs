using System.Reflection;

namespace BeatDeck.App.Shell;

/// <summary>The version of this build, as the packages and About name it.</summary>
public static class AppVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // The build's commit rides after a '+'; the version alone is what users read.
        int plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
