using System.Text;

namespace Veltrano.Engine.Saving;

/// <summary>
/// Brings the bytes of a JSON file an editor may have saved in another Unicode form to plain UTF-8: a
/// UTF-8 byte-order mark is dropped, UTF-16 and UTF-32 (with a byte-order mark, or UTF-16 without one, told
/// by the zero bytes around the first ASCII character) are decoded and encoded again as UTF-8.
/// </summary>
public static class TextBytes
{
    private static readonly Encoding Utf16Le = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);
    private static readonly Encoding Utf16Be = new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true);
    private static readonly Encoding Utf32Le = new UTF32Encoding(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: true);
    private static readonly Encoding Utf32Be = new UTF32Encoding(bigEndian: true, byteOrderMark: false, throwOnInvalidCharacters: true);
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The bytes as UTF-8 without a byte-order mark. False, with <paramref name="problem"/> set, when the
    /// bytes say they are UTF-16 or UTF-32 but do not decode as such.
    /// </summary>
    public static bool TryToUtf8(ReadOnlyMemory<byte> bytes, out ReadOnlyMemory<byte> utf8, out string problem)
    {
        ReadOnlySpan<byte> b = bytes.Span;
        problem = "";
        utf8 = bytes;
        (Encoding? encoding, int skip, string name) = b switch
        {
            [0xEF, 0xBB, 0xBF, ..] => (null, 3, "UTF-8"),
            [0xFF, 0xFE, 0x00, 0x00, ..] => (Utf32Le, 4, "UTF-32"),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (Utf32Be, 4, "UTF-32"),
            [0xFF, 0xFE, ..] => (Utf16Le, 2, "UTF-16"),
            [0xFE, 0xFF, ..] => (Utf16Be, 2, "UTF-16"),
            // JSON starts with an ASCII character: in UTF-16 one of its two bytes is zero
            [not 0x00, 0x00, ..] when b.Length % 2 == 0 && b.Length >= 4 && b[3] == 0x00 => (Utf16Le, 0, "UTF-16"),
            [0x00, not 0x00, ..] when b.Length % 2 == 0 && b.Length >= 4 && b[2] == 0x00 => (Utf16Be, 0, "UTF-16"),
            _ => ((Encoding?)null, 0, ""),
        };
        if (encoding == null)
        {
            utf8 = bytes[skip..];
            return true;
        }
        try
        {
            string text = encoding.GetString(b[skip..]);
            utf8 = Utf8.GetBytes(text);
            return true;
        }
        catch (Exception e) when (e is DecoderFallbackException or EncoderFallbackException or ArgumentException)
        {
            problem = "it is not valid " + name + " text";
            return false;
        }
    }
}
