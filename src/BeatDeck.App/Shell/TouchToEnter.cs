using System.Collections;
using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>
/// The cover over the main screen: a tap removes it a second later; the tutorial button opens the
/// tutorial page a second after its tap. Each tap runs on its own; a second tap cancels nothing.
/// </summary>
public sealed class TouchToEnter : Component
{
    public const float Delay = 1f;

    [SceneBinding] public SceneObject? touchScreen;
    /// <summary>The page to open; null takes it from the settings when the button is pressed.</summary>
    public string? tutorialsUrl;

    [SceneBinding]
    public void TouchStart() => StartCoroutine(TouchWait());

    [SceneBinding]
    public void Tutorials() => StartCoroutine(TutorialsWait());

    private IEnumerator TouchWait()
    {
        yield return new WaitForSeconds(Delay);
        if (touchScreen == null)
        {
            Unset.Report(this, nameof(touchScreen));
            yield break;
        }
        touchScreen.SetActive(false);
    }

    private IEnumerator TutorialsWait()
    {
        yield return new WaitForSeconds(Delay);
        var address = tutorialsUrl ?? TutorialPage.Address(Runtime.Current);
        if (!TutorialPage.IsOpenable(address))
        {
            Log.Write($"Not opening the tutorial page {Printable.Escape(address)}: only http, https and file addresses are opened");
            yield break;
        }
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && !TutorialPage.IsShippedPage(address, Runtime.Current.Launch.BaseDirectory))
        {
            Log.Write($"Not opening the tutorial page {Printable.Escape(address)}: a file address must name a page in the app's docs folder");
            yield break;
        }
        Application.OpenUrl(address);
    }
}
