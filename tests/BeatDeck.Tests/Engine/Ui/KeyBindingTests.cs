/*
 * Checks how plain key bindings act on a screen: as button clicks, as callbacks owned by a window,
 * and as pointer presses on an object. Each test binds its keys while UiScreen.Open builds the
 * scene, sends key events through the rig's Ui, then steps a frame before it looks at the result.
 * The last test covers the case where a focused text field takes the key before the bindings.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class KeyBindingTests
{
    [Fact]
    public void ABoundKeyPressesTheButtonLikeAClickAndShowsThePressedLook()
    {
        int clicks = 0;
        Button b = null!;
        using var f = UiScreen.Open(c =>
        {
            b = Widgets.Button(c, "Play", "Play", 100, 100, 100, 50);
            b.OnClick.AddListener(() => clicks++);
            EventSystem.Current.Keys.Bind(Key.Space, b);
        });
        f.Ui.KeyDown(Key.Space);
        f.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Pressed, b.State);
        f.Ui.KeyUp(Key.Space);
        f.StepFor(0.2f);
        Assert.Equal(SelectionState.Normal, b.State);

        // A tap on the key (down and up in one frame) still shows the pressed look for a moment.
        f.Ui.KeyDown(Key.Space);
        f.Ui.KeyUp(Key.Space);
        f.StepFor(0.01f);
        Assert.Equal(SelectionState.Pressed, b.State);
        f.StepFor(0.2f);
        Assert.Equal(SelectionState.Normal, b.State);

        // The two earlier presses make the count 2; a button that is not interactable must leave
        // it there.
        b.Interactable = false;
        f.Ui.KeyDown(Key.Space);
        f.Step();
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The same key is bound for two owners, and the owner's state decides who hears it. The third
    /// press finds the mixer destroyed and the pads inactive, so it adds nothing, and the four
    /// presses leave three hits.
    /// </summary>
    [Fact]
    public void BindingsBelongToTheirWindow()
    {
        var hits = new List<string>();
        SceneObject pads = null!, mixer = null!;
        using var f = UiScreen.Open(c =>
        {
            pads = new SceneObject("Pads", c);
            mixer = new SceneObject("Mixer", c);
            var es = EventSystem.Current;
            es.Keys.Bind(Key.D1, () => hits.Add("pads"), pads);
            es.Keys.Bind(Key.D1, () => hits.Add("mixer"), mixer);
            mixer.SetActive(false);
        });
        f.Ui.KeyDown(Key.D1);
        f.Step();
        mixer.SetActive(true);
        pads.SetActive(false);
        f.Ui.KeyDown(Key.D1);
        f.Step();
        SceneObject.Destroy(mixer);
        f.Ui.KeyDown(Key.D1);
        f.Step();
        pads.SetActive(true);
        f.Ui.KeyDown(Key.D1);
        f.Step();
        Assert.Equal(["pads", "mixer", "pads"], hits);
        // Destroying an owner must also drop its bindings from the list, not just silence them.
        Assert.DoesNotContain(f.Ui.Keys.All, x => x.Owner == mixer);
    }

    /// <summary>
    /// Records the pointer calls in order, so a test sees both how many came and which came first.
    /// </summary>
    private sealed class Pad : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
    }

    [Fact]
    public void APointerBindingPressesOnKeyDownAndReleasesOnKeyUp()
    {
        Pad pad = null!;
        using var f = UiScreen.Open(c =>
        {
            var img = Widgets.Image(c, "Pad", 100, 100, 180, 180, Theme.Danger, ImageShape.Rounded);
            pad = img.SceneObject.AddComponent<Pad>();
            EventSystem.Current.Keys.BindPointer(Key.D1, img.SceneObject);
        });
        f.Ui.KeyDown(Key.D1);
        // A second key down without a key up between them stands for a held key's repeat and must
        // not press again.
        f.Ui.KeyDown(Key.D1);
        f.Step();
        Assert.Equal(["down"], pad.Calls);
        f.Ui.KeyUp(Key.D1);
        f.Step();
        Assert.Equal(["down", "up"], pad.Calls);
    }

    [Fact]
    public void KeysGoToAFocusedTextFieldInsteadOfBindings()
    {
        int clicks = 0;
        using var f = UiScreen.Open(c =>
        {
            var b = Widgets.Button(c, "Stop", "Stop", 100, 100, 100, 50);
            b.OnClick.AddListener(() => clicks++);
            EventSystem.Current.Keys.Bind(Key.Enter, b);
            Widgets.TextInput(c, "Field", "", 100, 300, 200, 40);
        });
        f.Tap("Field");
        f.Ui.KeyDown(Key.Enter);
        f.Step();
        Assert.Equal(0, clicks);
        // The first Enter goes to the field and also ends its hold on the keys, so this one
        // reaches the button.
        f.Ui.KeyDown(Key.Enter);
        f.Step();
        Assert.Equal(1, clicks);
    }
}
