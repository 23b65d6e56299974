/*
 * Checks that DataFolderLock lets one holder at a time use a data folder, both by calling TryTake
 * directly and by running the whole program against a folder the test has locked. TryTake has
 * three outcomes here: a held lock, null without a message when another holder has the folder, and
 * null with a message when it cannot be locked at all. Run gives back the exit code and stderr,
 * where a refused copy explains itself.
 */
using BeatDeck.Desktop;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Desktop;

/// <summary>One app per data folder.</summary>
[Collection("App")]
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. Tests that need the folder beforehand create it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private (int Code, string Err) Run(params string[] args)
    {
        var stderr = new StringWriter();
        int code = Program.Run(args, new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void A_second_copy_on_a_locked_folder_says_so_and_touches_nothing()
    {
        Directory.CreateDirectory(_dir);
        var prefs = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(prefs, "{\"soundState\":\"not yours\"}");
        // A leftover temporary file acts as a marker: a run that gets the folder removes it, so
        // finding it intact shows that the refused copy stopped before any cleaning up.
        File.WriteAllText(prefs + ".tmp-1", "left by a killed run");
        // Sorted by ordinal name because GetFiles promises no order and the two snapshots are
        // compared item by item. The write time also catches a file rewritten with the same
        // content.
        var before = Directory.GetFiles(_dir).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f), File.GetLastWriteTimeUtc(f))).ToArray();

        // The lock is held to the end of this block, so the run inside meets a taken folder and
        // the run after it a free one.
        using (var first = DataFolderLock.TryTake(_dir, out var warning))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            Assert.Null(warning);
            var (code, err) = Run("--headless", "--skip-intro", "--audio", "null", "--mic", "none", "--data-dir", _dir, "--frames", "5");
            Assert.Equal(Program.ExitAlreadyRunning, code);
            Assert.Contains("BeatDeck is already running with this data folder", err);
            Assert.Contains(_dir, err);
            // Only the lock file is new; everything else is as it was, byte for byte and by time.
            var after = Directory.GetFiles(_dir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).Order(StringComparer.Ordinal)
                .Select(f => (f, File.ReadAllText(f), File.GetLastWriteTimeUtc(f))).ToArray();
            Assert.Equal(before, after);
        }

        // Once the first copy is gone the folder is free again.
        var (again, _) = Run("--headless", "--skip-intro", "--audio", "null", "--mic", "none", "--data-dir", _dir, "--frames", "5");
        Assert.Equal(0, again);
        // The marker is gone, so this run did get as far as working on the folder.
        Assert.False(File.Exists(prefs + ".tmp-1"));
    }

    [Fact]
    public void The_lock_is_exclusive_while_held_and_free_once_let_go()
    {
        // The folder does not exist yet, so taking the lock has to cope with that as well.
        var first = DataFolderLock.TryTake(_dir, out _);
        Assert.NotNull(first);
        // The second attempt comes from the same process and is still refused, so the lock does
        // not rely on the two holders being different processes.
        Assert.Null(DataFolderLock.TryTake(_dir, out var warning));
        Assert.Null(warning);
        first.Dispose();
        using var second = DataFolderLock.TryTake(_dir, out _);
        Assert.True(second!.Held);
    }

    /// <summary>What once let a second copy in: the lock file made read-only, a folder in its place, the file deleted while the app runs, a dangling link.</summary>
    [Theory]
    [InlineData("read-only")]
    [InlineData("folder")]
    [InlineData("deleted")]
    [InlineData("dangling link")]
    public void No_game_with_the_lock_file_lets_a_second_copy_in(string attack)
    {
        Directory.CreateDirectory(_dir);
        string lockFile = Path.Combine(_dir, DataFolderLock.FileName);
        string outside = _dir + "-outside";
        // "deleted" has no case here because its file is removed only after the lock is taken.
        switch (attack)
        {
            case "read-only":
                File.WriteAllText(lockFile, "");
                File.SetAttributes(lockFile, FileAttributes.ReadOnly);
                break;
            case "folder":
                Directory.CreateDirectory(lockFile);
                break;
            case "dangling link":
                File.CreateSymbolicLink(lockFile, outside);
                break;
        }
        using var first = DataFolderLock.TryTake(_dir, out var problem);
        Assert.Null(problem);
        Assert.True(first!.Held);
        // The name may not exist as a file even while the lock is held, hence the check. Deleting
        // it must not free the folder for the attempts that follow.
        if (attack == "deleted" && File.Exists(lockFile)) File.Delete(lockFile);
        Assert.Null(DataFolderLock.TryTake(_dir, out var second));
        Assert.Null(second);
        // Repeats the check through the program, since a direct TryTake says nothing of how the
        // app treats the refusal.
        var (code, err) = Run("--headless", "--skip-intro", "--audio", "null", "--mic", "none", "--data-dir", _dir, "--frames", "5");
        Assert.Equal(Program.ExitAlreadyRunning, code);
        Assert.Contains("BeatDeck is already running with this data folder", err);
        // Opening a dangling link for creation would normally create its target, which lies beside
        // the data folder and outside it.
        Assert.False(File.Exists(outside) || Directory.Exists(outside), "nothing is created where a planted link points");
        // A read-only file cannot be deleted on Windows, and Dispose swallows that error, so the
        // folder would stay behind.
        if (File.Exists(lockFile)) File.SetAttributes(lockFile, FileAttributes.Normal);
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_at_all_is_refused_and_says_why()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // The parent of the requested folder is a regular file, so the folder can never be
        // created. The message must name the full path, so the user sees which folder was meant.
        Assert.Null(DataFolderLock.TryTake(Path.Combine(file, "data"), out var problem));
        Assert.StartsWith("Could not lock the data folder " + Path.Combine(file, "data"), problem);
    }
}
