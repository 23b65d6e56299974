/*
 * Drives the UI event system with simulated pointers and checks which object reacts. Input sent
 * through f.Ui is queued and handled by the next Step, while f.Tap also runs the frame, so results
 * can be read straight after it. Each test builds its scene in the callback of UiScreen.Open,
 * counts clicks or records calls in captured variables, and then sends presses, moves and
 * releases. Positions are canvas coordinates except in the calls whose names end in Pixels.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class EventSystemTests
{
    /// <summary>
    /// Ways to set up the image lying over the button. They differ in whether it still catches the
    /// pointer, which does not depend on whether it can be seen.
    /// </summary>
    public enum Cover { Shown, Hidden, Alpha0NotBlocking, Alpha0Blocking, ParentNotBlockingChildIgnores, NotARaycastTarget, GraphicDisabled, InsideNonBlockingGroup }

    /// <summary>
    /// Under and Cover fill the same rectangle, and Cover is on top because its holder comes later
    /// in the scene. A tap that Cover catches is lost: events bubble to parents, and Under is only
    /// a sibling of the holder.
    /// </summary>
    [Theory]
    [InlineData(Cover.Shown, "Cover")]
    [InlineData(Cover.Hidden, "Under")]
    [InlineData(Cover.Alpha0NotBlocking, "Under")]
    [InlineData(Cover.Alpha0Blocking, "Cover")]
    [InlineData(Cover.ParentNotBlockingChildIgnores, "Cover")]
    [InlineData(Cover.NotARaycastTarget, "Under")]
    [InlineData(Cover.GraphicDisabled, "Under")]
    [InlineData(Cover.InsideNonBlockingGroup, "Under")]
    public void ATapGoesToTheTopMostShownTarget(Cover cover, string expected)
    {
        int clicks = 0;
        using var f = UiScreen.Open(c =>
        {
            var under = Widgets.Button(c, "Under", "Under", 100, 100, 200, 100);
            under.OnClick.AddListener(() => clicks++);
            var holder = new SceneObject("Holder", c);
            holder.Transform.Fill();
            var img = Widgets.Image(holder, "Cover", 100, 100, 200, 100, Theme.Panel);
            var o = img.SceneObject;
            switch (cover)
            {
                case Cover.Hidden: o.SetActive(false); break;
                // Invisible and not blocking, so the press falls through. The next case leaves
                // BlocksRaycasts alone and shows that alpha 0 by itself does not let presses
                // through.
                case Cover.Alpha0NotBlocking:
                    var g = o.AddComponent<CanvasGroup>();
                    g.Alpha = 0;
                    g.BlocksRaycasts = false;
                    break;
                case Cover.Alpha0Blocking: o.AddComponent<CanvasGroup>().Alpha = 0; break;
                // The holder's group would let presses through, but the image's own group cuts
                // that inheritance and blocks again.
                case Cover.ParentNotBlockingChildIgnores:
                    holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                    var own = o.AddComponent<CanvasGroup>();
                    own.IgnoreParentGroups = true;
                    break;
                case Cover.NotARaycastTarget: img.RaycastTarget = false; break;
                case Cover.GraphicDisabled: img.Enabled = false; break;
                case Cover.InsideNonBlockingGroup: holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            }
        });
        Assert.Equal(expected, f.Ui.RaycastObject(new(200, 150))?.Name);
        f.Tap(200, 150);
        // The click count confirms the raycast: the button reacts exactly when it is the object
        // that was hit.
        Assert.Equal(expected == "Under" ? 1 : 0, clicks);
    }

    /// <summary>
    /// A press is taken by the nearest object at or above the hit one that handles it, and a click
    /// needs press and release to end at that same object.
    /// </summary>
    [Fact]
    public void EventsBubbleToTheNearestHandlerAndAClickNeedsDownAndUpOnIt()
    {
        int a = 0, b = 0;
        using var f = UiScreen.Open(c =>
        {
            var ba = Widgets.Button(c, "A", "A", 100, 100, 200, 100);
            ba.OnClick.AddListener(() => a++);
            // A raycast-target child without handlers of its own: the press goes to the button.
            var icon = Widgets.Image(ba.SceneObject, "Icon", 10, 10, 40, 40, Theme.Muted);
            icon.RaycastTarget = true;
            Widgets.Button(c, "B", "B", 400, 100, 200, 100).OnClick.AddListener(() => b++);
        });
        Assert.Equal("Icon", f.Ui.RaycastObject(new(130, 130))?.Name);
        f.Tap(130, 130);
        Assert.Equal(1, a);

        // Pressed on A, released on B: neither clicks.
        f.Ui.PointerDown(150, 150);
        // A was already clicked once by the tap, so the unchanged (1, 0) below means that neither
        // button reacted. B received a release without a press.
        f.Ui.PointerMove(450, 150);
        f.Ui.PointerUp(450, 150);
        f.Step();
        Assert.Equal((1, 0), (a, b));

        // Off and back on before the release still clicks A.
        f.Ui.PointerDown(150, 150);
        // Leaving A does not cancel the press for good. All four events are queued in one frame,
        // so they also have to be handled in the order they were sent.
        f.Ui.PointerMove(450, 150);
        f.Ui.PointerMove(160, 150);
        f.Ui.PointerUp(160, 150);
        f.Step();
        Assert.Equal((2, 0), (a, b));
    }

    /// <summary>
    /// Two ways to disable controls, each with a counterpart that leaves them working: the
    /// control's own flag, or a CanvasGroup above it that a nearer group can shut out.
    /// </summary>
    public enum Lock { ButtonOff, GroupOff, GroupOffChildIgnores, ButtonOn }

    [Theory]
    [InlineData(Lock.ButtonOff, false)]
    [InlineData(Lock.GroupOff, false)]
    [InlineData(Lock.GroupOffChildIgnores, true)]
    [InlineData(Lock.ButtonOn, true)]
    public void NonInteractableControlsIgnoreInput(Lock how, bool reacts)
    {
        int clicks = 0;
        Toggle toggle = null!;
        Button button = null!;
        using var f = UiScreen.Open(c =>
        {
            var area = new SceneObject("Area", c);
            area.Transform.Fill();
            var inner = new SceneObject("Inner", area);
            inner.Transform.Fill();
            button = Widgets.Button(inner, "Btn", "Go", 100, 100, 200, 80);
            button.OnClick.AddListener(() => clicks++);
            toggle = Widgets.Toggle(inner, "Tog", "T", 100, 300, 200, 40);
            // The flags are set on the controls themselves here, whereas the group cases below
            // never touch them and still have to disable both.
            if (how == Lock.ButtonOff) { button.Interactable = false; toggle.Interactable = false; }
            if (how is Lock.GroupOff or Lock.GroupOffChildIgnores) area.AddComponent<CanvasGroup>().Interactable = false;
            if (how == Lock.GroupOffChildIgnores) inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        });
        f.Tap("Btn");
        f.Tap("Tog");
        Assert.Equal(reacts ? 1 : 0, clicks);
        Assert.Equal(reacts, toggle.IsOn);
        // The state must follow the effective setting, so a button disabled only by a group above
        // it also reports Disabled.
        Assert.Equal(reacts, button.State != SelectionState.Disabled);
    }

    /// <summary>
    /// Records the drag callbacks in the order they arrive. It handles no clicks, so a press on a
    /// row inside it can still belong to the row.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// A move of 2 stays under the drag threshold and counts as a click on the row. A move of 30
    /// passes it, so the list receives the drag and the row gets no click. A single move is enough
    /// to give both begin and drag.
    /// </summary>
    [Theory]
    [InlineData(2f, "", 1)]
    [InlineData(30f, "begin,drag,end", 0)]
    public void MovingPastTheDragThresholdStartsADragThatCancelsTheClickBelow(float move, string calls, int clicks)
    {
        int clicked = 0;
        DragRecorder rec = null!;
        using var f = UiScreen.Open(c =>
        {
            // A scrolling list: the list takes drags, its rows take clicks.
            var list = Widgets.Panel(c, "List", 100, 100, 400, 400);
            rec = list.SceneObject.AddComponent<DragRecorder>();
            Widgets.Button(list.SceneObject, "Row", "Row", 10, 10, 380, 60).OnClick.AddListener(() => clicked++);
        });
        f.Ui.PointerDown(300, 140);
        f.Ui.PointerMove(300, 140 + move);
        f.Ui.PointerUp(300, 140 + move);
        f.Step();
        Assert.Equal(calls, string.Join(",", rec.Calls));
        Assert.Equal(clicks, clicked);
    }

    /// <summary>
    /// The sizes are a wide, a square and an extra-wide window, so the canvas is fitted differently
    /// each time. Converting with ToPixels and sending the result as pixel input must lead back to
    /// the same canvas point.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void PixelInputIsMappedThroughTheCanvasFit(int w, int h)
    {
        int clicks = 0;
        using var f = UiScreen.Open(c => Widgets.Button(c, "B", "B", 700, 400, 200, 100).OnClick.AddListener(() => clicks++), w, h);
        var t = CanvasScaler.For(w, h);
        var centre = t.ToPixels(new System.Numerics.Vector2(800, 450));
        f.Ui.PointerDownPixels(centre.X, centre.Y);
        f.Ui.PointerUpPixels(centre.X, centre.Y);
        f.Step();
        Assert.Equal(1, clicks);
        // Just outside the button, in pixels.
        var outside = t.ToPixels(new System.Numerics.Vector2(699, 450));
        f.Ui.PointerDownPixels(outside.X, outside.Y);
        f.Ui.PointerUpPixels(outside.X, outside.Y);
        f.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Highlighting comes with the first step, while the tooltip waits. After 0.5 in total there is
    /// still no text and after 0.7 there is, so the delay has to stay between those two for this
    /// test to pass.
    /// </summary>
    [Fact]
    public void HoverHighlightsAndATooltipShowsAfterADelay()
    {
        Button icon = null!;
        using var f = UiScreen.Open(c => icon = Widgets.IconButton(c, "Icon", "?", "Help", 100, 100, 48));
        f.Ui.PointerMove(124, 124);
        f.StepFor(0.1f);
        Assert.Equal(SelectionState.Highlighted, icon.State);
        for (int i = 0; i < 4; i++) f.StepFor(0.1f);
        Assert.Null(f.Ui.Tooltip.Text);
        f.StepFor(0.1f);
        f.StepFor(0.1f);
        Assert.Equal("Help", f.Ui.Tooltip.Text);
        // Moving away must clear both the text and the highlight within one step, with no delay of
        // its own.
        f.Ui.PointerMove(600, 600);
        f.StepFor(0.1f);
        Assert.Null(f.Ui.Tooltip.Text);
        Assert.Equal(SelectionState.Normal, icon.State);
    }

    /// <summary>
    /// Handlers run only inside a frame. Tap on f.Ui merely queues the input, so the count stays 0
    /// until Step.
    /// </summary>
    [Fact]
    public void InputQueuedByTheHostWaitsForTheNextFrame()
    {
        int clicks = 0;
        using var f = UiScreen.Open(c => Widgets.Button(c, "B", "B", 100, 100, 100, 100).OnClick.AddListener(() => clicks++));
        f.Ui.Tap(150, 150);
        Assert.Equal(0, clicks);
        f.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TouchPointersAreIndependent()
    {
        int a = 0, b = 0;
        using var f = UiScreen.Open(c =>
        {
            Widgets.Button(c, "A", "A", 100, 100, 100, 100).OnClick.AddListener(() => a++);
            Widgets.Button(c, "B", "B", 300, 100, 100, 100).OnClick.AddListener(() => b++);
        });
        // The last argument identifies the pointer. Both are down together and are released in the
        // opposite order, so each needs its own record of what it pressed.
        f.Ui.PointerDown(150, 150, 1);
        f.Ui.PointerDown(350, 150, 2);
        f.Ui.PointerUp(350, 150, 2);
        f.Ui.PointerUp(150, 150, 1);
        f.Step();
        Assert.Equal((1, 1), (a, b));
    }

    /// <summary>
    /// The view shows 100 units of content 400 high, so the offset ranges from 0 to 300. A tap at y
    /// lands on content position y - 100 + offset, and dividing that by the row height of 40 gives
    /// the row.
    /// </summary>
    [Fact]
    public void AScrollListMovesByDragAndWheelAndItsRowsStillClick()
    {
        ScrollView view = null!;
        var clicked = new List<int>();
        using var f = UiScreen.Open(c =>
        {
            view = Widgets.ScrollList(c, "List", 100, 100, 300, 100, 400);
            for (int i = 0; i < 10; i++)
            {
                // The handler needs its own copy, because a for loop has a single variable that
                // all the closures would share and see at its final value of 10.
                int n = i;
                Widgets.Button(view.Content!.SceneObject, "Row" + i, "Row " + i, 0, i * 40, 300, 40).OnClick.AddListener(() => clicked.Add(n));
            }
        });
        f.Tap(200, 110);
        Assert.Equal([0], clicked);
        // Drag the list up by 100: row 3 (120..160 in the list) comes to 20..60 in the view.
        f.Ui.PointerDown(200, 180);
        // Moves in small steps, as a real drag does. The offset must end at the full 100, so the
        // distance used up by the drag threshold is not lost.
        for (int y = 170; y >= 80; y -= 10) f.Ui.PointerMove(200, y);
        f.Ui.PointerUp(200, 80);
        f.Step();
        Assert.Equal(100f, view.Offset, 2);
        Assert.Equal([0], clicked);
        // 140 - 100 + 100 = 140 in the content, which lies in row 3. The drag itself must not have
        // clicked any row.
        f.Tap(200, 140);
        Assert.Equal([0, 3], clicked);
        // The wheel scrolls too, and never past either end.
        f.Ui.PointerMove(200, 150);
        // Far more than the content allows, so the offset stops at 400 - 100 = 300. The tap at 190
        // then hits content position 390, in row 9.
        f.Ui.PointerScroll(0, -10);
        f.Step();
        Assert.Equal(300f, view.Offset, 2);
        f.Tap(200, 190);
        Assert.Equal([0, 3, 9], clicked);
        // Rows scrolled out of the view take no presses.
        Assert.Null(f.Ui.PressTargetAt(new(200, 90)));
        // Scrolls back by more than the remaining distance, so the offset must stop at exactly 0.
        f.Ui.PointerScroll(0, 20);
        f.Step();
        Assert.Equal(0f, view.Offset);
    }
}
