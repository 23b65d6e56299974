namespace BeatDeck.Engine.Ui;

/// <summary>A vertex in pixels of the target (window or screenshot), colour premultiplied nowhere: straight RGBA 0..1.</summary>
public struct DrawVertex
{
    public float X, Y;
    public float R, G, B, A;
    public float U, V;

    public DrawVertex(float x, float y, Color c, float u = 0, float v = 0)
    {
        X = x; Y = y; R = c.R; G = c.G; B = c.B; A = c.A; U = u; V = v;
    }
}

/// <summary>One batch: a run of indices drawn with one texture (or none) inside one clip rectangle (pixels).</summary>
public struct DrawCommand
{
    public int IndexStart;
    public int IndexCount;
    public Texture? Texture;
    public Rect Clip;
}

/// <summary>
/// What one frame draws, in scene order: triangles with vertex colours and an optional texture,
/// in clip rectangles. Reused frame to frame so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    public DrawVertex[] Vertices = new DrawVertex[4096];
    public int VertexCount;
    public int[] Indices = new int[8192];
    public int IndexCount;
    public DrawCommand[] Commands = new DrawCommand[256];
    public int CommandCount;

    /// <summary>Target size in pixels and the background colour behind the canvas.</summary>
    public int PixelWidth, PixelHeight;
    public Color Background = Color.FromHex("#12101A");

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
    }
}

/// <summary>
/// An RGBA8 image the UI draws from (a font atlas, a generated waveform). Bump <see cref="Version"/>
/// after changing pixels so the host uploads them again.
/// </summary>
public sealed class Texture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Row-major, 0xAABBGGRR per pixel (bytes R, G, B, A in memory).</summary>
    public uint[] Pixels { get; } = new uint[width * height];

    public int Version { get; private set; }

    public void Apply() => Version++;

    /// <summary>Host-side handle (a GPU texture); owned by the host.</summary>
    public object? HostHandle { get; set; }
    public int HostVersion { get; set; } = -1;
}
