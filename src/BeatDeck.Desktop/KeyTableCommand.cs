/*
 * Prints the key table when there are no arguments, or replaces the table inside an existing file.
 * ActionTable produces the text in both cases; this code handles the arguments, the file and the
 * exit codes: 0 done, 1 file not updated, 2 bad usage.
 */
using BeatDeck.App.Shell;

namespace BeatDeck.Desktop;

/// <summary>`beatdeck key-table [--write FILE]`: the action table as README's key table, printed or written into FILE.</summary>
public static class KeyTableCommand
{
    public const string Usage = "usage: beatdeck key-table [--write README.md]";

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var err = stderr ?? Console.Error;
        if (args.Length == 0)
        {
            output.Write(ActionTable.Markdown());
            return 0;
        }
        if (args.Length != 2 || args[0] != "--write")
        {
            err.WriteLine(Usage);
            return 2;
        }
        var file = args[1];
        try
        {
            var text = File.ReadAllText(file);
            // Gives back the whole file's text with the table replaced, or null when the heading
            // has no table, in which case the file is left untouched.
            var written = ActionTable.WriteInto(text);
            if (written == null)
            {
                err.WriteLine($"key-table: {file} has no table under \"{ActionTable.ReadmeHeading}\"");
                return 1;
            }
            // An unchanged file is not rewritten, so its modification time stays.
            if (written != text) File.WriteAllText(file, written);
            err.WriteLine($"key-table: {(written == text ? "already up to date" : "wrote")} {file}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"key-table: cannot update {file}: {e.Message}");
            return 1;
        }
    }
}
