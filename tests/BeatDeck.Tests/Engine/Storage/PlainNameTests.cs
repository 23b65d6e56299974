/*
 * Pins down which texts are taken as a plain file name and what is said about the others. Problem
 * gives null for a good name and a reason otherwise, and PathIn must agree by giving a path or
 * null. PathProblem judges the parts of a library prefix, and Shown makes a name printable.
 */
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Engine.Storage;

public class PlainNameTests
{
    [Theory]
    [InlineData("s1", null)]
    [InlineData("Mic Recording (2)", null)]
    [InlineData("take.v2", null)]
    [InlineData("", "empty")]
    [InlineData("..", "points at a folder")]
    [InlineData(".", "points at a folder")]
    [InlineData("/elsewhere/x", "folder separator")]
    [InlineData("../../elsewhere/x", "folder separator")]
    [InlineData("a\\b", "folder separator")]
    [InlineData("C:x", "drive")]
    [InlineData("s1\0", "control character")]
    [InlineData("s\n1", "control character")]
    public void Only_a_plain_file_name_is_taken(string name, string? problem)
    {
        var got = PlainName.Problem(name);
        if (problem == null) Assert.Null(got);
        else Assert.Contains(problem, got);
        Assert.Equal(problem == null, PlainName.PathIn("/data", name, ".wav") != null);
    }

    [Fact]
    public void A_name_too_long_for_a_file_system_is_refused()
    {
        Assert.Null(PlainName.Problem(new string('a', 255)));
        // The extension counts: 251 + 4 is 255, the longest allowed, while 252 + 4 is 256.
        Assert.NotNull(PlainName.PathIn("/data", new string('a', 251), ".wav"));
        Assert.Null(PlainName.PathIn("/data", new string('a', 252), ".wav"));
        // The limit is in bytes, not characters: 128 letters of two UTF-8 bytes each make 256.
        Assert.Contains("longer than 255 bytes", PlainName.Problem(new string('é', 128)));
    }

    [Theory]
    [InlineData("drums", null)]
    [InlineData("drums/", null)]
    [InlineData("drums/10", null)]
    [InlineData("packs/ep/bass", null)]
    [InlineData("/drums", "empty")]
    [InlineData("../drums", "points at a folder")]
    [InlineData("drums//1", "empty")]
    [InlineData("drums\\1", "separator")]
    [InlineData("drums/\u0007", "control character")]
    public void A_library_prefix_is_plain_names_joined_by_slashes(string prefix, string? problem)
    {
        // One trailing slash is accepted, while a leading or doubled slash leaves an empty part.
        var got = PlainName.PathProblem(prefix, prefix: true);
        if (problem == null) Assert.Null(got);
        else Assert.Contains(problem, got);
    }

    [Fact]
    public void A_name_is_shown_with_its_control_characters_escaped() =>
        Assert.Equal("\"s1\\x00\\n\\x1B[2J\"", PlainName.Shown("s1\0\n\u001b[2J"));
}
