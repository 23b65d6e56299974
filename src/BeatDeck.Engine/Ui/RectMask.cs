namespace BeatDeck.Engine.Ui;

/// <summary>Clips everything under its object to the object's rect (lists, scroll areas); hits outside it miss.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Shades a graphic from one colour at the top to another at the bottom (multiplied with its own).</summary>
public sealed class VerticalGradient : MeshEffect
{
    public Color Top { get; set; } = Color.White;
    public Color Bottom { get; set; } = new(0.5f, 0.5f, 0.5f);

    public override void ModifyMesh(Span<UiVertex> vertices, Rect rect)
    {
        float h = Math.Max(1e-6f, rect.Height);
        for (int i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            v.Color *= Color.Lerp(Top, Bottom, (v.Y - rect.Y) / h);
        }
    }
}
