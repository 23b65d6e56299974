namespace BeatDeck.Engine.Ui;

/// <summary>
/// Keys bound to buttons, actions, pointer targets or press-and-release pairs, each owned by a scene
/// object. A binding is live only while its owner is shown (active, and no canvas group above it
/// fades it out or makes it inert), so a window's keys act only while that window shows; it goes
/// when the owner is destroyed. A key goes first to the top-most shown <see cref="KeyLayer"/>
/// (the open drop-down list above all), then down the layers to the base; within a layer the newest
/// live binding by position takes it, else the newest by character. A key's release goes to whatever its press reached, shown or not.
/// </summary>
public sealed class KeyBindings
{
    private readonly Runtime _runtime;
    private readonly List<KeyBinding> _bindings = new();
    // What each held key's press reached; null when a layer swallowed it.
    private readonly Dictionary<(Key, KeyPosition), KeyBinding?> _held = new();
    private readonly List<KeyLayer> _layers = new();
    private SceneObject[] _roots = new SceneObject[16];

    internal KeyBindings(Runtime runtime) => _runtime = runtime;

    /// <summary>Seconds a key press shows a button's pressed look when the key is not held.</summary>
    public float KeyPressLook { get; set; } = 0.12f;

    public IReadOnlyList<KeyBinding> All => _bindings;

    /// <summary>True while a key whose press reached a binding is held down.</summary>
    public bool AnyHeld => _held.Count > 0;

    /// <summary>
    /// The key presses the button exactly as a click would (same interactable checks) and shows its
    /// pressed look. The binding belongs to <paramref name="owner"/> (default: the button's object).
    /// </summary>
    public KeyBinding Bind(KeyTrigger key, Button button, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        return Add(new KeyBinding(key, owner ?? button.SceneObject) { Button = button });
    }

    /// <summary>The key runs <paramref name="action"/> on its press while <paramref name="owner"/> is shown.</summary>
    public KeyBinding Bind(KeyTrigger key, Action action, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(owner);
        return Add(new KeyBinding(key, owner) { Action = action });
    }

