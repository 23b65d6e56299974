using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// Pointer and key input for one runtime. The host queues input (pointer positions in reference
/// units or pixels, keys, typed text); the queue is dispatched at the start of the next frame.
/// A press goes to the top-most raycast target among shown objects, then to the nearest ancestor
/// that handles the event. A canvas group that does not block raycasts makes its subtree
/// transparent to hits, whatever its alpha; a group with alpha 0 that still blocks does block.
/// </summary>
public sealed class EventSystem
{
    public const int MouseId = -1;

    private readonly Runtime _runtime;
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _dispatching = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<SceneObject> _chainScratch = new();
    private readonly TextFocus _focus = new();
    private Dropdown? _openDropdown;

    internal EventSystem(Runtime runtime)
    {
        _runtime = runtime;
        Keys = new KeyBindings(runtime);
        Tooltip = new Tooltip(runtime);
        runtime.BeforeUpdate += OnBeforeUpdate;
        runtime.SceneActivated += _ => ResetForScene();
    }

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem Current => Runtime.Current.Ui;

    public Runtime Runtime => _runtime;

    /// <summary>Keys bound to controls and actions, live while their owners are shown.</summary>
    public KeyBindings Keys { get; }

    /// <summary>The tooltip of the control under the mouse.</summary>
    public Tooltip Tooltip { get; }

    /// <summary>Size of the target in pixels; the host sets it on resize (pixel input is converted with it).</summary>
    public int PixelWidth { get; private set; } = (int)RectTransform.ReferenceWidth;
    public int PixelHeight { get; private set; } = (int)RectTransform.ReferenceHeight;

    public void SetScreenSize(int pixelWidth, int pixelHeight)
    {
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
    }

    public CanvasTransform CanvasTransform => CanvasScaler.For(PixelWidth, PixelHeight);

    public Vector2 PixelsToReference(float px, float py) => CanvasTransform.ToReference(new Vector2(px, py));

    public Vector2 ReferenceToPixels(float x, float y) => CanvasTransform.ToPixels(new Vector2(x, y));

    /// <summary>Movement (pixels) before a press becomes a drag.</summary>
    public float DragThresholdPixels { get; set; } = 5f;

    /// <summary>The drop-down whose option list is open, if any.</summary>
    public Dropdown? OpenDropdown => _openDropdown != null && _openDropdown.IsExpanded && _openDropdown.IsActiveAndEnabled ? _openDropdown : null;

    /// <summary>Index of the option under the mouse in the open list, or -1.</summary>
    public int HoveredOption { get; private set; } = -1;

    /// <summary>The text field taking typed text, if any.</summary>
    public TextInput? Focused { get => _focus.Field; private set => _focus.Field = value; }

    /// <summary>Gives <paramref name="input"/> the keyboard (a prompt that opens ready for typing); null takes it away.</summary>
    public void Focus(TextInput? input) => Focused = input != null && !input.ReadOnly ? input : null;

    /// <summary>The mouse's top-most hit (null when over nothing).</summary>
    public SceneObject? Hovered => _pointers.TryGetValue(MouseId, out var p) ? p.Hit : null;

    // ---- queueing (host side) ----

    public void PointerDown(float x, float y, int pointerId = MouseId) => Enqueue(InputKind.Down, x, y, pointerId);
    public void PointerMove(float x, float y, int pointerId = MouseId) => Enqueue(InputKind.Move, x, y, pointerId);
    public void PointerUp(float x, float y, int pointerId = MouseId) => Enqueue(InputKind.Up, x, y, pointerId);

    /// <summary>A wheel turn (notches; y positive away from the user) over the mouse's position.</summary>
    public void PointerScroll(float dx, float dy, int pointerId = MouseId) => Enqueue(InputKind.Scroll, dx, dy, pointerId);

    /// <summary>The pointer left the target: what it hovered is exited (a held press stays held).</summary>
    public void PointerLeave(int pointerId = MouseId) => Enqueue(InputKind.Leave, 0, 0, pointerId);

