using System.Runtime.InteropServices;
using BeatDeck.App.Scenes;
using BeatDeck.Desktop.Audio;
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Storage;
using BeatDeck.Sounds;

namespace BeatDeck.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitScriptFailed = 1, ExitUsage = 2, ExitNoWindow = 3, ExitAlreadyRunning = 4, ExitOutputFailed = 5;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "export-library") return ExportLibraryCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "audio-soak") return AudioSoak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bounce") return BounceCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "key-table") return KeyTableCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fingerprints") return FingerprintsCommand.Run(args[1..]);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The whole app for a command line; returns the exit code.</summary>
    /// <summary>Shows a message a desktop user must see (title, text); tests put their own here.</summary>
    internal static Action<string, string> ShowRefusal { get; set; } = (title, text) => SdlMessageBox.ShowError(title, text);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args is ["--version"])
        {
            stdout.WriteLine("BeatDeck " + App.Shell.AppVersion.Text);
            return ExitOk;
        }
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } o)
        {
            stderr.WriteLine($"beatdeck: {parsed.Error}");
            stderr.WriteLine("Try 'beatdeck --help' for the options.");
            return ExitUsage;
        }
        if (o.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (o.ScriptFile != null)
        {
            try
            {
                script = ScriptParser.ParseFile(o.ScriptFile);
            }
            catch (ScriptSyntaxException ex)
            {
                stderr.WriteLine($"beatdeck: {o.ScriptFile}: {ex.Message}");
                return ExitUsage;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"beatdeck: cannot read the script {o.ScriptFile}: {ex.Message}");
                return ExitUsage;
            }
        }

        if (o.DataDir != null && NotUtf8(o.DataDir) is { } shown)
        {
            // The system hands such bytes over as U+FFFD: the run would use another folder than the one named.
            stderr.WriteLine($"beatdeck: --data-dir: the folder name {shown} holds bytes that are not UTF-8; rename the folder or pick another");
            return ExitUsage;
        }

        if (o.DataDir != null && NotAFolder(o.DataDir) is { } taken)
        {
            stderr.WriteLine($"beatdeck: --data-dir: {taken} is a file, not a folder");
            return ExitUsage;
        }

        DataFolder.DefaultPathProvider = () => SdlPaths.PrefPath() ?? "";
        using var folderLock = DataFolderGuard.Take(o.DataDir, stderr, out var refusal);
        if (folderLock == null)
        {
            // A copy started from the desktop has no terminal: the refusal is shown in a box too.
            if (!o.Headless && refusal != null) ShowRefusal("BeatDeck", refusal);
            return ExitAlreadyRunning;
        }

        var logger = new Logger { Errors = stderr };
        logger.AddSink(new ConsoleLogSink());
        FileLogSink? fileLog = null;
        if (o.LogFile != null)
        {
            try
            {
                fileLog = new FileLogSink(o.LogFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"beatdeck: cannot write the log file {o.LogFile}: {ex.Message}");
                return ExitUsage;
            }
            logger.AddSink(fileLog);
        }

        try
        {
            return o.Headless ? RunHeadless(o, script, logger, stderr) : RunWindow(o, script, logger, stderr);
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    /// <summary>
    /// The value as it was given, bytes that are not UTF-8 escaped ("\xFF"), when it held any; null
    /// when it is text. The command line comes decoded, those bytes as U+FFFD; the raw bytes are
    /// read back where the system keeps them (/proc/self/cmdline), so a name that really holds
    /// U+FFFD is still taken.
    /// </summary>
    internal static string? NotUtf8(string value)
    {
        if (!value.Contains('\uFFFD')) return null;
        byte[] raw;
        try
        {
            raw = File.ReadAllBytes("/proc/self/cmdline");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Printable.Escape(value.Replace("\uFFFD", "\\uFFFD", StringComparison.Ordinal));
        }
        var strict = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        foreach (var part in raw.Split0())
        {
            string decoded = System.Text.Encoding.UTF8.GetString(part);
            if (decoded != value && decoded != "--data-dir=" + value) continue;
            try
            {
                strict.GetString(part);
                return null;
            }
            catch (System.Text.DecoderFallbackException)
            {
                var bytes = decoded == value ? part : part[11..];
                return Printable.Escape(Printable.DecodeKeepingBytes(bytes));
            }
        }
        return Printable.Escape(value.Replace("\uFFFD", "\\uFFFD", StringComparison.Ordinal));
    }

    private static IEnumerable<byte[]> Split0(this byte[] bytes)
    {
        int start = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != 0) continue;
            if (i > start) yield return bytes[start..i];
            start = i + 1;
        }
    }

    /// <summary>The path itself or the first of its parents that is a file, so the folder can never be there; null when none is.</summary>
    private static string? NotAFolder(string dataDir)
    {
        string? path;
        try
        {
            path = Path.GetFullPath(dataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        for (; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (Directory.Exists(path)) return null;
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The exit code once the frames are done: a sound file that could not be written fails the run.</summary>
    private static int Finish(AudioSession audio, ScriptRunner? runner, TextWriter stderr)
    {
        // Closing writes the file's last block and header; a failure there counts too.
        audio.Dispose();
        if (audio.OutputFailure is { } failure)
        {
            stderr.WriteLine($"beatdeck: {failure}");
            return ExitOutputFailed;
        }
        return runner?.ExitCode ?? ExitOk;
    }

    /// <summary>Ctrl+C and a polite kill end the frame loop, so the app shuts down as when its window closes.</summary>
    private static IDisposable StopOnSignals(AppHost host)
    {
        var regs = new List<PosixSignalRegistration>();
        int signalled = 0;
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    // A second signal ends the process at once, in case shutting down hangs.
                    if (Interlocked.Increment(ref signalled) > 1) return;
                    ctx.Cancel = true;
                    host.RequestStop();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal.
            }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }

    private static HostOptions HostOptionsFor(DesktopOptions o, Logger logger, bool headless) => new()
    {
        DataFolder = o.DataDir,
        Seed = o.Seed,
        Logger = logger,
        Content = new SoundLibrary(),
        PixelWidth = o.Width,
        PixelHeight = o.Height,
        UrlOpener = headless ? new LoggingUrlOpener() : new SdlUrlOpener(),
        Clipboard = headless ? new MemoryClipboard() : new SdlClipboard(),
        Launch = new LaunchOptions { Headless = headless, SkipIntro = o.SkipIntro, TutorialsUrl = o.TutorialsUrl, OpenFile = o.OpenFile },
        RegisterScenes = AppScenes.RegisterAll,
    };

    private static bool Start(AppHost host, DesktopOptions o, TextWriter stderr)
    {
        host.Runtime.MakeCurrent();
        var scene = AppScenes.StartScene(o.Scene);
        if (host.Start(scene)) return true;
        var names = string.Join(", ", host.Runtime.SceneNames.OrderBy(n => n, StringComparer.Ordinal).Select(n => $"'{n}'"));
        stderr.WriteLine($"beatdeck: there is no scene '{scene}' (scenes: {names})");
        return false;
    }

    private static int RunHeadless(DesktopOptions o, IReadOnlyList<ScriptCommand>? script, Logger logger, TextWriter stderr)
    {
        using var host = new HeadlessHost(HostOptionsFor(o, logger, headless: true)) { Renderer = new PngFrameRenderer() };
        if (!Start(host, o, stderr)) return ExitUsage;
        using var audio = DesktopAudio.Open(host.Runtime, o.Audio, host.AudioDevice);
        if (audio.OutputFailure is { } failure)
        {
            stderr.WriteLine($"beatdeck: {failure}");
            return ExitUsage;
        }
        var runner = script != null ? host.RunScript(script, stderr) : null;
        using var signals = StopOnSignals(host);
        host.Run(o.Frames);
        return Finish(audio, runner, stderr);
    }

    private static int RunWindow(DesktopOptions o, IReadOnlyList<ScriptCommand>? script, Logger logger, TextWriter stderr)
    {
        // The host first: the window opens where the preferences say it was (unless --size says otherwise).
        using var host = new AppHost(HostOptionsFor(o, logger, headless: false)) { Renderer = new PngFrameRenderer() };
        var prefs = host.Runtime.Preferences;
        using var window = WindowHost.Open(o.Width, o.Height, out var error, o.SizeGiven ? null : WindowMemory.Read(prefs));
        if (window == null)
        {
            stderr.WriteLine($"beatdeck: {error}");
            stderr.WriteLine("(without a display, try --headless)");
            return ExitNoWindow;
        }
        (host.PixelWidth, host.PixelHeight) = window.PixelSize;
        host.Runtime.Window = window;
        if (!Start(host, o, stderr)) return ExitUsage;
        using var audio = DesktopAudio.Open(host.Runtime, o.Audio);
        if (audio.OutputFailure is { } failure)
        {
            stderr.WriteLine($"beatdeck: {failure}");
            return ExitUsage;
        }
        var runner = script != null ? host.RunScript(script, stderr) : null;
        using var signals = StopOnSignals(host);
        host.Runtime.AfterUpdate += StartupTimes.Report;
        window.Run(host, o.Frames, quitWhenScriptEnds: false);
        WindowMemory.Write(prefs, window.Placement);
        return Finish(audio, runner, stderr);
    }
}
