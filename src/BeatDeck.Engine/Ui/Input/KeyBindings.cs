namespace BeatDeck.Engine.Ui;

/// <summary>
/// Keys bound to buttons, actions or pointer targets, each owned by a scene object: a binding does
/// nothing while its owner is hidden and goes when the owner is destroyed. The newest binding of a
/// key that can act takes it.
/// </summary>
public sealed class KeyBindings
{
    private readonly Runtime _runtime;
    private readonly List<KeyBinding> _bindings = new();

    internal KeyBindings(Runtime runtime) => _runtime = runtime;

    /// <summary>Seconds a key press shows a button's pressed look when the key is not held.</summary>
    public float KeyPressLook { get; set; } = 0.12f;

    public IReadOnlyList<KeyBinding> All => _bindings;

    /// <summary>
    /// The key presses the button exactly as a click would (same interactable checks) and shows its
    /// pressed look. The binding belongs to <paramref name="owner"/> (default: the button's object).
    /// </summary>
    public KeyBinding Bind(Key key, Button button, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        return Add(new KeyBinding(key, owner ?? button.SceneObject) { Button = button });
    }

    /// <summary>The key runs <paramref name="action"/> while <paramref name="owner"/> is shown.</summary>
    public KeyBinding Bind(Key key, Action action, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(owner);
        return Add(new KeyBinding(key, owner) { Action = action });
    }

    /// <summary>
    /// Key down is a pointer press on <paramref name="target"/> and key up its release (and click),
    /// as the mouse would do, for controls that act on press and release (pads).
    /// </summary>
    public KeyBinding BindPointer(Key key, SceneObject target, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new KeyBinding(key, owner ?? target) { PointerTarget = target });
    }

    public void Unbind(KeyBinding binding) => _bindings.Remove(binding);

    private KeyBinding Add(KeyBinding b)
    {
        _bindings.Add(b);
        return b;
    }

    internal void DropDestroyedOwners() => _bindings.RemoveAll(static b => b.Owner.IsDestroyed);

    internal void Handle(Key key, bool down)
    {
        _bindings.RemoveAll(static b => b.Owner.IsDestroyed || (b.Button != null && b.Button.IsDestroyed) || (b.PointerTarget != null && b.PointerTarget.IsDestroyed));
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            var b = _bindings[i];
            if (b.Key != key || !b.Owner.ActiveInHierarchy) continue;
            if (b.Button != null)
            {
                if (!b.Button.IsActiveAndEnabled) continue;
                if (down)
                {
                    if (!b.Button.IsInteractable()) return;
                    b.Button.KeyHeld = true;
                    b.Button.PressedLookUntil = _runtime.ElapsedTime + KeyPressLook;
                    b.Button.Press();
                }
                else b.Button.KeyHeld = false;
                return;
            }
            if (b.PointerTarget != null)
            {
                if (!b.PointerTarget.ActiveInHierarchy) continue;
                KeyPointer(b, down);
                return;
            }
            if (down) b.Action!();
            return;
        }
        if (!down)
        {
            // A key released after its owner was hidden must still release what it pressed.
            foreach (var b in _bindings)
            {
                if (b.Key != key) continue;
                if (b.Button != null) b.Button.KeyHeld = false;
                if (b.PointerTarget != null && b.KeyPointerDown) KeyPointer(b, false);
            }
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
            if (b.KeyPointerDown) return;
            b.KeyPointerDown = true;
            SetKeyHeld(target, true);
            var h = EventSystem.FindHandler<IPointerDownHandler>(target);
            data.PointerPress = h;
            if (h != null) EventSystem.ExecuteAll<IPointerDownHandler>(h, data, static (x, e) => x.OnPointerDown(e));
        }
        else
        {
            if (!b.KeyPointerDown) return;
            b.KeyPointerDown = false;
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

/// <summary>A key bound to a button, an action or a pointer target, owned by a scene object.</summary>
public sealed class KeyBinding
{
    internal KeyBinding(Key key, SceneObject owner)
    {
        Key = key;
        Owner = owner;
    }

    public Key Key { get; }
    public SceneObject Owner { get; }
    public Button? Button { get; internal init; }
    public Action? Action { get; internal init; }
    public SceneObject? PointerTarget { get; internal init; }
    internal bool KeyPointerDown;
    internal readonly PointerEventData Data = new() { PointerId = -100 };
}
