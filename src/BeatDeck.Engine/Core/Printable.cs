using System.Globalization;
using System.Text;

namespace BeatDeck.Engine;

/// <summary>
/// Text from outside made safe to print: control characters become escapes, and bytes that were
/// not UTF-8 (kept by <see cref="Utf8KeepingBytes"/>) are shown as the bytes they were ("\x89").
/// </summary>
public static class Printable
{
    /// <summary>UTF-8 that keeps each invalid byte as the lone surrogate U+DC00 + byte, so it can be shown as it was.</summary>
    public static Encoding Utf8KeepingBytes { get; } =
        Encoding.GetEncoding("utf-8", EncoderFallback.ReplacementFallback, new KeepBytesFallback());

    public static string Escape(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? esc = c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => Hex(c),
                _ when char.IsSurrogate(c) && !IsPair(text, i) => c is >= '\uDC80' and <= '\uDCFF' ? Hex(c - 0xDC00) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (esc == null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            sb.Append(esc);
        }
        return sb?.ToString() ?? text;
    }

    private static string Hex(int c) => "\\x" + c.ToString(c < 0x100 ? "X2" : "X4", CultureInfo.InvariantCulture);

    private static bool IsPair(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);

    private sealed class KeepBytesFallback : DecoderFallback
    {
        public override int MaxCharCount => 4;

        public override DecoderFallbackBuffer CreateFallbackBuffer() => new Buffer();

        private sealed class Buffer : DecoderFallbackBuffer
        {
            private string _chars = "";
            private int _next;

            public override bool Fallback(byte[] bytesUnknown, int index)
            {
                var sb = new StringBuilder(bytesUnknown.Length);
                foreach (var b in bytesUnknown) sb.Append((char)(0xDC00 + b));
                _chars = sb.ToString();
                _next = 0;
                return _chars.Length > 0;
            }

            public override char GetNextChar() => _next < _chars.Length ? _chars[_next++] : '\0';

            public override bool MovePrevious()
            {
                if (_next == 0) return false;
                _next--;
                return true;
            }

            public override int Remaining => _chars.Length - _next;

            public override void Reset()
            {
                _chars = "";
                _next = 0;
            }
        }
    }
}
