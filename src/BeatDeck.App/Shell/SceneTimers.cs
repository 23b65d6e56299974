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

internal static class SceneTimer
{
    /// <summary>Waits <paramref name="seconds"/> of scene time, then enters <paramref name="scene"/>.</summary>
    public static IEnumerator LoadAfter(float seconds, string scene)
    {
        yield return new WaitForSeconds(seconds);
        SceneManager.LoadScene(scene);
    }
}