    public void PointerDownPixels(float px, float py, int pointerId = MouseId) { var r = PixelsToReference(px, py); PointerDown(r.X, r.Y, pointerId); }
    public void PointerMovePixels(float px, float py, int pointerId = MouseId) { var r = PixelsToReference(px, py); PointerMove(r.X, r.Y, pointerId); }
    public void PointerUpPixels(float px, float py, int pointerId = MouseId) { var r = PixelsToReference(px, py); PointerUp(r.X, r.Y, pointerId); }

    /// <summary>Down and up at one point (reference units).</summary>
    public void Tap(float x, float y, int pointerId = MouseId)
    {
        PointerMove(x, y, pointerId);
        PointerDown(x, y, pointerId);
        PointerUp(x, y, pointerId);
    }

    /// <summary>The centre of an object's rect (reference units), where a script taps it.</summary>
    public static Vector2 CenterOf(SceneObject o)
    {
        var r = o.Transform.WorldRect;
        return new Vector2(r.CenterX, r.CenterY);
    }

    /// <summary>Taps the centre of an object.</summary>
    public void Tap(SceneObject o, int pointerId = MouseId)
    {
        var c = CenterOf(o);
        Tap(c.X, c.Y, pointerId);
    }

    /// <summary>A key went down: its character (layout-aware) and, where the host knows it, its position.</summary>
    public void KeyDown(Key key, KeyPosition position = KeyPosition.None) => _queue.Add(new InputEvent(InputKind.KeyDown, 0, 0, 0, key, null, position));

    /// <summary>A key pressed with modifiers held; with Ctrl or Alt it goes to <see cref="Chords"/> only.</summary>
    public void KeyDown(Key key, KeyPosition position, KeyModifiers modifiers) =>
        _queue.Add(new InputEvent(InputKind.KeyDown, 0, 0, 0, key, null, position, modifiers));

    /// <summary>Ctrl and Alt chords (Ctrl+Z).</summary>
    public KeyChords Chords { get; } = new();

    /// <summary>True while a pointer button is held (a press, a drag or a paint stroke is under way).</summary>
    public bool AnyPointerDown
    {
        get
        {
            foreach (var p in _pointers.Values)
                if (p.Down) return true;
            return false;
        }
    }

    /// <summary>A key came up; the host passes the same key and position as for its press.</summary>
    public void KeyUp(Key key, KeyPosition position = KeyPosition.None) => _queue.Add(new InputEvent(InputKind.KeyUp, 0, 0, 0, key, null, position));

    /// <summary>A file dropped on the window at (x, y) in reference units; it goes to the drop handler under that point.</summary>
    public void DropFile(string path, float x, float y)
    {
        if (!string.IsNullOrEmpty(path)) _queue.Add(new InputEvent(InputKind.Drop, x, y, 0, Key.None, path));
    }

