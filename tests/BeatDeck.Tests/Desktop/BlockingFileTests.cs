/*
 * Puts a named pipe where the app expects a microphone file, a stored recording or a script, and
 * checks that the run ends by itself with a message naming the pipe. Opening a pipe for reading
 * normally blocks until a writer appears, and no writer ever does here. Each case builds its pipe
 * with Fifo, adds its arguments to a common headless command line and passes them to Run, which
 * limits the wait.
 */
using System.Runtime.InteropServices;
using BeatDeck.Desktop;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Desktop;

/// <summary>A named pipe where the app reads a file is refused at once, never waited on.</summary>
[Collection("App")]
public sealed partial class BlockingFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-fifo-" + Guid.NewGuid().ToString("N"));

    public BlockingFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleaning up is best effort: a folder that cannot be deleted must not turn a finished
        // test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The C library's mkfifo returns 0 on success, which Fifo asserts.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, int mode);

    private string Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The mode is read as octal: 644 becomes 420, read and write for the owner and read for
        // the others.
        Assert.Equal(0, MkFifo(path, Convert.ToInt32("644", 8)));
        return path;
    }

    /// <summary>The run, with a bound: on a build that waits on the pipe this fails instead of hanging the suite.</summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var run = Task.Run(() => Program.Run(args, stdout, stderr));
        // Wait returns false when the time is up, and the assertion then fails before run.Result,
        // which would block on the unfinished task.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run waited on the pipe");
        return (run.Result, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("mic")]
    [InlineData("stored take")]
    [InlineData("script")]
    public void A_pipe_is_refused_as_not_a_regular_file(string where)
    {
        // Without mkfifo there is nothing to test, so on other systems the case passes without
        // checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string data = Path.Combine(_dir, "data");
        string log = Path.Combine(_dir, "run.log");
        string[] args = ["--headless", "--audio", "null", "--data-dir", data, "--frames", "30", "--log", log];
        string fifo;
        switch (where)
        {
            case "mic":
                fifo = Fifo(Path.Combine(_dir, "mic.wav"));
                args = [.. args, "--skip-intro", "--mic", "wav:" + fifo];
                break;
            case "stored take":
                // Fifo also creates the data folder, so it has to come before the preferences are
                // written there. The stored entry's src is s0, matching the pipe s0.wav, and
                // soundState is itself JSON held in a JSON string, hence the doubled escapes.
                fifo = Fifo(Path.Combine(data, "s0.wav"));
                File.WriteAllText(Path.Combine(data, PreferenceStore.FileName),
                    "{\"soundState\":\"{\\\"0\\\":{\\\"name\\\":\\\"Mic\\\",\\\"type\\\":\\\"mic\\\",\\\"src\\\":\\\"s0\\\"}}\"}");
                args = [.. args, "--scene", "Pads", "--mic", "none"];
                break;
            default:
                fifo = Fifo(Path.Combine(_dir, "script.txt"));
                args = [.. args, "--mic", "none", "--script", fifo];
                break;
        }
        var (code, _, stderr) = Run(args);
        // The refusal may be on stderr or in the log, so both are searched, the log only if the
        // run created one.
        Assert.Contains($"{fifo} is not a regular file", stderr + (File.Exists(log) ? File.ReadAllText(log) : ""));
        // An unusable script ends the run as a usage error, while a refused microphone or
        // recording lets it finish normally.
        Assert.Equal(where == "script" ? Program.ExitUsage : Program.ExitOk, code);
    }
}
