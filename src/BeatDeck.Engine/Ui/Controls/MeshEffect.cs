using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>A vertex of a graphic's mesh before drawing, in reference units.</summary>
public struct UiVertex
{
    public float X, Y;
    public Color Color;
    public float U, V;
}

/// <summary>Rewrites a graphic's vertices (positions, colours) before it is drawn.</summary>
public abstract class MeshEffect : Component
{
    /// <summary>The vertices of the graphic on the same object; <paramref name="rect"/> is its world rect.</summary>
    public abstract void ModifyMesh(Span<UiVertex> vertices, Rect rect);
}
