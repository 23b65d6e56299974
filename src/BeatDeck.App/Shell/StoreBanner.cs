using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// A strip along the bottom of the window, over everything, shown while the preference store
/// cannot write to disk: what the user changes now would be gone after a restart, and they should
/// know before making more. It goes away with the first save that succeeds.
/// </summary>
public sealed class StoreBanner : Component
{
    public const string ObjectName = "StoreBanner";
    public const float Height = 44f;

    [SceneBinding] public SceneObject? strip;
    [SceneBinding] public Label? text;

    // The store's error the banner shows; the message is built only when it changes, not every frame.
    private string? _shownError;

    /// <summary>The banner's canvas, above the cover; it takes no presses, so nothing under it is cut off from the mouse.</summary>
    public static StoreBanner Build()
    {
        var canvas = Widgets.Canvas(ObjectName + "Canvas", 200);
        var strip = new SceneObject(ObjectName, canvas);
        strip.Transform.Place(0, RectTransform.ReferenceHeight - Height, RectTransform.ReferenceWidth, Height);
        var group = strip.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        Widgets.Fill(strip, "Background", Theme.Danger.WithAlpha(0.92f));
        var label = Widgets.FillLabel(strip, "Text", "", Theme.Body, Theme.Text, TextAlign.Center, bold: true);
        // A long folder path in the reason takes a second line rather than running off the window.
        label.Transform.Fill(16, 0, 16, 0);
        label.Wrap = true;
        var banner = canvas.AddComponent<StoreBanner>();
        banner.strip = strip;
        banner.text = label;
        strip.SetActive(false);
        return banner;
    }

    /// <summary>What the banner says for a store that cannot save, or null when saving works.</summary>
    public static string? Message(string? saveError) =>
        saveError == null ? null : "Changes are not being saved: " + Printable.Escape(saveError);

    protected override void LateUpdate()
    {
        var error = Runtime.Current.Preferences.SaveError;
        if (error == _shownError) return;
        _shownError = error;
        var message = Message(error);
        if (text != null) text.Text = message ?? "";
        strip?.SetActive(message != null);
    }
}
