namespace BeatDeck.Sounds;

/// <summary>
/// Everything the synthesis needs to render one item. <see cref="Collection"/> is the pack folder
/// ("Standard Package", …), "ZOR Sounds" for the core library, "ZOR Instr" or "drums"; items of
/// one collection share its key. <see cref="Number"/> is the item's number in its folder (1-based;
/// 0 where items are not numbered), <see cref="FolderSize"/> the folder's count, and
/// <see cref="MidiNote"/> the pitch of a keyboard note (60 = C4, 69 = A4 = 440 Hz; −1 otherwise).
/// <see cref="Timing"/> is the tempo and swing a loop is rendered at; one-shots ignore it.
/// </summary>
public sealed record SoundRecipe(string Path, SoundKind Kind, string Collection, int Number, int FolderSize, int MidiNote = -1)
{
    public BeatDeck.Engine.Content.LoopTiming Timing { get; init; } = BeatDeck.Engine.Content.LoopTiming.Standard;
}
