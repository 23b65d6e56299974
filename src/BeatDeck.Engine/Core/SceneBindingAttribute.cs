namespace BeatDeck.Engine;

/// <summary>
/// Marks a member that a scene's builder binds by name: a reference the builder fills in, or an
/// operation a control calls. Such a member may have no other caller in code and still be needed;
/// a test builds every scene and checks each binding against these marks.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class SceneBindingAttribute : Attribute
{
}