    /// <summary>Text typed on the keyboard, for the focused text field.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _queue.Add(new InputEvent(InputKind.Text, 0, 0, 0, Key.None, text));
    }

    private void Enqueue(InputKind kind, float x, float y, int id) => _queue.Add(new InputEvent(kind, x, y, id, Key.None, null));

    /// <summary>Input waiting for the next frame.</summary>
    public int PendingInput => _queue.Count;

    // ---- dispatch ----

    private void OnBeforeUpdate()
    {
        ProcessInput();
        var mouse = _pointers.GetValueOrDefault(MouseId);
        Tooltip.Update(mouse != null && !mouse.Down && OpenDropdown == null ? mouse.Hit : null, mouse?.Data.Position ?? default);
    }

    /// <summary>Dispatches queued input now (the frame does this at its start).</summary>
    public void ProcessInput()
    {
        if (_queue.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_queue);
        _queue.Clear();
        foreach (var ev in _dispatching)
        {
            try
            {
                switch (ev.Kind)
                {
                    case InputKind.Down: HandleDown(ev.Id, new Vector2(ev.X, ev.Y)); break;
                    case InputKind.Move: HandleMove(ev.Id, new Vector2(ev.X, ev.Y)); break;
                    case InputKind.Up: HandleUp(ev.Id, new Vector2(ev.X, ev.Y)); break;
                    case InputKind.Leave: HandleLeave(ev.Id); break;
                    case InputKind.Scroll: HandleScroll(ev.Id, new Vector2(ev.X, ev.Y)); break;
                    case InputKind.KeyDown: if (!Chords.Handle(ev.Key, ev.Modifiers)) HandleKey(ev.Key, ev.Position, true); break;
                    case InputKind.KeyUp: HandleKey(ev.Key, ev.Position, false); break;
                    case InputKind.Text: _focus.TakeText(ev.Text!); break;
                    case InputKind.Drop: HandleDrop(ev.Text!, new Vector2(ev.X, ev.Y)); break;
                }
            }
            catch (Exception ex)
            {
                Log.Write($"Exception in input handling: {ex}");
            }
        }
        _dispatching.Clear();
    }

    private PointerState GetPointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState(id);
            _pointers[id] = p;
        }
        return p;
    }

    private void HandleMove(int id, Vector2 pos)
    {
        var p = GetPointer(id);
        var data = p.Data;
        data.Delta = pos - data.Position;
        data.Position = pos;
        if (id == MouseId || p.Down) UpdateHover(p, pos);
        if (!p.Down || p.Swallowed) return;
        if (p.DragObject != null && !data.Dragging)
        {
            float threshold = DragThresholdPixels / Math.Max(1e-6f, CanvasTransform.Scale);
            if (Vector2.Distance(pos, data.PressPosition) >= threshold)
            {
                data.Dragging = true;
                var begin = FindHandler<IBeginDragHandler>(p.DragObject);
                if (begin != null) Execute<IBeginDragHandler>(begin, data, static (h, e) => h.OnBeginDrag(e));
                // A drag taken by another object than the press cancels the press and its click.
                if (p.PressObject != null && p.PressObject != p.DragObject)
                {
                    Execute<IPointerUpHandler>(p.PressObject, data, static (h, e) => h.OnPointerUp(e));
                    p.PressObject = null;
                    p.ClickObject = null;
                }
            }
        }
        if (data.Dragging && p.DragObject != null)
            Execute<IDragHandler>(p.DragObject, data, static (h, e) => h.OnDrag(e));
    }

    private void HandleDown(int id, Vector2 pos)
    {
        var p = GetPointer(id);
        var data = p.Data;
        if (p.Down) HandleUp(id, data.Position);
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.PressPosition = pos;
        data.Dragging = false;
        data.Used = false;
        p.Down = true;
        data.Pressed = true;
        p.Swallowed = false;
        p.OptionPressed = -1;
        Tooltip.Hide();

        var dd = OpenDropdown;
        if (dd != null)
        {
            // The open list sits above everything; a press elsewhere closes it and goes no further.
            int opt = dd.OptionAt(pos);
            if (opt >= 0) p.OptionPressed = opt;
            else dd.IsExpanded = false;
            p.Swallowed = true;
            p.SwallowedDropdown = dd;
            return;
        }

        UpdateHover(p, pos);
        var hit = p.Hit;
        if (Focused != null && (hit == null || FindHandlerComponent<TextInput>(hit) != Focused)) Focused = null;
        if (hit == null)
        {
            p.PressObject = p.ClickObject = p.DragObject = null;
            return;
        }
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        if (down != null) Execute<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e));
        p.PressObject = down ?? click;
        p.ClickObject = click;
        p.DragObject = FindHandler<IDragHandler>(hit);
        data.PointerPress = p.PressObject;
        var input = FindHandlerComponent<TextInput>(hit);
        if (input != null && !input.ReadOnly && input.IsInteractable()) Focused = input;
    }

    private void HandleUp(int id, Vector2 pos)
    {
        var p = GetPointer(id);
        if (!p.Down) return;
        var data = p.Data;
        data.Delta = pos - data.Position;
        data.Position = pos;
        p.Down = false;
        data.Pressed = false;
        if (p.Swallowed)
        {
            var dd = p.SwallowedDropdown;
            if (dd != null && p.OptionPressed >= 0 && dd.IsExpanded && dd.OptionAt(pos) == p.OptionPressed)
            {
                dd.IsExpanded = false;
                dd.Value = p.OptionPressed;
            }
            p.Swallowed = false;
            p.SwallowedDropdown = null;
            p.OptionPressed = -1;
            if (id != MouseId) ClearHover(p);
            return;
        }
        UpdateHover(p, pos);
        if (p.PressObject != null)
            Execute<IPointerUpHandler>(p.PressObject, data, static (h, e) => h.OnPointerUp(e));
        if (p.ClickObject != null && p.Hit != null && FindHandler<IPointerClickHandler>(p.Hit) == p.ClickObject)
        {
            data.CountClick(p.ClickObject, _runtime.ElapsedTime);
            Execute<IPointerClickHandler>(p.ClickObject, data, static (h, e) => h.OnPointerClick(e));
        }
        if (data.Dragging && p.DragObject != null)
        {
            var end = FindHandler<IEndDragHandler>(p.DragObject);
            if (end != null) Execute<IEndDragHandler>(end, data, static (h, e) => h.OnEndDrag(e));
        }
        data.Dragging = false;
        p.PressObject = p.ClickObject = p.DragObject = null;
        data.PointerPress = null;
        if (id != MouseId) ClearHover(p);
    }

    private void HandleScroll(int id, Vector2 delta)
    {
        var p = GetPointer(id);
        if (OpenDropdown != null) return;
        var hit = RaycastObject(p.Data.Position);
        if (hit == null) return;
        var target = FindHandler<IScrollHandler>(hit);
        if (target == null) return;
        p.Data.ScrollDelta = delta;
        Execute<IScrollHandler>(target, p.Data, static (h, e) => h.OnScroll(e));
        p.Data.ScrollDelta = Vector2.Zero;
    }

    private void HandleDrop(string path, Vector2 pos)
    {
        var hit = OpenDropdown == null ? RaycastObject(pos) : null;
        var target = hit != null ? FindHandler<IFileDropHandler>(hit) : null;
        var data = new FileDropEventData(path, pos);
        if (target != null)
        {
            var comps = target.Components;
            for (int i = 0; i < comps.Count && !data.Used; i++)
            {
                if (comps[i] is IFileDropHandler h && comps[i].IsActiveAndEnabled) h.OnFileDrop(data);
            }
        }
        if (!data.Used) Log.Write($"Dropped file {Printable.Escape(System.IO.Path.GetFileName(path))}: nothing here takes files; nothing changed");
    }

    private void HandleLeave(int id)
    {
        var p = GetPointer(id);
        ClearHover(p);
        if (id == MouseId) HoveredOption = -1;
    }

    private void HandleKey(Key key, KeyPosition position, bool down)
    {
        // A focused text field takes every key press before any layer.
        if (_focus.TakeKey(key, down)) return;
        if (down && OpenDropdown is { } list && key is Key.Up or Key.Down or Key.Enter)
        {
            PickWithKeys(list, key);
            return;
        }
        Keys.Handle(key, position, down, OpenDropdown, _runtime.ActiveScene);
    }

    /// <summary>Up and Down move the highlight through the open list (from the chosen option), Enter picks the highlighted one and closes it.</summary>
    private void PickWithKeys(Dropdown list, Key key)
    {
        int n = list.Options.Count;
        int at = HoveredOption >= 0 && HoveredOption < n ? HoveredOption : -1;
        if (key == Key.Enter)
        {
            list.IsExpanded = false;
            HoveredOption = -1;
            if (at >= 0) list.Value = at;
            return;
        }
        if (n == 0) return;
        if (at < 0) at = list.Value;
        HoveredOption = Math.Clamp(at + (key == Key.Down ? 1 : -1), 0, n - 1);
    }

    // ---- hover ----

    private void UpdateHover(PointerState p, Vector2 pos)
    {
        var dd = OpenDropdown;
        if (p.Id == MouseId) HoveredOption = dd != null ? dd.OptionAt(pos) : -1;
        var hit = dd != null && dd.IsExpanded ? null : RaycastObject(pos);
        p.Hit = hit;
        // Exit what is no longer under the pointer, then enter what newly is (each object on the chain).
        _chainScratch.Clear();
        for (var o = hit; o != null; o = o.Parent) _chainScratch.Add(o);
        var data = p.Data;
        data.PointerEnter = hit;
        for (int i = p.Chain.Count - 1; i >= 0; i--)
        {
            var o = p.Chain[i];
            if (!_chainScratch.Contains(o) && !o.IsDestroyed)
                ExecuteAll<IPointerExitHandler>(o, data, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _chainScratch.Count - 1; i >= 0; i--)
        {
            var o = _chainScratch[i];
            if (!p.Chain.Contains(o))
                ExecuteAll<IPointerEnterHandler>(o, data, static (h, e) => h.OnPointerEnter(e));
        }
        p.Chain.Clear();
        p.Chain.AddRange(_chainScratch);
    }

    private void ClearHover(PointerState p)
    {
        var data = p.Data;
        for (int i = 0; i < p.Chain.Count; i++)
        {
            var o = p.Chain[i];
            if (!o.IsDestroyed) ExecuteAll<IPointerExitHandler>(o, data, static (h, e) => h.OnPointerExit(e));
        }
        p.Chain.Clear();
        p.Hit = null;
    }

    private void ResetForScene()
    {
        foreach (var p in _pointers.Values)
        {
            p.Chain.Clear();
            p.Hit = null;
            p.Down = false;
            p.Swallowed = false;
            p.PressObject = p.ClickObject = p.DragObject = null;
            p.Data.Dragging = false;
        }
        Focused = null;
        _openDropdown = null;
        Tooltip.Reset();
        Keys.ResetForScene();
    }

    internal void NoteExpanded(Dropdown d)
    {
        if (_openDropdown != null && _openDropdown != d && _openDropdown.IsExpanded) _openDropdown.IsExpanded = false;
        _openDropdown = d;
    }

    // ---- raycast ----

    /// <summary>The top-most raycast target graphic at a point (reference units) among shown objects.</summary>
    public Graphic? Raycast(Vector2 position) => Raycaster.Raycast(_runtime.ActiveScene, position);

    public SceneObject? RaycastObject(Vector2 position) => Raycast(position)?.SceneObject;

    /// <summary>The object that would take a press at this point: the nearest handler above the hit.</summary>
    public SceneObject? PressTargetAt(Vector2 position)
    {
        var hit = RaycastObject(position);
        return hit == null ? null : FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
    }

    // ---- handler lookup ----

    /// <summary>The nearest object from <paramref name="o"/> upwards with an active component handling <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o) where T : class, IEventHandler
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var comps = x.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return x;
            }
        }
        return null;
    }

    private static T? FindHandlerComponent<T>(SceneObject o) where T : Component
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var c = x.GetComponent<T>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    private static void Execute<T>(SceneObject o, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventHandler
        => ExecuteAll(o, e, call);

    internal static void ExecuteAll<T>(SceneObject o, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Write($"Exception in {comps[i].GetType().Name} pointer handler: {ex}"); }
                if (i >= comps.Count) break;
            }
        }
    }

    private enum InputKind { Down, Move, Up, Leave, Scroll, KeyDown, KeyUp, Text, Drop }

    private readonly record struct InputEvent(InputKind Kind, float X, float Y, int Id, Key Key, string? Text, KeyPosition Position = KeyPosition.None, KeyModifiers Modifiers = KeyModifiers.None);

    private sealed class PointerState(int id)
    {
        public readonly int Id = id;
        public readonly PointerEventData Data = new() { PointerId = id };
        public readonly List<SceneObject> Chain = new();
        public SceneObject? Hit;
        public bool Down;
        public bool Swallowed;
        public Dropdown? SwallowedDropdown;
        public int OptionPressed = -1;
        public SceneObject? PressObject, ClickObject, DragObject;
    }
}
