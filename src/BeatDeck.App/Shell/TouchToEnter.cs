using System.Collections;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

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
    /// <summary>Says when the page could not be opened, and where it is.</summary>
    [SceneBinding] public Label? tutorialsStatus;

    [SceneBinding]
    public void TouchStart()
    {
        StartCoroutine(TouchWait());
        // The tap is seen to land: the cover fades out over the second it waits. A second tap does not restart it.
        if (_fadeStart < 0) StartCoroutine(FadeOut());
    }

    private double _fadeStart = -1;

    private IEnumerator FadeOut()
    {
        var group = touchScreen?.GetComponent<CanvasGroup>();
        if (group == null) yield break;
        _fadeStart = Time.Elapsed;
        while (touchScreen != null && touchScreen.ActiveSelf)
        {
            float t = (float)((Time.Elapsed - _fadeStart) / Delay);
            // Never quite gone until the wait hides it, so the cover still holds its keys and presses.
            group.Alpha = Math.Max(0.05f, 1f - t);
            yield return null;
        }
    }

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
            Say("The tutorial page was not opened: " + Printable.Escape(address) + " is not a web or file address");
            yield break;
        }
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && !TutorialPage.IsShippedPage(address, Runtime.Current.Launch.BaseDirectory))
        {
            Log.Write($"Not opening the tutorial page {Printable.Escape(address)}: a file address must name a page in the app's docs folder");
            Say("The tutorial page was not opened: " + Printable.Escape(address) + " is not a page of the app");
            yield break;
        }
        if (Application.TryOpenUrl(address, out var reason))
        {
            Say("");
            yield break;
        }
        // Nothing opened it: say so, with where the page is, so it can be opened by hand.
        string where = Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : address;
        Say("No browser opened the tutorial page (" + Printable.Escape(reason) + "). It is at " + Printable.Escape(where));
    }

    private void Say(string text)
    {
        if (tutorialsStatus != null) tutorialsStatus.Text = text;
    }
}
