/*
 * Tests the UI controls on a test screen, partly through pointer, wheel and key input and partly
 * by setting their properties. UiScreen.Open runs a callback that builds the controls. Input sent
 * through f.Ui is followed by f.Step before its result is read, while f.Tap needs no Step after
 * it. Listeners append to lists, so the tests see how often and in what order events fire, not
 * just the final state.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class ControlTests
{
    [Fact]
    public void ToggleRaisesValueChangedOnlyOnChange()
    {
        using var f = UiScreen.Open(_ => { });
        var t = new SceneObject("T").AddComponent<Toggle>();
        var seen = new List<bool>();
        t.ValueChanged.AddListener(seen.Add);
        // A new toggle is off, so this is no change and raises nothing.
        t.IsOn = false;
        t.IsOn = true;
        t.IsOn = true;
        // Turns it off silently. The next set to false is then no change, while the one to true
        // is, which gives the second entry.
        t.SetIsOnWithoutNotify(false);
        t.IsOn = false;
        t.IsOn = true;
        Assert.Equal([true, true], seen);
    }

    [Fact]
    public void AGroupKeepsOneOnAndClicksGoThroughIt()
    {
        var events = new List<string>();
        Toggle[] ts = new Toggle[3];
        using var f = UiScreen.Open(c =>
        {
            var g = c.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                ts[i] = Widgets.ToggleButton(c, "T" + i, "T", 100 + i * 150, 100, 140, 40, isOn: i == 0);
                ts[i].Group = g;
                // A for loop has one variable shared by all its lambdas, so without this copy each
                // listener would report 3.
                int n = i;
                ts[i].ValueChanged.AddListener(on => events.Add($"{n}:{on}"));
            }
        });
        f.Tap("T2");
        Assert.Equal([false, false, true], ts.Select(t => t.IsOn));
        // The toggle that loses its place reports first, then the one that was tapped.
        Assert.Equal(["0:False", "2:True"], events);
        // Clicking the one that is on cannot leave the group empty.
        f.Tap("T2");
        Assert.True(ts[2].IsOn);
        // The refused tap raises no event, not even an off followed by an on.
        Assert.Equal(2, events.Count);
        Assert.True(f.Find("T2").FindChild("Lit")!.GetComponent<Image>()!.Enabled);
        Assert.False(f.Find("T0").FindChild("Lit")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void CopiedTogglesJoinTheRightGroup()
    {
        SceneObject row = null!, shared = null!;
        using var f = UiScreen.Open(c =>
        {
            // A row with its own group, and one toggle in a group outside the row.
            row = new SceneObject("Row", c);
            row.Transform.Fill();
            var own = row.AddComponent<ToggleGroup>();
            for (int i = 0; i < 2; i++) Widgets.ToggleButton(row, "T" + i, "T", i * 100, 0, 90, 40, isOn: i == 0).Group = own;
            shared = new SceneObject("Shared", c);
            var outside = shared.AddComponent<ToggleGroup>();
            var x = Widgets.ToggleButton(row, "X", "X", 300, 0, 90, 40, isOn: true);
            x.Group = outside;
            Widgets.ToggleButton(shared, "Y", "Y", 300, 100, 90, 40).Group = outside;
        });
        // References that lie inside the row are pointed at the copy's own objects; X's group lies
        // outside the row, so the copied X keeps the same one.
        var copy = SceneObject.Instantiate(row, row.Parent);
        var rowGroup = row.GetComponent<ToggleGroup>()!;
        var copyGroup = copy.GetComponent<ToggleGroup>()!;
        Assert.Equal(["T0", "T1"], rowGroup.Toggles.Select(t => t.Name));
        Assert.Equal(["T0", "T1"], copyGroup.Toggles.Select(t => t.Name));
        Assert.DoesNotContain(copyGroup.Toggles, t => t.SceneObject.Parent == row);
        // Turning on the copy's T1 leaves the original row alone.
        copy.FindChild("T1")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.True(row.FindChild("T0")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(copy.FindChild("T0")!.GetComponent<Toggle>()!.IsOn);
        // The copied X joins the group outside: exclusive with the original X and Y.
        var outsideGroup = shared.GetComponent<ToggleGroup>()!;
        // The original X, its copy and Y.
        Assert.Equal(3, outsideGroup.Toggles.Count);
        shared.FindChild("Y")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(["Y"], outsideGroup.Toggles.Where(t => t.IsOn).Select(t => t.Name));
    }

    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(60f, 240f, true, 112.4f, 112f)]
    [InlineData(60f, 240f, true, 112.6f, 113f)]
    [InlineData(60f, 240f, true, 500f, 240f)]
    [InlineData(-80f, 0f, false, -40.25f, -40.25f)]
    public void SliderValuesAreClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        using var f = UiScreen.Open(_ => { });
        var s = new SceneObject("S").AddComponent<Slider>();
        s.WholeNumbers = whole;
        s.MinValue = min;
        s.MaxValue = max;
        // Set last, because the value is clamped to the range in force: 500 stops at 240, and with
        // whole numbers 112.4 becomes 112 and 112.6 becomes 113.
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesItsFillAndHandle()
    {
        Slider s = null!;
        var seen = new List<float>();
        using var f = UiScreen.Open(c =>
        {
            s = Widgets.Slider(c, "S", 100, 100, 400, 40, 60, 240, 112, wholeNumbers: true);
            s.ValueChanged.AddListener(seen.Add);
        });
        // The track runs from x 100 to 500 for 60 to 240. So 200 is a quarter of the way, 60 + 45
        // = 105; 300 is half, 150; and 900 lies past the end and gives 240. The release at the
        // same place adds no event.
        f.Ui.PointerDown(200, 120);
        f.Ui.PointerMove(300, 120);
        f.Ui.PointerMove(900, 120);
        f.Ui.PointerUp(900, 120);
        f.Step();
        Assert.Equal([105f, 150f, 240f], seen);
        Assert.Equal(1f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(500f, s.HandleRect!.WorldRect.CenterX, 1);
        s.Interactable = false;
        // Were it still interactable, this press would bring the value back to 105.
        f.Ui.PointerDown(200, 120);
        f.Ui.PointerUp(200, 120);
        f.Step();
        Assert.Equal(240f, s.Value);
    }

    [Theory]
    [InlineData(-12f)]
    [InlineData(-3f)]
    [InlineData(10f)]
    public void APressAnywhereOnTheHandleTakesItAlsoWhereItReachesPastTheSlider(float offset)
    {
        Slider s = null!;
        using var f = UiScreen.Open(c => s = Widgets.Slider(c, "S", 100, 100, 400, 40, 0, 1, 0));
        // At 0 the handle's centre sits on the slider's left edge, half of it outside.
        Assert.Equal(100f, s.HandleRect!.WorldRect.CenterX, 1);
        // Offsets -12 and -3 press at 88 and 97, left of the slider's own rectangle, so only the
        // handle can catch them.
        f.Ui.PointerDown(100 + offset, 120);
        f.Ui.PointerMove(300 + offset, 120);
        f.Ui.PointerUp(300 + offset, 120);
        f.Step();
        // The handle's centre goes to the pointer, without keeping the distance at which it was
        // gripped: offset 10 ends at x 310 and gives 210 / 400 = 0.525, not 0.5.
        Assert.Equal((200 + offset) / 400f, s.Value, 3);
    }

    [Fact]
    public void AControlHiddenUnderThePointerComesBackUnlit()
    {
        Button b = null!;
        using var f = UiScreen.Open(c => b = Widgets.Button(c, "B", "B", 100, 100, 200, 60));
        f.Ui.PointerMove(200, 130);
        f.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        // The button vanishes under a resting pointer. Once it is back and the pointer has moved
        // off, no highlight may be left over.
        b.SceneObject.SetActive(false);
        f.Step();
        b.SceneObject.SetActive(true);
        f.Ui.PointerMove(900, 600);
        f.Step();
        Assert.Equal(SelectionState.Normal, b.State);
    }

    [Fact]
    public void SliderStepsWithTheWheelAndADoubleClickPutsItBackToItsStartValue()
    {
        Slider s = null!, v = null!;
        using var f = UiScreen.Open(c =>
        {
            s = Widgets.Slider(c, "S", 100, 100, 400, 40, 0, 2, 1);
            v = Widgets.Slider(c, "V", 100, 300, 400, 40, 60, 240, 112, wholeNumbers: true);
            // So small a step would be lost in rounding to whole numbers, which brings the minimum
            // of one into play.
            v.WheelStep = 0.001f;
        });
        f.Ui.PointerMove(300, 120);
        // One notch is 0.1 on this slider from 0 to 2: two up give 1.2, ten down 0.2, and forty up
        // would be 4.2 but stop at 2.
        f.Ui.PointerScroll(0, 1);
        f.Ui.PointerScroll(0, 1);
        f.Step();
        Assert.Equal(1.2f, s.Value, 4);
        f.Ui.PointerScroll(0, -10);
        f.Step();
        Assert.Equal(0.2f, s.Value, 4);
        f.Ui.PointerScroll(0, 40);
        f.Step();
        Assert.Equal(2f, s.Value);

        // A whole-number slider moves at least one a notch.
        f.Ui.PointerMove(300, 320);
        f.Ui.PointerScroll(0, -1);
        f.Step();
        Assert.Equal(111f, v.Value);

        // One click moves to the pointer; the second of a double click goes back to the start.
        f.Ui.Tap(450, 120);
        f.Step();
        Assert.Equal(1.75f, s.Value, 3);
        f.Ui.Tap(450, 120);
        f.Step();
        Assert.Equal(1f, s.Value);
        s.StartValue = 0.5f;
        // Begins a new pair of clicks elsewhere on the track; its second click must use the start
        // value just set, not the one from building.
        f.Ui.Tap(150, 120);
        f.Step();
        f.Ui.Tap(150, 120);
        f.Step();
        Assert.Equal(0.5f, s.Value);

        s.Interactable = false;
        f.Ui.PointerMove(300, 120);
        f.Ui.PointerScroll(0, 3);
        f.Step();
        Assert.Equal(0.5f, s.Value);
    }

    [Theory]
    [InlineData(3, 10, 2)]
    [InlineData(3, -1, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(5, 3, 3)]
    public void DropdownValueIsClampedToItsOptions(int options, int set, int expected)
    {
        using var f = UiScreen.Open(_ => { });
        var d = new SceneObject("D").AddComponent<Dropdown>();
        for (int i = 0; i < options; i++) d.Options.Add("O" + i);
        // Values are indexes, so 10 with three options becomes 2. With no options the result is 0,
        // not -1.
        d.Value = set;
        Assert.Equal(expected, d.Value);
    }

    [Fact]
    public void DropdownOpensChoosesAndClosesAndAClickOutsideOnlyCloses()
    {
        Dropdown d = null!;
        int behind = 0;
        var seen = new List<int>();
        using var f = UiScreen.Open(c =>
        {
            Widgets.Button(c, "Behind", "Behind", 100, 300, 600, 400).OnClick.AddListener(() => behind++);
            d = Widgets.Dropdown(c, "D", 100, 100, 300, 40, "A", "B", "C");
            d.ValueChanged.AddListener(seen.Add);
        });
        Assert.Equal("A", d.CaptionText!.Text);
        f.Tap("D");
        Assert.True(d.IsExpanded);
        Assert.Same(d, f.Ui.OpenDropdown);
        // The list lies over the button behind; choosing an option does not click it.
        var option = d.OptionRect(2);
        // The dropdown covers y 100 to 140, so its list has to open below it.
        Assert.True(option.Y >= 140);
        f.Tap(option.CenterX, option.CenterY);
        Assert.False(d.IsExpanded);
        Assert.Equal([2], seen);
        Assert.Equal("C", d.CaptionText.Text);
        Assert.Equal(0, behind);

        f.Tap("D");
        // This point lies on the button behind and outside the list. While the list is open, the
        // click is used up by closing it.
        f.Tap(650, 650);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, behind);
        Assert.Equal([2], seen);

        // Choosing the option already chosen changes nothing.
        f.Tap("D");
        var same = d.OptionRect(2);
        f.Tap(same.CenterX, same.CenterY);
        Assert.Equal([2], seen);
        // The same point now reaches the button, which shows that choosing the current option
        // closed the list as well.
        f.Tap(650, 650);
        Assert.Equal(1, behind);
    }

    [Fact]
    public void TextInputTakesTypedTextWhileFocused()
    {
        TextInput input = null!;
        using var f = UiScreen.Open(c => input = Widgets.TextInput(c, "In", "12", 100, 100, 200, 40));
        // Typed before the field has focus, so it is dropped.
        f.Ui.TypeText("x");
        f.Step();
        Assert.Equal("12", input.Text);
        f.Tap("In");
        f.Ui.TypeText("34");
        // Applied in the order sent: 12, then 1234, then the last character goes, leaving 123.
        f.Ui.KeyDown(Key.Backspace);
        f.Step();
        Assert.Equal("123", input.Text);
        Assert.Equal("123", input.TextComponent!.Text);
        // Enter ends the editing, so the 9 after it goes nowhere.
        f.Ui.KeyDown(Key.Enter);
        f.Ui.TypeText("9");
        f.Step();
        Assert.Equal("123", input.Text);
    }

    [Fact]
    public void ListenersChangedDuringAnInvokeApplyFromTheNext()
    {
        var e = new UiEvent<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add($"late{v}");
        // Declared ahead of its lambda, which has to name itself in order to be removed.
        Action<int> once = null!;
        once = v =>
        {
            calls.Add($"once{v}");
            // Changes the listeners in the middle of an invoke. That invoke must still reach the
            // next listener, although the one before it is gone, and must not reach the one added
            // here.
            e.RemoveListener(once);
            e.AddListener(late);
        };
        e.AddListener(once);
        e.AddListener(v => calls.Add($"always{v}"));
        e.Invoke(1);
        e.Invoke(2);
        // In the second invoke late runs last, since it was added after the other listener.
        Assert.Equal(["once1", "always1", "always2", "late2"], calls);
        Assert.Equal(2, e.ListenerCount);
    }

    [Fact]
    public void APlaceholderShowsOnlyWhileTheFieldIsEmptyAndIsNeverItsText()
    {
        TextInput input = null!;
        using var f = UiScreen.Open(c => input = Widgets.TextInput(c, "Name", "", 100, 100, 300, 44, placeholder: "Type a name"));
        // The hint is a component of its own, so it can be shown without becoming part of the
        // field's text.
        var hint = input.Placeholder!;
        Assert.True(hint.Enabled);
        Assert.Equal("", input.Text);
        f.Ui.Tap(input.SceneObject);
        f.Step();
        f.Ui.TypeText("ab");
        f.Step();
        Assert.Equal("ab", input.Text);
        Assert.False(hint.Enabled);
        f.Ui.KeyDown(Key.Backspace);
        f.Ui.KeyDown(Key.Backspace);
        f.Step();
        Assert.Equal("", input.Text);
        // Nothing has taken the focus away since the tap, so the hint returns because the text is
        // empty, not because editing ended.
        Assert.True(hint.Enabled);
    }
}
