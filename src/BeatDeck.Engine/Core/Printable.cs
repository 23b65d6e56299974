using System.Globalization;
using System.Text;

namespace BeatDeck.Engine;

/// <summary>
/// Text from outside made safe to print: control characters become escapes, and bytes that were
/// not UTF-8 (kept by <see cref="DecodeKeepingBytes"/>) are shown as the bytes they were ("\x89").
/// </summary>
public static class Printable
{
    /// <summary>UTF-8 text with each byte that is not UTF-8 kept as the lone surrogate U+DC00 + byte, so it can be shown as it was.</summary>
    public static string DecodeKeepingBytes(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        Span<char> pair = stackalloc char[2];
        while (!bytes.IsEmpty)
        {
            var status = Rune.DecodeFromUtf8(bytes, out var rune, out int used);
            if (status == System.Buffers.OperationStatus.Done)
            {
                sb.Append(pair[..rune.EncodeToUtf16(pair)]);
            }
            else
            {
                foreach (var b in bytes[..Math.Max(used, 1)]) sb.Append((char)(0xDC00 + b));
                used = Math.Max(used, 1);
            }
            bytes = bytes[used..];
        }
        return sb.ToString();
    }

    public static string Escape(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                _ when !char.IsSurrogate(c) => Hex(c),
                >= '\uDC80' and <= '\uDCFF' => Hex(c - 0xDC00),
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>False when the text holds control characters (tabs aside), bidirectional controls or bytes that were not UTF-8.</summary>
    public static bool IsText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text, i)) return false;
        }
        return true;
    }

    // One rule for both: a control character other than a tab, a bidirectional control (it would
    // make a name read backwards in a log or a terminal), or half a surrogate pair (a kept byte).
    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        return c != '\t' && (char.IsControl(c) || IsBidiControl(c) || (char.IsSurrogate(c) && !IsPair(s, i)));
    }

    private static bool IsBidiControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F' or '\u061C';

    private static string Hex(int c) => "\\x" + c.ToString(c < 0x100 ? "X2" : "X4", CultureInfo.InvariantCulture);

    private static bool IsPair(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
