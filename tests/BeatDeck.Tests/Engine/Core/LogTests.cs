/*
 * Checks that logging never brings down its caller when a sink can't write. A sink that throws is
 * dropped after its first failure, reported once on the Errors writer, and the other sinks go on
 * receiving lines. This is tried with a sink that throws by design, with a real file sink on
 * /dev/full, and with the whole program run headless on the same device.
 */
using BeatDeck.Desktop;
using BeatDeck.Engine;

namespace BeatDeck.Tests.Engine.Core;

public class LogTests
{
    private sealed class FailingSink : ILogSink
    {
        public int Calls;

        public void Write(string line)
        {
            // Counted before the throw, so failed attempts are included.
            Calls++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_failing_sink_is_reported_once_and_the_others_keep_every_line()
    {
        var errors = new StringWriter();
        var failing = new FailingSink();
        var kept = new MemoryLogSink();
        var log = new Logger { Errors = errors };
        // The failing sink is added first, so the second one gets its lines only if the logger
        // carries on past the exception.
        log.AddSink(failing);
        log.AddSink(kept);

        for (int i = 0; i < 5; i++) log.Write("line " + i);

        Assert.Equal(["line 0", "line 1", "line 2", "line 3", "line 4"], kept.Lines);
        // One call for five lines shows that the sink was dropped after the first failure, not
        // retried.
        Assert.Equal(1, failing.Calls);
        var reported = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["beatdeck: cannot write to a log sink (No space left on device); it gets no more log lines"], reported);
    }

    [Fact]
    public void A_log_file_on_a_full_device_goes_quiet_and_closes_cleanly()
    {
        // On Linux this device refuses each write as if the disk were full. Where it doesn't
        // exist, the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        var errors = new StringWriter();
        var log = new Logger { Errors = errors };
        var sink = new FileLogSink("/dev/full");
        log.AddSink(sink);
        log.Write("first");
        log.Write("second");
        // Closing must not throw or add a second report, even though the device still refuses
        // writes.
        sink.Dispose();
        Assert.Empty(log.Sinks);
        Assert.StartsWith("beatdeck: cannot write to the log file /dev/full (No space left on device", errors.ToString());
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_folder_given_as_the_log_file_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("bd-log").FullName;
        try
        {
            var ex = Assert.Throws<IOException>(() => new FileLogSink(dir));
            Assert.Equal($"{dir} is a folder, not a file", ex.Message);
        }
        finally
        {
            Directory.Delete(dir);
        }
    }
}

/// <summary>The whole app with its log on a device that refuses every write.</summary>
[Collection("App")]
public class FullLogProgramTests
{
    [Fact]
    public void The_app_runs_to_its_end_with_the_log_on_a_full_device()
    {
        if (!File.Exists("/dev/full")) return;
        var data = Directory.CreateTempSubdirectory("bd-full").FullName;
        try
        {
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--skip-intro", "--audio", "null", "--mic", "none", "--data-dir", data, "--frames", "30", "--log", "/dev/full"], new StringWriter(), stderr);
            Assert.Equal(0, code);
            // Exactly one line may name the device, but other output on stderr is allowed.
            Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("/dev/full", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
