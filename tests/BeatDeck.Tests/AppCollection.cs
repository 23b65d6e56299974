namespace BeatDeck.Tests;

/// <summary>Tests that touch the app's process-wide singletons run one at a time.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection
{
}
