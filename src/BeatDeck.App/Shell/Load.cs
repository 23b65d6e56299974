using System.Collections;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>
/// Lets the loading screen show for 150 frames, then loads the main scene asynchronously; the
/// new scene takes over as soon as it is built.
/// </summary>
public sealed class Load : Component
{
    public const int FramesBeforeLoad = 150;

    /// <summary>The scene to load, shared by every instance.</summary>
    public static string LoadScene = AppScenes.MainScene;

    /// <summary>The load this component began (null until then).</summary>
    public SceneLoadOperation? async;

    protected override void Start() => StartCoroutine(Loading());

    private IEnumerator Loading()
    {
        int counter = 0;
        do
        {
            yield return new WaitForEndOfFrame();
            counter++;
        }
        while (counter < FramesBeforeLoad);

        async = SceneManager.LoadSceneAsync(LoadScene);
        async.AllowSceneActivation = true;
        yield return async;
    }
}
