using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// Opacity and input for a subtree: alpha multiplies down the tree; interactable and
/// blocks-raycasts combine (an ancestor's false wins).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When true, ancestors' groups do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