    /// <summary>
    /// Key down is a pointer press on <paramref name="target"/> and key up its release (and click),
    /// as the mouse would do, for controls that act on press and release (pads).
    /// </summary>
    public KeyBinding BindPointer(KeyTrigger key, SceneObject target, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new KeyBinding(key, owner ?? target) { PointerTarget = target });
    }

    /// <summary>
    /// The key runs <paramref name="press"/> when it goes down and <paramref name="release"/> when it
    /// comes up, for keys held while they sound (the instrument keyboard, by position). Several keys
    /// may be held at once; a key held down does not press again until it is released.
    /// </summary>
    public KeyBinding BindHold(KeyTrigger key, Action press, Action release, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(press);
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(owner);
        return Add(new KeyBinding(key, owner) { Press = press, Release = release });
    }

    /// <summary>Each key of <paramref name="action"/> presses the button as a click would (see <see cref="Bind(KeyTrigger, Button, SceneObject?)"/>).</summary>
    public void Bind(KeyAction action, Button button, SceneObject? owner = null)
    {
        foreach (var key in action.Keys) Named(Bind(key, button, owner), action);
    }

    /// <summary>Each key of <paramref name="action"/> runs <paramref name="run"/> while <paramref name="owner"/> is shown.</summary>
    public void Bind(KeyAction action, Action run, SceneObject owner)
    {
        foreach (var key in action.Keys) Named(Bind(key, run, owner), action);
    }

    /// <summary>Key <paramref name="index"/> of <paramref name="action"/> runs <paramref name="run"/> (one key of a family: F1 for the first tab).</summary>
    public KeyBinding Bind(KeyAction action, int index, Action run, SceneObject owner) => Named(Bind(action.Keys[index], run, owner), action);

    /// <summary>Each key of <paramref name="action"/> presses and releases <paramref name="target"/> as the mouse would.</summary>
    public void BindPointer(KeyAction action, SceneObject target, SceneObject? owner = null)
    {
        foreach (var key in action.Keys) Named(BindPointer(key, target, owner), action);
    }

    /// <summary>Key <paramref name="index"/> of <paramref name="action"/> presses and releases <paramref name="target"/> (pad 3 of the pads' keys).</summary>
    public KeyBinding BindPointer(KeyAction action, int index, SceneObject target, SceneObject? owner = null) =>
        Named(BindPointer(action.Keys[index], target, owner), action);

    /// <summary>Key <paramref name="index"/> of <paramref name="action"/> held down while it sounds.</summary>
    public KeyBinding BindHold(KeyAction action, int index, Action press, Action release, SceneObject owner) =>
        Named(BindHold(action.Keys[index], press, release, owner), action);

    private static KeyBinding Named(KeyBinding b, KeyAction action)
    {
        b.Named = action;
        return b;
    }

    /// <summary>
    /// The names of the keys that act on <paramref name="control"/> now (bindings whose owner shows),
    /// "Space" or "1, Enter"; null when none does. Tooltips name them.
    /// </summary>
    public string? KeysOf(Selectable control)
    {
        string? names = null;
        var scene = _runtime.ActiveScene;
        foreach (var b in _bindings)
        {
            if (b.IsDead || (b.Button != control && b.PointerTarget != control.SceneObject)) continue;
            if (b.Owner.Scene != scene || !KeyLayer.Shows(b.Owner)) continue;
            var name = KeyNames.Of(b.Trigger);
            if (names == null) names = name;
            else if (!names.Split(", ").Contains(name)) names += ", " + name;
        }
        return names;
    }

    /// <summary>Removes the binding; what it holds down is released first.</summary>
    public void Unbind(KeyBinding binding)
    {
        if (!_bindings.Remove(binding)) return;
        Up(binding);
        foreach (var (k, b) in _held)
        {
            if (b == binding) _held.Remove(k);
        }
    }

    private KeyBinding Add(KeyBinding b)
    {
        _bindings.Add(b);
        return b;
    }

    internal void ResetForScene()
    {
        _bindings.RemoveAll(static b => b.Owner.IsDestroyed);
        _held.Clear();
    }

    internal void Handle(Key key, KeyPosition position, bool down, Dropdown? openList, Scene? scene)
    {
        _bindings.RemoveAll(static b => b.IsDead);
        var id = (key, position);
        if (!down)
        {
            if (_held.Remove(id, out var pressed))
            {
                if (pressed != null) Up(pressed);
                return;
            }
            // A key that went down before anything recorded it still releases what it holds.
            foreach (var b in _bindings)
            {
                if (b.Trigger.Matches(key, position)) Up(b);
            }
            return;
        }
        if (openList != null)
        {
            // The open list is the top-most layer: Escape closes it, other keys stop there.
            if (key == Key.Escape) openList.IsExpanded = false;
            _held[id] = null;
            return;
        }
        _layers.Clear();
        if (scene != null) KeyLayer.CollectShown(scene, _layers, ref _roots);
        for (int l = 0; l <= _layers.Count; l++)
        {
            var layer = l < _layers.Count ? _layers[l] : null;
            // The physical key is the more particular: a binding by position goes before one by character.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = _bindings.Count - 1; i >= 0; i--)
                {
                    var b = _bindings[i];
                    if ((b.Key == Key.None) != (pass == 0) || !b.Trigger.Matches(key, position)) continue;
                    // A scene still being built in the background does not take keys yet.
                    if (b.Owner.Scene != scene || KeyLayer.Of(b.Owner) != layer || !KeyLayer.Shows(b.Owner) || !Down(b)) continue;
                    _held[id] = b;
                    return;
                }
            }
            if (layer != null && layer.SwallowsKeys)
            {
                _held[id] = null;
                return;
            }
        }
        _held.Remove(id);
    }

    /// <summary>Acts on a key press; false when the binding cannot take it (its control is not there).</summary>
    private bool Down(KeyBinding b)
    {
        if (b.Button != null)
        {
            if (!b.Button.IsActiveAndEnabled) return false;
            // A disabled button takes its key and does nothing, as it takes a click.
            if (!b.Button.IsInteractable()) return true;
            b.Button.KeyHeld = true;
            b.Button.PressedLookUntil = _runtime.ElapsedTime + KeyPressLook;
            b.Button.Press();
            return true;
        }
        if (b.PointerTarget != null)
        {
            if (!b.PointerTarget.ActiveInHierarchy) return false;
            KeyPointer(b, true);
            return true;
        }
        if (b.Press != null)
        {
            if (b.KeyDown) return true;
            b.KeyDown = true;
            b.Press();
            return true;
        }
        b.Action!();
        return true;
    }

    private static void Up(KeyBinding b)
    {
        if (b.IsDead) return;
        if (b.Button != null) b.Button.KeyHeld = false;
        else if (b.PointerTarget != null) KeyPointer(b, false);
        else if (b.Release != null && b.KeyDown)
        {
            b.KeyDown = false;
            b.Release();
        }
    }

    private static void KeyPointer(KeyBinding b, bool down)
    {
        var target = b.PointerTarget!;
        var data = b.Data;
        var c = EventSystem.CenterOf(target);
        data.Position = data.PressPosition = c;
        if (down)
        {
            if (b.KeyDown) return;
            b.KeyDown = true;
            SetKeyHeld(target, true);
            var h = EventSystem.FindHandler<IPointerDownHandler>(target);
            data.PointerPress = h;
            if (h != null) EventSystem.ExecuteAll<IPointerDownHandler>(h, data, static (x, e) => x.OnPointerDown(e));
        }
        else
        {
            if (!b.KeyDown) return;
            b.KeyDown = false;
            SetKeyHeld(target, false);
            var up = EventSystem.FindHandler<IPointerDownHandler>(target) ?? EventSystem.FindHandler<IPointerClickHandler>(target);
            if (up != null) EventSystem.ExecuteAll<IPointerUpHandler>(up, data, static (x, e) => x.OnPointerUp(e));
            var click = EventSystem.FindHandler<IPointerClickHandler>(target);
            if (click != null && target.ActiveInHierarchy) EventSystem.ExecuteAll<IPointerClickHandler>(click, data, static (x, e) => x.OnPointerClick(e));
        }
    }

    private static void SetKeyHeld(SceneObject target, bool held)
    {
        for (var o = target; o != null; o = o.Parent)
        {
            var sel = o.GetComponent<Selectable>();
            if (sel == null) continue;
            sel.KeyHeld = held;
            if (held) sel.PressedLookUntil = double.NegativeInfinity;
            return;
        }
    }
}

/// <summary>A key bound to a button, an action, a pointer target or a press-and-release pair, owned by a scene object.</summary>
public sealed class KeyBinding
{
    internal KeyBinding(KeyTrigger trigger, SceneObject owner)
    {
        Trigger = trigger;
        Owner = owner;
    }

    public KeyTrigger Trigger { get; }
    /// <summary>The key by character, or None for a binding by position.</summary>
    public Key Key => Trigger.Key;
    public KeyPosition Position => Trigger.Position;
    public SceneObject Owner { get; }
    public Button? Button { get; internal init; }
    public Action? Action { get; internal init; }
    public SceneObject? PointerTarget { get; internal init; }
    public Action? Press { get; internal init; }
    public Action? Release { get; internal init; }

    /// <summary>The row of the action table this binding came from (null for a raw key).</summary>
    public KeyAction? Named { get; internal set; }

    /// <summary>True while the key holds this binding's pointer target or press down.</summary>
    public bool IsHeld => KeyDown;

    internal bool KeyDown;
    internal readonly PointerEventData Data = new() { PointerId = -100 };

    internal bool IsDead => Owner.IsDestroyed || (Button != null && Button.IsDestroyed) || (PointerTarget != null && PointerTarget.IsDestroyed);
}
