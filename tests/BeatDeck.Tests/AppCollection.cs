namespace BeatDeck.Tests;

/// <summary>
/// Tests that run the whole program (Program.Run) one at a time: it sets process-wide state, the
/// default data folder's provider among it. The app's singletons are per runtime and need no collection.
/// </summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection
{
}
