using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Layers;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Bounce;

/// <summary>The Bounce panel on the real main screen: a bounce on a worker while the app runs, never an overwrite unasked, Cancel leaves nothing.</summary>
public class BouncePanelTests
{
    private static readonly SoundLibrary Library = new();

    private static AppRig Screen()
    {
        var rig = AppRig.Screen("Workspace", new RigSetup { Content = Library });
        var beat = new Beat { Name = "Night: drive/2" };
        beat.Layers[LoopLayers.All.Single(l => l.Name == "DrumKitLayer1").Index] = "ZOR Sounds/DrumSets/Drumset 003 - Velvet Rhythm";
        BeatScene.Find(rig.Rt.ActiveScene!)!.Apply(beat);
        rig.Step();
        rig.Tap("Bounce");
        return rig;
    }

    private static string Status(AppRig rig) => rig.Find("BounceStatus").GetComponent<Label>()!.Text;

    [Fact]
    public void ABounceRunsBesideTheAppAndAskedAgainReplacesOnlyWhenPressedTwice()
    {
        using var rig = Screen();
        Assert.True(rig.Find(BouncePanel.Name).ActiveInHierarchy);
        rig.Find("BounceBars").GetComponent<Dropdown>()!.Value = 1;
        rig.Find("BounceName").GetComponent<TextInput>()!.Text = "Night: drive/2";
        rig.Tap("BounceStart");
        rig.RunUntilReal(() => Status(rig).StartsWith("Done", StringComparison.Ordinal), "the bounce never finished");
        // Characters the file system does not take become "_"; the rest of the name is kept.
        var file = Path.Combine(rig.Folder, BouncePanelController.FolderName, "Night_ drive_2.wav");
        Assert.True(File.Exists(file), Status(rig));
        var written = File.GetLastWriteTimeUtc(file);
        Assert.Equal(44 + 4 * (long)Math.Round(240.0 / 112 * 44_100), new FileInfo(file).Length);
        Assert.True(rig.Find("BounceShowFolder").GetComponent<Button>()!.Interactable);

        rig.Tap("BounceStart");
        Assert.Equal("Night_ drive_2.wav is there already: Bounce again to replace it", Status(rig));
        rig.Step(3);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        rig.Tap("BounceStart");
        rig.RunUntilReal(() => Status(rig).StartsWith("Done", StringComparison.Ordinal), "the second bounce never finished");
    }

    [Fact]
    public void CancelLeavesNoFileUnderTheName()
    {
        using var rig = Screen();
        rig.Find("BounceBars").GetComponent<Dropdown>()!.Value = BouncePanelController.BarChoices.Length - 1;
        rig.Find("BounceName").GetComponent<TextInput>()!.Text = "gone";
        rig.Tap("BounceStart");
        rig.Tap("BounceCancel");
        rig.RunUntilReal(() => Status(rig).StartsWith("Cancelled", StringComparison.Ordinal), "the bounce was never cancelled");
        var folder = Path.Combine(rig.Folder, BouncePanelController.FolderName);
        Assert.Empty(Directory.GetFiles(folder));
    }
}
