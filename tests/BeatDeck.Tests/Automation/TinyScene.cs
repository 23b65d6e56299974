using BeatDeck.Engine;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Automation;

/// <summary>A small scene with one of each control, and a host running it headless.</summary>
internal static class TinyScene
{
    public const string Name = "Tiny";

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
        int clicks = 0;
        button.OnClick.AddListener(() => title.GetComponent<Label>()!.Text = $"Clicked {++clicks}");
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
        dd.Interactable = false;

        var pick = new SceneObject("Pick", root);
        pick.Transform.Place(600, 320, 300, 40);
        pick.AddComponent<Image>();
        var pd = pick.AddComponent<Dropdown>();
        pd.Options.AddRange(["One", "Two", "Three", "Four"]);
        pd.ValueChanged.AddListener(i => title.GetComponent<Label>()!.Text = $"Picked {pd.Options[i]}");

        var secret = new SceneObject("Secret", root);
        secret.AddComponent<Label>().Text = "hidden";
        secret.SetActive(false);

        var ghost = new SceneObject("Ghost", root);
        ghost.AddComponent<CanvasGroup>().Alpha = 0;
        new SceneObject("Inner", ghost).AddComponent<Label>().Text = "faded";
    });

    public static HeadlessHost Host(string? dataDir = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = dataDir ?? Path.Combine(Path.GetTempPath(), "bd-tiny-" + Guid.NewGuid().ToString("N")),
            Seed = 1,
            Logger = new Logger(),
            RegisterScenes = Register,
        });
        Assert.True(host.Start(Name));
        return host;
    }

    /// <summary>Runs a script to its end; returns the runner and what it wrote to stderr.</summary>
    public static (ScriptRunner Runner, string Errors) Run(HeadlessHost host, string script, int maxFrames = 10_000)
    {
        var errors = new StringWriter();
        var runner = host.RunScript(ScriptParser.Parse(script), errors);
        host.Run(maxFrames);
        Assert.True(runner.Finished || runner.QuitRequested, "the script did not end");
        return (runner, errors.ToString());
    }
}
