using System.Runtime.InteropServices;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;
using SDL;
using static SDL.SDL3;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// Where the window's frames are drawn. Both kinds keep the last picture, so a frame draws only the
/// parts of it that changed (a meter, a slider's handle):
/// <see cref="GpuCanvas"/> on the window's renderer, into a texture copied whole onto the window each
/// frame (a trifle for a graphics card); <see cref="SurfaceCanvas"/> where the only renderer draws in
/// software (a virtual display, a machine without a graphics driver): straight into the window's own
/// pixels, and only the changed rectangles are sent to the screen.
/// </summary>
internal abstract unsafe class WindowCanvas : IDisposable
{
    /// <summary>The pixels frames are drawn at.</summary>
    public abstract (int Width, int Height) OutputSize { get; }

    /// <summary>Draws <paramref name="list"/> where <paramref name="region"/> says and shows it.</summary>
    public abstract void Show(DrawList list, DirtyRegion region);

    /// <summary>The kept picture may be gone (a new size, lost textures): the next frame is drawn whole.</summary>
    public abstract void Invalidate();

    /// <summary>Puts the kept picture on the screen again (the window was uncovered); false when there is none to show.</summary>
    public abstract bool Reshow();

    /// <summary>A size SDL gave (one pixel square when it could not): never empty, so a frame always has pixels.</summary>
    protected static (int Width, int Height) AtLeastOne(bool got, int w, int h) => got ? (Math.Max(1, w), Math.Max(1, h)) : (1, 1);

    /// <summary>Pixels drawn by the last frame.</summary>
    public long LastPixels { get; protected set; }

    public abstract void Dispose();

    /// <summary>
    /// The canvas for <paramref name="window"/>: its renderer's when that has a graphics card behind
    /// it, else the window's surface (with the renderer as the fallback should the surface fail).
    /// </summary>
    public static WindowCanvas? Open(SDL_Window* window, out string? error)
    {
        error = null;
        // Without a graphics device the renderer can only rasterise in software: asking it costs
        // a whole OpenGL start (a tenth of a second) for an answer known already.
        SDL_Renderer* renderer = null;
        string? what = SoftwareOnly(File.Exists, Directory.Exists, Environment.GetEnvironmentVariable);
        if (what == null)
        {
            renderer = SDL_CreateRenderer(window, (string?)null);
            if (renderer != null) what = SoftwareRasterizer(renderer);
        }
        if (what != null)
        {
            if (renderer != null) SDL_DestroyRenderer(renderer);
            // The surface must be the window system's own, not a texture of yet another renderer.
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            if (SurfaceCanvas.Open(window) is { } surface)
            {
                Log.Write($"Drawing into the window's pixels: its renderer draws in software ({what})");
                return surface;
            }
            Log.Write($"The window's pixels are not available ({SDL_GetError()}); drawing with {what}");
            renderer = SDL_CreateRenderer(window, (string?)null);
        }
        if (renderer == null)
        {
            error = $"could not create a renderer: {SDL_GetError()}";
            return null;
        }
        if (!SDL_SetRenderVSync(renderer, 1)) Log.Write($"Vsync is not available: {SDL_GetError()}");
        return new GpuCanvas(renderer);
    }

