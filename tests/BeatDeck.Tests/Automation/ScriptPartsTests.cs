/*
 * Runs short scripts against the TinyParts scene, whose objects look alike but differ in one
 * property that matters. The Run helper starts a fresh host per script and hands back the failure
 * count and the error text, so a clean script equals (0, ""). Most checks are made by the script
 * itself through expect-shown and expect-text, and the C# side then confirms that nothing failed.
 */
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Automation;

/// <summary>What scripts count as shown, how they name repeated children, and the wheel, typing and double clicks.</summary>
public class ScriptPartsTests
{
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), "bd-parts-" + Guid.NewGuid().ToString("N"), name);

    /// <summary>
    /// The host is disposed before the tuple reaches the caller, so just plain values leave here.
    /// Carriage returns are stripped because the error text may use the platform's line ending,
    /// while the tests compare against \n.
    /// </summary>
    private static (int Failures, string Errors) Run(string script)
    {
        using var host = TinyScene.Host(scene: TinyScene.Parts);
        var (runner, errors) = TinyScene.Run(host, script);
        return (runner.Failures, errors.Replace("\r", ""));
    }

    [Theory]
    [InlineData("Tick", true)]              // a clear hit area over a visible box
    [InlineData("Tick/Box", true)]
    [InlineData("Tick/Box/Mark", false)]    // a check mark that is off
    [InlineData("Clear", false)]            // only a clear hit area
    [InlineData("Hidden", false)]           // a disabled graphic
    [InlineData("Meter", false)]            // filled to nothing
    [InlineData("Blank", false)]            // a label with no text
    [InlineData("Offscreen", false)]        // outside the canvas
    [InlineData("Faded", false)]            // a group at alpha 0
    [InlineData("FadedBox", false)]
    [InlineData("Under", false)]            // an inactive parent
    [InlineData("List", true)]
    [InlineData("Row1", true)]
    [InlineData("Row3", false)]             // masked out below the list's view
    public void ShownIsWhatTheUserSees(string name, bool shown)
    {
        using var host = TinyScene.Host(scene: TinyScene.Parts);
        var dump = Temp("shown.json");
        // C# would format the bool as True or False, so the script words are spelled out. The dump
        // follows in the same script so that both answers describe the same scene.
        var (runner, errors) = TinyScene.Run(host, $"expect-shown {name} {(shown ? "true" : "false")}\ndump {dump}");
        Assert.Equal("", errors);
        Assert.Equal(0, runner.Failures);
        var objects = ((List<object?>)((Dictionary<string, object?>)Json.Parse(File.ReadAllText(dump))!)["objects"]!).Cast<Dictionary<string, object?>>();
        // The dump must agree with expect-shown. Single also requires that exactly one path ends
        // in the name, so a new object in the scene with the same path end would break this test.
        Assert.Equal(shown, objects.Single(o => ((string)o["path"]!).EndsWith("/" + name)).GetValueOrDefault("shown"));
    }

    [Fact]
    public void TheCheckMarkShowsOnceTheBoxIsTicked()
    {
        Assert.Equal((0, ""), Run("""
            tap Tick
            expect-shown Tick/Box/Mark true
            tap Tick
            expect-shown Mark false
            expect-shown Tick true
            """));
    }

    /// <summary>
    /// Path ends match on whole segments, which is why ard1/Browse finds nothing although
    /// Card1/Browse exists. Status has no label of its own; expect-text reads it from the child
    /// named Text.
    /// </summary>
    [Theory]
    [InlineData("tap Browse", "Browse 1", "")]                 // the first active one: Card0 is put away
    [InlineData("tap Card1/Browse", "Browse 1", "")]
    [InlineData("tap Root/Card2/Browse", "Browse 2", "")]
    [InlineData("tap Card2/Browse", "Browse root", "")]        // a path from a root comes first
    [InlineData("tap Card0/Browse", "", "'Card0/Browse' is not active")]
    [InlineData("tap ard1/Browse", "", "no object named 'ard1/Browse'")]
    public void NamesMayBeTheEndOfAPath(string tap, string status, string error)
    {
        var (failures, errors) = Run($"{tap}\nexpect-text Status \"{status}\"\nexpect-shown Card0/Browse false");
        Assert.Equal(error == "" ? 0 : 1, failures);
        Assert.Contains(error, errors);
    }

    /// <summary>
    /// The view is 100 high and the rows are 40. Three notches down and one up must leave an offset
    /// of at least 80, since Row1 spans 40 to 80 and has to be gone. The last scroll asks for more
    /// than the way back, so Row0 showing proves that the content stops at its top.
    /// </summary>
    [Fact]
    public void ScrollTurnsTheWheelOverTheObjectPositiveDown()
    {
        Assert.Equal((0, ""), Run("""
            scroll List 3
            expect-shown Row0 false
            expect-shown Row4 true
            scroll List -1
            expect-shown Row1 false
            expect-shown Row3 true
            scroll List -5
            expect-shown Row0 true
            expect-shown Row3 false
            """));
    }

    [Fact]
    public void TypeGoesToTheFocusedFieldAndFailsWithoutOne()
    {
        var (failures, errors) = Run("""
            type lost
            tap Field
            type " world"
            type "!"
            expect-text Field "hello world!"
            tap Tick
            type more
            expect-text Field "hello world!"
            """);
        Assert.Equal(2, failures);
        Assert.Contains("script line 1: type lost\n  no text field has the focus", errors);
        Assert.Contains("script line 7: type more\n  no text field has the focus", errors);
    }

    /// <summary>
    /// The click count goes on rising while clicks on one object follow quickly, so a tap right
    /// after a double click gives 3. A second's wait, or a click on another object in between,
    /// starts again at 1.
    /// </summary>
    [Theory]
    [InlineData("doubleclick Twice", "clicks 2")]
    [InlineData("doubleclick Twice\ntap Twice", "clicks 3")]
    [InlineData("tap Twice\nwait 1s\ntap Twice", "clicks 1")]
    [InlineData("tap Twice\ntap Tick\ntap Twice", "clicks 1")]
    public void DoubleClickCountsAsTwoClicksInQuickSuccession(string script, string status)
    {
        Assert.Equal((0, ""), Run($"{script}\nexpect-text Status \"{status}\""));
    }
}
