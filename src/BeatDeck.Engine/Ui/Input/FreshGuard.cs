namespace BeatDeck.Engine.Ui;

/// <summary>
/// On an object that appears in place of the one just clicked (a list replacing its pack list):
/// the second press of a double click, which lands on it where the first one was, is not taken.
/// </summary>
public sealed class FreshGuard : Component
{
    /// <summary>When the object was last shown (runtime seconds).</summary>
    public double ShownAt { get; private set; } = double.NegativeInfinity;

    protected internal override void OnEnable() => ShownAt = Runtime.Current.ElapsedTime;

    /// <summary>True when a press at the pointer's position now is the second half of a double click whose first half showed a guarded object above <paramref name="hit"/>.</summary>
    internal static bool Refuses(SceneObject hit, PointerEventData data, double now)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var guard = o.GetComponent<FreshGuard>();
            if (guard != null && guard.Enabled && data.IsSecondPress(guard.ShownAt, now)) return true;
        }
        return false;
    }
}
