using System.Collections;
using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>
/// Drives a ring display from a pending scene load. The load is <see cref="asyncLoad"/> when the
/// scene set it, else the one that <see cref="loader"/> begins; until there is one the ring stays
/// where it is.
/// </summary>
public sealed class LoadSceneAsync : Component
{
    [SceneBinding] public RadialProgressBar? radialBar;
    public SceneLoadOperation? asyncLoad;
    /// <summary>Kept for the scene author; the load is found through <see cref="loader"/>.</summary>
    public string sceneToLoad = "";
    /// <summary>The component whose load this display follows.</summary>
    [SceneBinding] public Load? loader;

    protected override void Start()
    {
        if (radialBar == null)
        {
            Unset.Report(this, nameof(radialBar));
            return;
        }
        radialBar.OnChange(OnRadialBarChange);
        radialBar.OnDone(OnRadialBarDone);
        StartCoroutine(LoadAsyncScene());
    }

    public void OnRadialBarChange(float value) =>
        Log.Write("Radial progress is : " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnRadialBarDone() => Log.Write("Radial progress is done!");

    private IEnumerator LoadAsyncScene()
    {
        if (asyncLoad == null && loader == null)
        {
            Unset.Report(this, nameof(asyncLoad));
            yield break;
        }
        while (asyncLoad == null)
        {
            if (loader == null || loader.IsDestroyed) yield break;
            asyncLoad = loader.async;
            if (asyncLoad == null) yield return null;
        }

        asyncLoad.AllowSceneActivation = true;
        while (!asyncLoad.IsDone)
        {
            if (radialBar == null)
            {
                Unset.Report(this, nameof(radialBar));
                yield break;
            }
            radialBar.SetValue(Math.Clamp(asyncLoad.Progress / 0.9f, 0f, 1f));
            yield return null;
        }
    }
}
