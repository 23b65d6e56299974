using System.Collections;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>The first scene's timer: after 13 s it enters "Logo_Intro".</summary>
public sealed class LogoIntroTimer : Component
{
    public const string NextScene = AppScenes.LogoIntro;
    public const float Seconds = 13f;

    protected override void Start() => StartCoroutine(executeSomething());

    private IEnumerator executeSomething() => SceneTimer.LoadAfter(Seconds, NextScene);
}

/// <summary>The logo card's timer: after 6 s it enters "Loading Scene".</summary>
public sealed class LoadingSceneTimer : Component
{
    public const string NextScene = AppScenes.Loading;
    public const float Seconds = 6f;

    protected override void Start() => StartCoroutine(executeSomething());

    private IEnumerator executeSomething() => SceneTimer.LoadAfter(Seconds, NextScene);
}

/// <summary>
/// A click or any key on a start-up card goes on to the next card at once; the card's own timer
/// still moves on for a user who waits.
/// </summary>
public sealed class CardSkip : Component
{
    [SceneBinding] public string nextScene = "";
    private bool _gone;

    /// <summary>A clear button over the whole card and every key, all leading to <paramref name="next"/>.</summary>
    public static CardSkip Build(SceneObject root, string next)
    {
        var area = new SceneObject("SkipCard", root);
        area.Transform.Fill();
        var hit = area.AddComponent<Engine.Ui.Image>();
        hit.Color = Color.Clear;
        var button = area.AddComponent<Engine.Ui.Button>();
        var skip = area.AddComponent<CardSkip>();
        skip.nextScene = next;
        button.OnClick.AddListener(skip.Skip);
        var keys = Runtime.Current.Ui.Keys;
        keys.Bind(ActionTable.SkipCard, skip.Skip, area);
        return skip;
    }

    [SceneBinding]
    public void Skip()
    {
        // A click and a key in the same frame move on once.
        if (_gone || nextScene.Length == 0) return;
        _gone = true;
        SceneManager.LoadScene(nextScene);
    }
}

internal static class SceneTimer
{
    /// <summary>Waits <paramref name="seconds"/> of scene time, then enters <paramref name="scene"/>.</summary>
    public static IEnumerator LoadAfter(float seconds, string scene)
    {
        yield return new WaitForSeconds(seconds);
        SceneManager.LoadScene(scene);
    }
}
