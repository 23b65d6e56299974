using System.Runtime.CompilerServices;

namespace BeatDeck.Tests;

/// <summary>The test run is a Release build: it switches the thread checks on before any test.</summary>
internal static class ThreadChecksOn
{
    [ModuleInitializer]
    internal static void SwitchOn() => BeatDeck.Engine.ThreadChecks.Enabled = true;
}
