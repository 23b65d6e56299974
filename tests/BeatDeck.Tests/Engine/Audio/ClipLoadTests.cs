/*
 * Loads WAV files through AudioClipLoader against a live Runtime, and checks when a load
 * completes, what clip it gives and how it fails. The constructor makes a Runtime over a fresh
 * temporary folder and makes it current, so the loader and the coroutines run against it; Dispose
 * takes both down. A load moves in two steps: a worker does the reading and decoding, then a call
 * to Frame makes the result visible. LoadToEnd walks through those steps in that order, while two
 * tests drive them by hand to look at the moments in between.
 */
using System.Collections;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public sealed class ClipLoadTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("clipload");
    private readonly Runtime _rt;

    public ClipLoadTests()
    {
        var logger = new Logger();
        logger.AddSink(new MemoryLogSink());
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir.FullName, Logger = logger, Seed = 1 });
        _rt.MakeCurrent();
    }

    public void Dispose()
    {
        // The runtime goes first, because the folder deleted next is its DataFolder and holds the
        // files its loads read.
        _rt.Dispose();
        _dir.Delete(true);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir.FullName, name)).FullName;

    /// <summary>
    /// Serves good and bad URLs alike: a failed load also finishes its worker step and is published
    /// by the next frame, so callers read Clip or Error from the returned operation.
    /// </summary>
    private ClipLoadOperation LoadToEnd(string url)
    {
        var op = AudioClipLoader.Load(url);
        Assert.False(op.IsDone); // never in the frame that asked
        Assert.True(op.WaitForWorker(TimeSpan.FromSeconds(30)));
        _rt.Frame(1 / 60f);
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public void In_virtual_time_a_load_is_done_in_the_frame_after_it_began_however_slow_the_worker()
    {
        // A large file keeps the worker busy well past one frame on any machine.
        var dir = Folder("big");
        // 120 s of stereo is 10,584,000 samples, about 21 MB of 16-bit data to read and decode.
        File.WriteAllBytes(Path.Combine(dir, "long.wav"), WavFixture.Pcm16(2, 44100, new float[2 * 44100 * 120]));
        // With this set, Frame itself has to wait for the worker, which is why WaitForWorker is
        // not called here.
        _rt.AwaitBackgroundWork = true;
        var op = AudioClipLoader.Load("file://" + dir + "/long.wav");
        Assert.False(op.IsDone);
        _rt.Frame(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(44100 * 120, op.Clip!.Frames);
    }

    /// <summary>
    /// In the patterns {0} is the folder's raw path and {1} the same path percent-encoded; both
    /// must reach the same file.
    /// </summary>
    public static TheoryData<string, string> Urls => new()
    {
        { "my data", "file://{0}/s3.wav" },
        { "my data", "file://{1}/s3.wav" },
        { "Dür & Moll #1 (100%)", "file://{0}/s3.wav" },
        { "Dür & Moll #1 (100%)", "file://{1}/s3.wav" },
        { "a%20b", "file://{0}/s3.wav" }, // a folder really named with a percent sign
        { "plain", "FILE://localhost{0}/s3.wav" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Loads_from_raw_and_percent_encoded_paths(string folder, string pattern)
    {
        var dir = Folder(folder);
        File.WriteAllBytes(Path.Combine(dir, "s3.wav"), WavFixture.Pcm16(1, 44100, [0.5f, -0.5f]));
        // Encoding segment by segment keeps the slashes: "/tmp/my data" becomes "/tmp/my%20data".
        // The empty segment before the leading slash keeps the path rooted.
        string encoded = string.Join("/", dir.Split('/').Select(Uri.EscapeDataString));
        var op = LoadToEnd(string.Format(pattern, dir, encoded));
        Assert.Null(op.Error);
        Assert.Equal(("s3", 2, 44100), (op.Clip!.Name, op.Clip.Frames, op.Clip.Frequency));
    }

    [Theory]
    [InlineData("my data")]
    [InlineData("Dür & Moll #1 (100%)")]
    [InlineData("x%41?y")]
    [InlineData("é/ü #2")]
    public void A_file_url_escapes_every_segment_and_decodes_to_the_same_path(string folder)
    {
        // No file is created, as only the mapping between path and URL is tested. The slash in
        // "é/ü #2" makes two folders.
        string path = Path.Combine(_dir.FullName, folder, "s3.wav");
        string url = AudioClipLoader.FileUrl(path);
        Assert.StartsWith("file:///", url, StringComparison.Ordinal);
        // The check starts after the scheme. Comparing with '~', the last printable ASCII
        // character, also catches unescaped letters such as 'ü'.
        Assert.DoesNotContain(url["file://".Length..], c => c is ' ' or '#' or '?' or > '~');
        Assert.True(AudioClipLoader.TryGetLocalPath(url, out var back, out var error), error);
        Assert.Equal(path, back);
    }

    [Fact]
    public void A_routine_waiting_on_the_load_resumes_with_the_clip()
    {
        var path = Path.Combine(Folder("my data"), "s7.wav");
        File.WriteAllBytes(path, WavFixture.Pcm16(2, 22050, [0.25f, 0.25f]));
        AudioClip? got = null;
        ClipLoadOperation? op = null;
        int resumedAt = -1;
        IEnumerator Routine()
        {
            op = AudioClipLoader.Load("file://" + path);
            yield return op;
            got = op.Clip;
            resumedAt = _rt.FrameCount;
        }
        // One frame passes before the routine starts, so a resume in the later frame gives a
        // FrameCount above 1.
        _rt.Frame(1 / 60f);
        _rt.Coroutines.Start(null, Routine());
        // op is already set, because Start runs the routine up to its first yield before
        // returning.
        Assert.True(op!.WaitForWorker(TimeSpan.FromSeconds(60)));
        Assert.Null(got); // decoded, but the routine resumes only in a frame
        _rt.Frame(1 / 60f);
        Assert.Equal("s7", got?.Name);
        Assert.True(resumedAt > 1);
    }

    /// <summary>
    /// The third value is a fragment the error must contain; {0} in it and in the URL both become
    /// the test's folder.
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        { "missing file", "file://{0}/s5.wav", "File not found: {0}/s5.wav" },
        { "malformed file", "file://{0}/bad.wav", "bad.wav is not a readable WAV file: Not a WAV file" },
        { "folder", "file://{0}", "it is a folder" },
        { "web address", "http://example.com/s3.wav", "Only local files can be loaded (file:// URLs), not http" },
        { "other host", "file://server/share/s3.wav", "not files on another host" },
        { "no scheme", "{0}/s5.wav", "Not a file:// URL" },
        { "empty", "", "No URL was given" },
        { "null", null, "No URL was given" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_completes_later_with_an_error_naming_the_file(string what, string? pattern, string error)
    {
        var dir = Folder("x y");
        File.WriteAllText(Path.Combine(dir, "bad.wav"), "not audio at all");
        // string.Format throws on a null pattern, so the null URL goes round it and reaches the
        // loader as it is.
        string? url = pattern == null ? null : string.Format(pattern, dir);
        var op = LoadToEnd(url!);
        Assert.Null(op.Clip);
        Assert.True(op.Error?.Contains(string.Format(error, dir), StringComparison.Ordinal), $"{what}: {op.Error}");
    }
}
