using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BeatDeck.Engine;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;
using SDL;
using static SDL.SDL3;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// The native window: SDL events into the engine's input, the frame loop in real time, the draw
/// list on the window's renderer with vsync, frames paced by <see cref="FramePacer"/>.
/// </summary>
internal sealed unsafe class WindowHost : IDisposable, IWindowControl
{
    public const int MinWidth = WindowLimits.MinWidth, MinHeight = WindowLimits.MinHeight;
    /// <summary>The window's size at 100 % when none is asked for.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private readonly SDL_Window* _window;
    private readonly WindowCanvas _canvas;
    private readonly Dictionary<ulong, int> _fingers = new();
    private bool _closed;
    private bool _textInput;
    private readonly ShownFrame _shown = new();
    private readonly DirtyRegion _dirty = new();
    // Set when the window's contents may have been lost (resized, the renderer's textures reset).
    private bool _redraw = true;
    private bool _reshow;
    // The window's last rectangle while neither maximised nor full screen: what it opens at next time.
    private WindowMemory.Saved _normal;

    private WindowHost(SDL_Window* window, WindowCanvas canvas)
    {
        _window = window;
        _canvas = canvas;
    }

    /// <summary>Opens the window; null (and a message in <paramref name="error"/>) when there is no display.</summary>
    public static WindowHost? Open(int width, int height, out string? error, WindowMemory.Saved? saved = null)
    {
        error = null;
        // Touches come as touches; no doubled synthetic mouse clicks.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            error = $"could not start the video system: {SDL_GetError()}";
            return null;
        }
        // Hidden until it is placed, so it never shows half off the screen.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        SDL_Window* window = SDL_CreateWindow("BeatDeck", Math.Max(width, MinWidth), Math.Max(height, MinHeight), flags);
        if (window == null)
        {
            error = $"could not open the window: {SDL_GetError()}";
            return null;
        }
        SetIcon(window);
        bool restored = saved is { } s && Restore(window, s);
        if (!restored) Place(window, width, height);
        SDL_ShowWindow(window);
        // The frame's size is often known only once the window shows; place it again with it.
        SDL_SyncWindow(window);
        if (!restored) Place(window, width, height);
        else if (saved!.Value.Maximized) SDL_MaximizeWindow(window);
        var canvas = WindowCanvas.Open(window, out error);
        if (canvas == null)
        {
            SDL_DestroyWindow(window);
            return null;
        }
        var host = new WindowHost(window, canvas);
        host.NoteNormalRect();
        return host;
    }

    /// <summary>Puts the window where it was last time, when its display is still there and it lies on it.</summary>
    private static bool Restore(SDL_Window* window, WindowMemory.Saved saved)
    {
        int count = 0;
        SDL_DisplayID* ids = SDL_GetDisplays(&count);
        if (ids == null) return false;
        var displays = new List<WindowMemory.Display>();
        for (int i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayUsableBounds(ids[i], &r))
                displays.Add(new WindowMemory.Display(SDL_GetDisplayName(ids[i]) ?? "", new WindowPlacement.Area(r.x, r.y, r.w, r.h)));
        }
        SDL_free(ids);
        int top = 0, left = 0, bottom = 0, right = 0;
        if (!SDL_GetWindowBordersSize(window, &top, &left, &bottom, &right)) top = left = bottom = right = 0;
        if (WindowMemory.Restore(saved, displays, MinWidth, MinHeight, new WindowPlacement.Borders(top, left, bottom, right)) is not { } p)
            return false;
        SDL_SetWindowMinimumSize(window, p.MinWidth, p.MinHeight);
        SDL_SetWindowSize(window, p.Width, p.Height);
        SDL_SetWindowPosition(window, p.X, p.Y);
        return true;
    }

    private void NoteNormalRect()
    {
        var flags = SDL_GetWindowFlags(_window);
        bool maximized = (flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0) return;
        string display = SDL_GetDisplayName(SDL_GetDisplayForWindow(_window)) ?? "";
        if (maximized)
        {
            _normal = _normal with { Maximized = true, Display = display };
            return;
        }
        int x, y, w, h;
        if (!SDL_GetWindowPosition(_window, &x, &y) || !SDL_GetWindowSize(_window, &w, &h)) return;
        _normal = new WindowMemory.Saved(x, y, w, h, display, false);
    }

    /// <summary>The display's content scale (2 on a high-density display), rounded later to a step of the settings.</summary>
    public float DefaultUiScale
    {
        get
        {
            float scale = SDL_GetDisplayContentScale(SDL_GetDisplayForWindow(_window));
            return scale > 0 ? scale : 1f;
        }
    }

    /// <summary>The window at the default size times <paramref name="scale"/>, the smallest window likewise, kept on its display.</summary>
    public void SetUiScale(float scale)
    {
        scale = Math.Clamp(scale, 0.75f, 2f);
        if ((SDL_GetWindowFlags(_window) & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN)) != 0) return;
        var display = SDL_GetDisplayForWindow(_window);
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable)) return;
        int top = 0, left = 0, bottom = 0, right = 0;
        if (!SDL_GetWindowBordersSize(_window, &top, &left, &bottom, &right)) top = left = bottom = right = 0;
        var p = WindowPlacement.Fit((int)(DefaultWidth * scale), (int)(DefaultHeight * scale), (int)(MinWidth * scale), (int)(MinHeight * scale),
            new WindowPlacement.Area(usable.x, usable.y, usable.w, usable.h), new WindowPlacement.Borders(top, left, bottom, right));
        SDL_SetWindowMinimumSize(_window, p.MinWidth, p.MinHeight);
        SDL_SetWindowSize(_window, p.Width, p.Height);
        SDL_SetWindowPosition(_window, p.X, p.Y);
        NoteNormalRect();
    }

    /// <summary>Where the window is now, to open there next time.</summary>
    public WindowMemory.Saved Placement
    {
        get
        {
            NoteNormalRect();
            return _normal;
        }
    }

    /// <summary>The file the window's icon comes from (a 32-bit BMP, which SDL reads itself).</summary>
    public static string IconFile => Path.Combine(AppContext.BaseDirectory, "assets", "icon", "beatdeck.bmp");

    private static void SetIcon(SDL_Window* window)
    {
        SDL_Surface* icon = File.Exists(IconFile) ? SDL_LoadBMP(IconFile) : null;
        if (icon == null)
        {
            Log.Write($"No window icon: {IconFile} could not be read");
            return;
        }
        if (!SDL_SetWindowIcon(window, icon)) Log.Write($"No window icon: {SDL_GetError()}");
        SDL_DestroySurface(icon);
    }

    /// <summary>Fits the window, frame and all, into the usable area of its display (or the primary one).</summary>
    private static void Place(SDL_Window* window, int width, int height)
    {
        var display = SDL_GetDisplayForWindow(window);
        if (display == 0) display = SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable))
        {
            SDL_SetWindowMinimumSize(window, MinWidth, MinHeight);
            return;
        }
        int top = 0, left = 0, bottom = 0, right = 0;
        if (!SDL_GetWindowBordersSize(window, &top, &left, &bottom, &right)) top = left = bottom = right = 0;
        var p = WindowPlacement.Fit(Math.Max(width, MinWidth), Math.Max(height, MinHeight), MinWidth, MinHeight,
            new WindowPlacement.Area(usable.x, usable.y, usable.w, usable.h), new WindowPlacement.Borders(top, left, bottom, right));
        SDL_SetWindowMinimumSize(window, p.MinWidth, p.MinHeight);
        SDL_SetWindowSize(window, p.Width, p.Height);
        SDL_SetWindowPosition(window, p.X, p.Y);
    }

    public (int Width, int Height) PixelSize
    {
        get
        {
            return _canvas.OutputSize;
        }
    }

    /// <summary>Runs frames until the window closes, the app or script quits, or <paramref name="maxFrames"/> ran.</summary>
    public void Run(AppHost host, int? maxFrames, bool quitWhenScriptEnds)
    {
        bool drew = false;
        host.Present = list =>
        {
            // Only what changed is drawn again (nothing, when nothing did): the software renderer
            // is nearly all of the app's time otherwise.
            if (_redraw)
            {
                _dirty.Reset(list.PixelWidth, list.PixelHeight);
                _dirty.MarkWhole();
            }
            else _shown.Changes(list, _dirty);
            if (_dirty.Empty) return;
            _redraw = false;
            drew = true;
            _shown.Take(list);
            _canvas.Show(list, _dirty);
            StartupTimes.FramePresented();
        };
        // Open… and Save as… use the desktop's own dialogs while there is a window.
        BeatDeck.App.Beats.BeatBar.FileDialog = (save, name, done, unavailable) => FileDialogs.Show(_window, save, name, done, unavailable);
        BeatDeck.App.Bounce.BouncePanelController.FolderDialog = (folder, done, unavailable) => FileDialogs.ShowFolder(_window, folder, done, unavailable);
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(RefreshRate());
        double last = 0;
        int frames = 0;
        while (!_closed && !host.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            if (quitWhenScriptEnds && host.Script is { Finished: true }) break;
            var (pw, ph) = PixelSize;
            host.PixelWidth = pw;
            host.PixelHeight = ph;
            UpdateTextInput(host.Runtime.Ui.Focused != null);
            Note(pacer, clock, PumpEvents(host.Input, pw, ph));
            if (_reshow)
            {
                _reshow = false;
                if (!_redraw && !_canvas.Reshow()) _redraw = true;
            }
            FileDialogs.Deliver();
            if (_closed) break;
            double now = clock.Elapsed.TotalSeconds;
            double left = pacer.NextFrameAt(now) - now;
            if (left >= 0.001)
            {
                // Wait for input or the next frame's time, whichever comes first; input that
                // arrives is taken at once (a press runs its frame straight away).
                SDL_WaitEventTimeout(null, (int)Math.Min(left * 1000, 1000));
                continue;
            }
            // A stall (a dragged window, a debugger) must not turn into one huge time step.
            float dt = (float)Math.Clamp(now - last, 0.0, 0.1);
            last = now;
            drew = false;
            host.Step(dt);
            SyncTitle(host.Runtime.WindowTitle);
            frames++;
            pacer.Framed(now, drew, host.Runtime.KeepsTime, host.Script is { Finished: false } || host.Runtime.Ui.Focused != null);
        }
    }

    private void Note(FramePacer pacer, Stopwatch clock, InputSeen seen)
    {
        if (seen == InputSeen.None) return;
        if ((seen & InputSeen.Display) != 0) pacer.DisplayHz = RefreshRate();
        pacer.Input(clock.Elapsed.TotalSeconds, (seen & (InputSeen.Press | InputSeen.Display)) != 0);
    }

    [Flags]
    private enum InputSeen
    {
        None = 0,
        /// <summary>Pointer moves, wheel, text: taken at the next paced frame.</summary>
        Moved = 1,
        /// <summary>A key, a button or a finger went down or up: its frame runs at once.</summary>
        Press = 2,
        /// <summary>The window was shown, exposed, resized or moved to another display.</summary>
        Display = 4,
    }

    private string _title = "BeatDeck";

    private void SyncTitle(string title)
    {
        if (title == _title) return;
        _title = title;
        SDL_SetWindowTitle(_window, title);
    }

    private float RefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(_window));
        float hz = mode != null ? mode->refresh_rate : 0;
        return hz >= 30 ? hz : 60;
    }

    private InputSeen PumpEvents(IInputSink input, int pixelWidth, int pixelHeight)
    {
        var seen = InputSeen.None;
        var fit = CanvasScaler.For(pixelWidth, pixelHeight);
        float density = SDL_GetWindowPixelDensity(_window);
        if (!(density > 0)) density = 1;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            seen |= Classify(e.Type);
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _closed = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    input.PointerMove(PointerIds.Mouse, fit.ToReference(new Vector2(e.motion.x * density, e.motion.y * density)));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    if (e.button.Button == SDLButton.SDL_BUTTON_LEFT)
                        input.PointerDown(PointerIds.Mouse, fit.ToReference(new Vector2(e.button.x * density, e.button.y * density)));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.Button == SDLButton.SDL_BUTTON_LEFT)
                        input.PointerUp(PointerIds.Mouse, fit.ToReference(new Vector2(e.button.x * density, e.button.y * density)));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    float flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    input.Scroll(PointerIds.Mouse, new Vector2(e.wheel.x * flip, e.wheel.y * flip));
                    break;
                }
                case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                    if (!e.adevice.recording) Audio.SdlAudioOutputs.NoteRemoved();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                    // Uncovered: the kept picture is sent again, nothing is drawn.
                    _reshow = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    _canvas.Invalidate();
                    _redraw = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                    NoteNormalRect();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                    input.PointerLeave(PointerIds.Mouse);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    input.PointerDown(Finger(e.tfinger.fingerID), fit.ToReference(new Vector2(e.tfinger.x * pixelWidth, e.tfinger.y * pixelHeight)));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    input.PointerMove(Finger(e.tfinger.fingerID), fit.ToReference(new Vector2(e.tfinger.x * pixelWidth, e.tfinger.y * pixelHeight)));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                {
                    int id = Finger(e.tfinger.fingerID);
                    input.PointerUp(id, fit.ToReference(new Vector2(e.tfinger.x * pixelWidth, e.tfinger.y * pixelHeight)));
                    input.PointerLeave(id);
                    _fingers.Remove((ulong)e.tfinger.fingerID);
                    break;
                }
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    if (!e.key.repeat && KeyMap.Known(e.key.key, e.key.scancode, out var kd, out var pd)) input.KeyDown(kd, pd, KeyMap.Modifiers(e.key.mod));
                    break;
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    if (KeyMap.Known(e.key.key, e.key.scancode, out var ku, out var pu)) input.KeyUp(ku, pu);
                    break;
                case SDL_EventType.SDL_EVENT_DROP_FILE:
                    // The position is in window coordinates, like the mouse's.
                    if (Marshal.PtrToStringUTF8((IntPtr)e.drop.data) is { Length: > 0 } dropped)
                        input.DropFile(dropped, fit.ToReference(new Vector2(e.drop.x * density, e.drop.y * density)));
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    if (Marshal.PtrToStringUTF8((IntPtr)e.text.text) is { Length: > 0 } typed) input.TypeText(typed);
                    break;
            }
        }
        return seen;
    }

    private static InputSeen Classify(SDL_EventType type) => type switch
    {
        SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP
            or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
            or SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED
            or SDL_EventType.SDL_EVENT_DROP_FILE or SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED => InputSeen.Press,
        SDL_EventType.SDL_EVENT_MOUSE_MOTION or SDL_EventType.SDL_EVENT_MOUSE_WHEEL or SDL_EventType.SDL_EVENT_FINGER_MOTION
            or SDL_EventType.SDL_EVENT_TEXT_INPUT or SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE => InputSeen.Moved,
        SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED
            or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_RESIZED
            or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED or SDL_EventType.SDL_EVENT_WINDOW_RESTORED
            or SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET => InputSeen.Display,
        SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED => InputSeen.Press,
        _ => InputSeen.None,
    };

    // Text input only while a field has focus, so no input method pops up over the pads.
    private void UpdateTextInput(bool wanted)
    {
        if (wanted == _textInput) return;
        _textInput = wanted;
        if (wanted) SDL_StartTextInput(_window);
        else SDL_StopTextInput(_window);
    }

    /// <summary>Small stable pointer ids (0, 1, 2 …) for the fingers down now.</summary>
    private int Finger(SDL_FingerID finger)
    {
        ulong key = (ulong)finger;
        if (_fingers.TryGetValue(key, out int id)) return id;
        id = 0;
        while (_fingers.ContainsValue(id)) id++;
        _fingers[key] = id;
        return id;
    }

    public void Dispose()
    {
        _canvas.Dispose();
        SDL_DestroyWindow(_window);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
