/*
 * Covers recording saves and file checks where a link, pipe, device or folder sits at the path.
 * Each test gets a fresh root with two folders: data, where files are saved, and outside, which a
 * save must leave alone. The save tests plant a symbolic link, call RecordingWav.Write and then
 * look at both ends of the link; the others question SafeFile directly.
 */
using System.Runtime.InteropServices;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Engine.Storage;

/// <summary>Saves that no planted link can redirect, and reads that refuse what is not a regular file.</summary>
public sealed partial class SafeFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bd-safe-" + Guid.NewGuid().ToString("N"));
    private readonly string _data, _outside;

    public SafeFileTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes a named pipe through the C library; a result of 0 means success.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, int mode);

    /// <summary>
    /// Four mono samples, which the length check below relies on.
    /// </summary>
    private static readonly AudioClip Take = new("take", [0.1f, -0.2f, 0.3f, 0.25f], 1, 48_000);

    /// <summary>
    /// Creates the file that a save following a planted link would overwrite; its text shows
    /// whether that happened.
    /// </summary>
    private string Precious()
    {
        string target = Path.Combine(_outside, "precious.txt");
        File.WriteAllText(target, "keep me");
        return target;
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_removed_and_the_file_it_points_at_stays_as_it_was()
    {
        string target = Precious();
        string wav = Path.Combine(_data, "Mic Recording.wav");
        // Placed at the name the save uses while it is writing, before the finished file gets its
        // real name.
        File.CreateSymbolicLink(wav + RecordingWav.PartialSuffix, target);
        RecordingWav.Write(wav, Take, 32767f);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.False(SafeFile.IsLink(wav));
        // A 44-byte header plus four samples of two bytes each, so the take was written whole to a
        // file of its own.
        Assert.Equal(44 + 8, new FileInfo(wav).Length);
        Assert.False(SafeFile.Taken(wav + RecordingWav.PartialSuffix));
    }

    [Fact]
    public void A_dangling_link_at_the_temporary_name_creates_nothing_where_it_points()
    {
        string nowhere = Path.Combine(_outside, "planted");
        string wav = Path.Combine(_data, "Audio Recording.wav");
        File.CreateSymbolicLink(wav + RecordingWav.PartialSuffix, nowhere);
        RecordingWav.Write(wav, Take, 32767f);
        Assert.False(File.Exists(nowhere));
        // Opening a dangling link for writing could create its target, so the whole outside folder
        // is checked for new entries and not only the planted name.
        Assert.Empty(Directory.GetFileSystemEntries(_outside));
        Assert.True(File.Exists(wav) && !SafeFile.IsLink(wav));
    }

    [Fact]
    public void A_save_over_a_link_fails_and_leaves_the_link_and_its_target_alone()
    {
        string target = Precious();
        string wav = Path.Combine(_data, "Mic Recording.wav");
        File.CreateSymbolicLink(wav, target);
        // A link at the final name is treated differently from one at the temporary name: the save
        // gives up instead of removing it.
        var ex = Assert.Throws<IOException>(() => RecordingWav.Write(wav, Take, 32767f));
        Assert.Contains("is a link", ex.Message);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.True(SafeFile.IsLink(wav));
        Assert.Equal(target, new FileInfo(wav).LinkTarget);
        // A refused save must not leave its partial file behind either.
        Assert.False(SafeFile.Taken(wav + RecordingWav.PartialSuffix));
    }

    [Fact]
    public void A_dangling_link_counts_as_taken()
    {
        string link = Path.Combine(_data, "Mic Recording.wav");
        File.CreateSymbolicLink(link, Path.Combine(_outside, "none"));
        // The link leads nowhere, but its name is in use, so it must not be offered as free for a
        // new recording.
        Assert.True(SafeFile.Taken(link));
        Assert.False(SafeFile.Taken(Path.Combine(_data, "free.wav")));
    }

    [Fact]
    public void Only_a_regular_file_is_read_a_pipe_a_device_or_a_folder_is_refused_in_plain_words()
    {
        string file = Path.Combine(_data, "ok.wav");
        File.WriteAllText(file, "x");
        SafeFile.RequireRegular(file);
        // A missing file passes: the check refuses only things that exist and are not regular
        // files.
        SafeFile.RequireRegular(Path.Combine(_data, "missing.wav"));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(file));
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(Path.Combine(_data, "missing.wav")));

        Assert.Contains("is a folder, not a file", Assert.Throws<IOException>(() => SafeFile.RequireRegular(_data)).Message);
        // The rest needs mkfifo and /dev/null, so other systems stop after the folder check.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string fifo = Path.Combine(_data, "s0.wav");
        // C# has no octal literals, so the mode is parsed from text: 644 in base 8 is 420, read
        // and write for the owner and read for the rest.
        Assert.Equal(0, MkFifo(fifo, Convert.ToInt32("644", 8)));
        Assert.Equal(FileKind.Pipe, SafeFile.KindOf(fifo));
        Assert.Equal($"{fifo} is not a regular file (it is a named pipe)", Assert.Throws<IOException>(() => SafeFile.RequireRegular(fifo)).Message);
        // Through a link too: what is read is what the link names.
        string link = Path.Combine(_data, "link.wav");
        File.CreateSymbolicLink(link, fifo);
        Assert.Throws<IOException>(() => SafeFile.RequireRegular(link));
        Assert.Equal(FileKind.Device, SafeFile.KindOf("/dev/null"));
        Assert.Contains("is not a regular file", Assert.Throws<IOException>(() => SafeFile.RequireRegular("/dev/null")).Message);
    }
}
