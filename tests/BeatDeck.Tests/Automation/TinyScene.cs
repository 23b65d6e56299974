/*
 * Builds two scenes in code and runs scripts on them in a headless host. Host registers both
 * scenes, starts the chosen one and gives the host to the caller, who must dispose it. Run then
 * parses a script, hands it to that host and steps frames until the script ends. Names, positions
 * and start values in the scenes are what the script tests assert, so changing one here changes
 * expectations there.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Automation;

/// <summary>A small scene with one of each control, and a host running it headless.</summary>
internal static class TinyScene
{
    public const string Name = "Tiny";

    /// <summary>
    /// Gives expect-log a line to find. It logs from Start, so the message belongs to the running
    /// scene and not to its construction.
    /// </summary>
    private sealed class Greeter : Component
    {
        protected internal override void Start() => Log.Write("Tiny started");
    }

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var root = new SceneObject("Root");
        root.AddComponent<Canvas>();
        root.AddComponent<Greeter>();
        root.Transform.Fill();

        var title = new SceneObject("Title", root);
        title.Transform.Place(100, 50, 400, 40);
        title.AddComponent<Label>().Text = "Hello";

        var go = new SceneObject("Go", root);
        go.Transform.Place(100, 120, 200, 60);
        var goImage = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = goImage;
        var caption = new SceneObject("Caption", go);
        caption.Transform.Fill();
        caption.AddComponent<Label>().Text = "Go";
        // Captured by the listener and shared by every way of clicking the button, so a tap
        // followed by the space key reads 1, then 2.
        int clicks = 0;
        button.OnClick.AddListener(() => title.GetComponent<Label>()!.Text = $"Clicked {++clicks}");
        // Key bindings belong to the running runtime, so the scene can only be built while one is
        // current.
        Runtime.Current.Ui.Keys.Bind(Key.Space, button);

        var check = new SceneObject("Check", root);
        check.Transform.Place(100, 200, 40, 40);
        check.AddComponent<Image>();
        check.AddComponent<Toggle>().IsOn = true;

        var level = new SceneObject("Level", root);
        level.Transform.Place(100, 260, 400, 30);
        level.AddComponent<Image>();
        var slider = level.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.Value = 3;

        var choice = new SceneObject("Choice", root);
        choice.Transform.Place(100, 320, 300, 40);
        choice.AddComponent<Image>();
        var dd = choice.AddComponent<Dropdown>();
        dd.Options.AddRange(["Low", "Mid", "High"]);
        dd.Value = 1;
        // Stays at "Mid" whatever a script tries, which lets a test see select fail on a drop-down
        // that does not open.
        dd.Interactable = false;

        var pick = new SceneObject("Pick", root);
        pick.Transform.Place(600, 320, 300, 40);
        pick.AddComponent<Image>();
        var pd = pick.AddComponent<Dropdown>();
        pd.Options.AddRange(["One", "Two", "Three", "Four"]);
        // Reports the picked option by text in the title, so a script can check the choice without
        // reading the drop-down.
        pd.ValueChanged.AddListener(i => title.GetComponent<Label>()!.Text = $"Picked {pd.Options[i]}");

        var secret = new SceneObject("Secret", root);
        secret.AddComponent<Label>().Text = "hidden";
        secret.SetActive(false);

        var ghost = new SceneObject("Ghost", root);
        // Hides by transparency alone: Ghost and Inner remain active, unlike Secret above.
        ghost.AddComponent<CanvasGroup>().Alpha = 0;
        new SceneObject("Inner", ghost).AddComponent<Label>().Text = "faded";
    });

    /// <summary>The scene of look-alike parts: what counts as shown, repeated child names, a list, a field.</summary>
    public const string Parts = "TinyParts";

    /// <summary>
    /// Writes the click count carried by the event, not a count of its own, so the test sees how
    /// the event system groups clicks. Status must be set before the first click.
    /// </summary>
    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public Label? Status;
        public void OnPointerClick(PointerEventData e) => Status!.Text = $"clicks {e.ClickCount}";
    }

    /// <summary>
    /// Returns the Image, through whose SceneObject callers add children or controls. Positions are
    /// relative to the parent: Browse at 10, 10 lies inside its card wherever the card is.
    /// </summary>
    private static Image Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(x, y, w, h);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Fills the parent and ignores raycasts, so a click on the words goes to the graphic beneath,
    /// which holds the button or field.
    /// </summary>
    private static Label Text(SceneObject parent, string name, string text)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Fill();
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.RaycastTarget = false;
        return l;
    }

    private static void RegisterParts() => SceneManager.Register(Parts, _ =>
    {
        var root = new SceneObject("Root");
        root.AddComponent<Canvas>();
        root.Transform.Fill();
        var status = Box(root, "Status", 0, 0, 400, 40);
        var label = Text(status.SceneObject, "Text", "");

        // A check box as the widgets build one: a clear hit area over a box holding the mark.
        var tick = Box(root, "Tick", 0, 50, 200, 40);
        // A clear image still takes clicks. Box and Mark below give up theirs, so a click anywhere
        // in the row reaches the Toggle on Tick.
        tick.Color = Color.Clear;
        var tickBox = Box(tick.SceneObject, "Box", 0, 0, 40, 40);
        tickBox.RaycastTarget = false;
        var mark = Box(tickBox.SceneObject, "Mark", 5, 5, 30, 30);
        mark.RaycastTarget = false;
        var toggle = tick.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        // Starts hidden to match a toggle that is off; the first tap must turn it on.
        mark.Enabled = false;

        Box(root, "Clear", 0, 100, 40, 40).Color = Color.Clear;
        Box(root, "Hidden", 50, 100, 40, 40).Enabled = false;
        var meter = Box(root, "Meter", 100, 100, 40, 40);
        meter.Filled = true;
        meter.FillAmount = 0;
        Box(root, "Offscreen", 1700, 100, 40, 40);
        // A single space, so the label has content but nothing to draw and has to count as not
        // shown.
        Text(root, "Blank", " ");

        var faded = new SceneObject("Faded", root);
        faded.Transform.Place(0, 150, 200, 40);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        Box(faded, "FadedBox", 0, 0, 200, 40);

        // Under is left active itself and is hidden just by its parent being switched off.
        var off = new SceneObject("Off", root);
        off.Transform.Place(0, 200, 200, 40);
        Text(off, "Under", "asleep");
        off.SetActive(false);

        // Windows repeat child names: three cards with a Browse each, the first one put away.
        for (int i = 0; i < 3; i++)
        {
            var card = Box(root, "Card" + i, 500 + i * 220, 0, 200, 100).SceneObject;
            var browse = Box(card, "Browse", 10, 10, 180, 40);
            // A for loop has one variable for all its turns, so the listener needs its own copy;
            // without it every card would report "Browse 3".
            int n = i;
            browse.SceneObject.AddComponent<Button>().OnClick.AddListener(() => label.Text = $"Browse {n}");
            if (i == 0) card.SetActive(false);
        }
        // A root of the same name: its path from a root wins over the cards' path ends.
        var card2Root = new SceneObject("Card2");
        // Its Browse sits at y 800, clear of the cards in the top 100, so a click there cannot
        // land on a card.
        card2Root.AddComponent<Canvas>();
        card2Root.Transform.Fill();
        Box(card2Root, "Browse", 500, 800, 180, 40).SceneObject.AddComponent<Button>().OnClick.AddListener(() => label.Text = "Browse root");

        // A list 100 high showing rows of 40 from a content of ten.
        var view = Box(root, "List", 0, 300, 300, 100);
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.SceneObject);
        // Ten rows of 40 make the 400 of height. At rest the view covers 0 to 100, so Row0 and
        // Row1 fit, Row2 is cut in half and Row3 starts below the mask.
        content.Transform.Place(0, 0, 300, 400);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content.Transform;
        for (int i = 0; i < 10; i++) Text(Box(content, "Row" + i, 0, i * 40, 300, 40).SceneObject, "Text", "row " + i);

        var field = Box(root, "Field", 0, 450, 300, 40);
        var input = field.SceneObject.AddComponent<TextInput>();
        // The label is attached before the text is set, so the field has somewhere to show
        // "hello".
        input.TextComponent = Text(field.SceneObject, "Text", "");
        input.Text = "hello";

        var twice = Box(root, "Twice", 0, 500, 100, 40);
        twice.SceneObject.AddComponent<ClickCounter>().Status = label;
    });

    /// <summary>
    /// The default data folder gets a fresh name per call, so hosts do not share saved state, and
    /// the fixed seed keeps runs repeatable. A start that fails ends the test here.
    /// </summary>
    public static HeadlessHost Host(string? dataDir = null, string scene = Name)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = dataDir ?? Path.Combine(Path.GetTempPath(), "bd-tiny-" + Guid.NewGuid().ToString("N")),
            Seed = 1,
            Logger = new Logger(),
            RegisterScenes = () => { Register(); RegisterParts(); },
        });
        Assert.True(host.Start(scene));
        return host;
    }

    /// <summary>Runs a script to its end; returns the runner and what it wrote to stderr.</summary>
    public static (ScriptRunner Runner, string Errors) Run(HeadlessHost host, string script, int maxFrames = 10_000)
    {
        // A syntax error throws from Parse before any frame runs. maxFrames bounds a script that
        // would not end, and the assertion turns that into a clear failure; 10,000 frames are
        // about 167 seconds of virtual time.
        var errors = new StringWriter();
        var runner = host.RunScript(ScriptParser.Parse(script), errors);
        host.Run(maxFrames);
        Assert.True(runner.Finished || runner.QuitRequested, "the script did not end");
        return (runner, errors.ToString());
    }
}
