namespace BeatDeck.Engine.Ui;

/// <summary>
/// Marks a subtree drawn over other controls on purpose while it shows (an open list, a drawer, a
/// picker): layout checks do not count it as overlapping what lies under it.
/// </summary>
public sealed class Overlay : Component
{
}
