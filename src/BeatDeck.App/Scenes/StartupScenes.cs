/*
 * Puts the start-up scenes into the scene manager and assembles the three that come before the
 * main screen. Register only hands over builders; each builder runs later with its scene, creates
 * its own canvas and leaves the rest to the components it adds. The title and logo cards carry a
 * timer and a skip control that are given the same next scene, while the loading scene names the
 * main scene as the one to load. No state is kept here, so the scenes are linked only by their
 * names.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Scenes;

/// <summary>The start-up chain: the title card, the logo card, the loading ring, then the main screen.</summary>
public static class StartupScenes
{
    public static void Register()
    {
        SceneManager.Register(AppScenes.FirstScene, BuildTitle);
        SceneManager.Register(AppScenes.LogoIntro, BuildLogo);
        SceneManager.Register(AppScenes.Loading, BuildLoading);
        // The explicit delegate type picks the builder that yields progress, where the three above
        // return nothing. With the five shipped windows it counts 4 + 5 = 9 steps, so its first
        // report is 1/9, about 0.11, and its last is 1.
        SceneManager.Register(AppScenes.MainScene, new SceneBuilder(MainScreen.Build));
    }

    private static void BuildTitle(Scene scene)
    {
        var root = Widgets.Canvas("TitleCard");
        Widgets.Fill(root, "Background", Theme.Background);

        var eq = new SceneObject("Equalizer", root);
        eq.Transform.Place(80, 470, 1440, 250);
        var reflection = new SceneObject("Reflection", root);
        // Same left edge and width as the equalizer, so the columns line up; the equalizer ends at
        // 470 + 250 = 720, which leaves a gap of 6.
        reflection.Transform.Place(80, 726, 1440, 100);
        var bars = eq.AddComponent<EqualizerBars>();
        bars.reach = 0.95f;
        for (int i = 0; i < 40; i++)
        {
            // Dividing by 39f, not 40, lets the last bar (i = 39) reach the Melody colour exactly;
            // an integer divisor would leave the first 39 bars all in the Starter colour.
            var col = Color.Lerp(Palette.Starter, Palette.Melody, i / 39f);
            bars.bars.Add(Widgets.Fill(eq, $"Bar{i}", col.WithAlpha(0.8f), ImageShape.Rounded, radius: 6).Transform);
            bars.mirror.Add(Widgets.Fill(reflection, $"Bar{i}", col.WithAlpha(0.16f), ImageShape.Rounded, radius: 6).Transform);
        }
        // Runs after the loop, once both lists hold their 40 bars in matching order.
        bars.Layout(0);

        var words = new SceneObject("Words", root);
        words.Transform.Fill();
        // The group sits on the words alone, so the bars and background stay out of the fade,
        // which ends at 0.3 + 1.2 = 1.5.
        var group = words.AddComponent<CanvasGroup>();
        var fade = words.AddComponent<FadeIn>();
        fade.group = group;
        fade.delay = 0.3f;
        fade.duration = 1.2f;
        var mark = Widgets.FillLabel(words, "Wordmark", "BeatDeck", 128f, Theme.Text, TextAlign.Center, bold: true);
        mark.Transform.Center(0.5f, 0.5f, 1200, 170, 0, 170);
        var tag = Widgets.FillLabel(words, "Tagline", "Loops, pads and your own sounds. Make a beat in a minute.", Theme.Header, Theme.Muted, TextAlign.Center);
        tag.Transform.Center(0.5f, 0.5f, 1200, 40, 0, 60);

        new SceneObject("Timer", root).AddComponent<LogoIntroTimer>();
        CardSkip.Build(root, LogoIntroTimer.NextScene);
        // The same flag hides the main screen's cover, so one setting covers both ends of the
        // chain.
        if (AppScenes.IntroSkipped) new SceneObject("SkipIntro", root).AddComponent<SkipIntro>();
    }

    private static void BuildLogo(Scene scene)
    {
        var root = Widgets.Canvas("LogoCard");
        Widgets.Fill(root, "Background", Theme.Background);

        var card = new SceneObject("Card", root);
        card.Transform.Center(0.5f, 0.5f, 520, 520, 0, 30);
        var group = card.AddComponent<CanvasGroup>();
        var fade = card.AddComponent<FadeIn>();
        fade.group = group;
        fade.duration = 0.8f;

        // The studio mark: four level bars inside a ring.
        var ring = Widgets.Fill(card, "Ring", Palette.Melody, ImageShape.Ring);
        ring.Thickness = 14;
        ring.Transform.Center(0.5f, 0.62f, 260, 260);
        // Heights and colours pair up by index, so both arrays need an entry for each of the four
        // bars.
        float[] heights = [70, 120, 150, 95];
        Color[] cols = [Palette.BassDrum, Palette.DrumKit, Palette.DrumRoll, Palette.Melody];
        for (int i = 0; i < 4; i++)
        {
            var bar = Widgets.Fill(ring.SceneObject, $"Bar{i}", cols[i], ImageShape.Rounded, radius: 8);
            // Centres fall at -57, -19, 19 and 57, symmetric about the ring's middle; a pitch of
            // 38 less the width of 26 leaves gaps of 12.
            bar.Transform.Center(0.5f, 0.5f, 26, heights[i], -57 + i * 38, 0);
        }
        var name = Widgets.FillLabel(card, "Studio", "BEATDECK STUDIO", Theme.Title, Theme.Text, TextAlign.Center, bold: true);
        name.Transform.Center(0.5f, 0.2f, 520, 56);
        var line = Widgets.FillLabel(card, "Presents", "sound toys for people who make music", Theme.Body, Theme.Muted, TextAlign.Center);
        line.Transform.Center(0.5f, 0.1f, 520, 30, 0, -8);

        new SceneObject("Timer", root).AddComponent<LoadingSceneTimer>();
        CardSkip.Build(root, LoadingSceneTimer.NextScene);
    }

    private static void BuildLoading(Scene scene)
    {
        var root = Widgets.Canvas("LoadingScreen");
        Widgets.Fill(root, "Background", Theme.Background);

        var track = Widgets.Fill(root, "Track", Theme.Raised, ImageShape.Ring);
        track.Thickness = 22;
        track.Transform.Center(0.5f, 0.5f, 300, 300, 0, 40);

        // The bar finds its parts by name among its children when it is created.
        var barObj = new SceneObject("RadialProgressBar", root);
        // Same centre, size and thickness as the track, so the fill runs exactly over it.
        barObj.Transform.Center(0.5f, 0.5f, 300, 300, 0, 40);
        var fill = Widgets.Fill(barObj, "Fill", Palette.Melody, ImageShape.Ring);
        fill.Thickness = 22;
        fill.Filled = true;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0;
        Widgets.FillLabel(barObj, "Text", "0%", Theme.Title, Theme.Text, TextAlign.Center, bold: true);
        // Added only after "Fill" and "Text" exist; moving this up or renaming either child would
        // break the lookup.
        var ring = barObj.AddComponent<RadialProgressBar>();

        var caption = Widgets.FillLabel(root, "Caption", "Setting up the studio", Theme.Header, Theme.Muted, TextAlign.Center);
        // The ring spans -110 to 190 about the centre and the caption -190 to -150, so 40 stays
        // clear between them.
        caption.Transform.Center(0.5f, 0.5f, 800, 40, 0, -170);

        var loaderObj = new SceneObject("Loader", root);
        var load = loaderObj.AddComponent<Load>();
        var display = loaderObj.AddComponent<LoadSceneAsync>();
        display.radialBar = ring;
        display.loader = load;
        display.sceneToLoad = AppScenes.MainScene;
    }
}