    /// <summary>A description when <paramref name="renderer"/> rasterises on the processor, else null.</summary>
    private static string? SoftwareRasterizer(SDL_Renderer* renderer)
    {
        string name = SDL_GetRendererName(renderer) ?? "";
        if (name == "software") return "SDL's software renderer";
        if (!name.StartsWith("opengl", StringComparison.Ordinal)) return null;
        // The renderer's context is current: ask the driver what it is.
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString == null) return null;
        const uint GlRenderer = 0x1F01;
        string gl = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer)) ?? "";
        return IsSoftwareGl(gl) ? $"{name}, {gl}" : null;
    }

    /// <summary>
    /// A description when this machine can only draw in software whatever the renderer (Linux with no
    /// DRM device and no NVIDIA device node, or Mesa told to stay in software), else null: then the
    /// renderer is asked.
    /// </summary>
    internal static string? SoftwareOnly(Func<string, bool> fileExists, Func<string, bool> folderExists, Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } v && v != "0") return "LIBGL_ALWAYS_SOFTWARE is set";
        if (folderExists("/dev/dri") || fileExists("/dev/nvidiactl") || fileExists("/dev/nvidia0")) return null;
        return "no graphics device in /dev";
    }

    /// <summary>The renderer strings of the processor-only OpenGL drivers (Mesa's, Microsoft's).</summary>
    internal static bool IsSoftwareGl(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SWR", StringComparison.Ordinal)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// The window's renderer, the picture kept in a texture of the window's size between frames: a frame
/// redraws the changed parts there and copies the texture onto the window, then presents (with vsync).
/// Where the renderer cannot draw into a texture, every frame is drawn whole, straight to the window.
/// </summary>
internal sealed unsafe class GpuCanvas : WindowCanvas
{
    private readonly SDL_Renderer* _renderer;
    private readonly DrawListRenderer _draw;
    private SDL_Texture* _target;
    private int _width, _height;
    private bool _noTarget;

    public GpuCanvas(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        _draw = new DrawListRenderer(renderer);
    }

    public override (int Width, int Height) OutputSize
    {
        get
        {
            int w, h;
            return AtLeastOne(SDL_GetRenderOutputSize(_renderer, &w, &h), w, h);
        }
    }

    public override void Show(DrawList list, DirtyRegion region)
    {
        Draw(list, region);
        SDL_RenderPresent(_renderer);
    }

    /// <summary>Draws into the kept picture and copies it onto the renderer's output, without presenting.</summary>
    public void Draw(DrawList list, DirtyRegion region)
    {
        int w = Math.Max(1, list.PixelWidth), h = Math.Max(1, list.PixelHeight);
        bool fresh = EnsureTarget(w, h);
        if (_target == null)
        {
            _draw.Render(list);
            LastPixels = (long)w * h;
            return;
        }
        SDL_SetRenderTarget(_renderer, _target);
        if (fresh || region.Whole)
        {
            _draw.Render(list);
            LastPixels = (long)w * h;
        }
        else LastPixels = _draw.RenderRegions(list, region.Rects());
        SDL_SetRenderTarget(_renderer, null);
        SDL_SetRenderClipRect(_renderer, null);
        SDL_RenderTexture(_renderer, _target, null, null);
    }

    /// <summary>A target of the frame's size; true when it is new (its contents undefined).</summary>
    private bool EnsureTarget(int w, int h)
    {
        if (_noTarget) return true;
        if (_target != null && w == _width && h == _height) return false;
        if (_target != null) SDL_DestroyTexture(_target);
        _target = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
        if (_target == null)
        {
            _noTarget = true;
            Log.Write($"Drawing every frame whole: the renderer cannot draw into a texture ({SDL_GetError()})");
            return true;
        }
        // Copied pixel for pixel: no filtering, no blending with what the window held.
        SDL_SetTextureScaleMode(_target, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        SDL_SetTextureBlendMode(_target, SDL_BlendMode.SDL_BLENDMODE_NONE);
        (_width, _height) = (w, h);
        return true;
    }

    public override void Invalidate()
    {
        if (_target != null) SDL_DestroyTexture(_target);
        _target = null;
    }

    public override bool Reshow()
    {
        if (_target == null) return false;
        SDL_SetRenderClipRect(_renderer, null);
        SDL_RenderTexture(_renderer, _target, null, null);
        SDL_RenderPresent(_renderer);
        return true;
    }

    public override void Dispose()
    {
        Invalidate();
        _draw.Dispose();
        SDL_DestroyRenderer(_renderer);
    }
}

/// <summary>
/// SDL's software renderer on the window's own pixels (its surface): a frame draws the changed
/// rectangles there and sends just those to the screen. The pixels stay as drawn between frames; a
/// new window size brings a new surface, drawn whole.
/// </summary>
internal sealed unsafe class SurfaceCanvas : WindowCanvas
{
    private readonly SDL_Window* _window;
    private SDL_Surface* _surface;
    private SDL_Renderer* _renderer;
    private DrawListRenderer? _draw;
    private SDL_Rect[] _rects = new SDL_Rect[64];
    private bool _fresh = true;

    private SurfaceCanvas(SDL_Window* window) => _window = window;

    public static SurfaceCanvas? Open(SDL_Window* window)
    {
        var canvas = new SurfaceCanvas(window);
        if (canvas.Attach(SDL_GetWindowSurface(window))) return canvas;
        canvas.Dispose();
        return null;
    }

    // A new size gives the window a new surface (the old one is freed): a renderer of its own for it.
    private bool Attach(SDL_Surface* surface)
    {
        Detach();
        if (surface == null) return false;
        _renderer = SDL_CreateSoftwareRenderer(surface);
        if (_renderer == null) return false;
        _surface = surface;
        _draw = new DrawListRenderer(_renderer);
        _fresh = true;
        return true;
    }

    private void Detach()
    {
        _draw?.Dispose();
        _draw = null;
        if (_renderer != null) SDL_DestroyRenderer(_renderer);
        _renderer = null;
        _surface = null;
    }

    public override (int Width, int Height) OutputSize
    {
        get
        {
            int w, h;
            return AtLeastOne(SDL_GetWindowSizeInPixels(_window, &w, &h), w, h);
        }
    }

    public override void Show(DrawList list, DirtyRegion region)
    {
        var surface = SDL_GetWindowSurface(_window);
        if ((_reattach || surface != _surface) && !Attach(surface)) return;
        _reattach = false;
        if (_fresh || region.Whole || surface->w != list.PixelWidth || surface->h != list.PixelHeight)
        {
            _draw!.Render(list);
            SDL_FlushRenderer(_renderer);
            SDL_UpdateWindowSurface(_window);
            LastPixels = (long)surface->w * surface->h;
            _fresh = false;
            return;
        }
        var rects = region.Rects();
        LastPixels = _draw!.RenderRegions(list, rects);
        SDL_FlushRenderer(_renderer);
        if (_rects.Length < rects.Count) _rects = new SDL_Rect[Math.Max(rects.Count, _rects.Length * 2)];
        for (int i = 0; i < rects.Count; i++) _rects[i] = new SDL_Rect { x = rects[i].X0, y = rects[i].Y0, w = rects[i].Width, h = rects[i].Height };
        fixed (SDL_Rect* r = _rects)
        {
            SDL_UpdateWindowSurfaceRects(_window, r, rects.Count);
        }
    }

    private bool _reattach;

    // Never touches the surface: after a resize it may already be freed.
    public override void Invalidate() => _reattach = true;

    public override bool Reshow()
    {
        if (_fresh || _reattach || _surface == null || SDL_GetWindowSurface(_window) != _surface) return false;
        return SDL_UpdateWindowSurface(_window);
    }

    public override void Dispose() => Detach();
}
