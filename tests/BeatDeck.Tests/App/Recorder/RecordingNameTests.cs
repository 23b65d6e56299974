/*
 * Checks which names AudioRecorder.FilePath turns into a path and which it refuses. The
 * constructor makes a runtime with a temporary data folder current, and accepted names are
 * compared with a path built from that folder.
 */
using BeatDeck.App.Recorder;
using BeatDeck.Engine;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>A recorder file is always a file of the data folder, whatever name reaches it.</summary>
public sealed class RecordingNameTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("bd-recnames").FullName, Logger = new Logger() });

    public RecordingNameTests() => _rt.MakeCurrent();

    public void Dispose()
    {
        // The path is read while the runtime is still alive, and the folder is deleted only after
        // the runtime has been disposed.
        var folder = _rt.DataFolder.Path;
        _rt.Dispose();
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("Mic Recording (2)", true)]
    [InlineData("Export Clip", true)]
    [InlineData("../Mic Recording", false)]
    [InlineData("/tmp/Mic Recording", false)]
    [InlineData("sub/Mic Recording", false)]
    [InlineData("Mic\0Recording", false)]
    [InlineData("", false)]
    public void A_recording_name_is_a_file_of_the_data_folder_or_refused(string name, bool taken)
    {
        if (taken)
        {
            // The name gets .wav added and nothing else changed, so "Export Clip" becomes "Export
            // Clip.wav" directly in the data folder.
            Assert.Equal(Path.Join(_rt.DataFolder.Path, name + ".wav"), AudioRecorder.FilePath(name));
            return;
        }
        var ex = Assert.Throws<ArgumentException>(() => AudioRecorder.FilePath(name));
        Assert.Contains("is not a recording name", ex.Message);
    }
}
