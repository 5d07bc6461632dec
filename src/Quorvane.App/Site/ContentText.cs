using System.Globalization;
using System.Text;

namespace Quorvane.App.Site;

/// <summary>
/// Reads a text file of the site's content (an LED sign's text, the off-site sayings) with the
/// checks every such text needs before the app uses it: no larger than its limit (checked before
/// anything is read, so a runaway file never reaches memory, a frame or the log), UTF-8 throughout,
/// and no control characters other than line breaks and tabs. A fault fails with a
/// <see cref="SiteDataException"/> naming the file and, for the size, the limit.
/// </summary>
public static class ContentText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Read(string path, int maxBytes)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (file.Length > maxBytes)
            {
                throw TooLarge(path, file.Length, maxBytes);
            }

            // At most one byte past the limit, in case the file grows while it is read.
            bytes = new byte[maxBytes + 1];
            var length = 0;
            int n;
            while (length < bytes.Length && (n = file.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += n;
            }

            if (length > maxBytes)
            {
                throw TooLarge(path, length, maxBytes);
            }

            Array.Resize(ref bytes, length);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SiteDataException(path, string.Empty, "file not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SiteDataException(path, string.Empty, $"cannot be read: {e.Message}", e);
        }

        return Decode(path, bytes);
    }

    /// <summary>The bytes as text, or a fault naming the first byte that is not UTF-8 or the first control character.</summary>
    public static string Decode(string path, ReadOnlySpan<byte> bytes)
    {
        // A byte order mark, as some editors write one, is no part of the text.
        var start = bytes.StartsWith("\uFEFF"u8) ? 3 : 0;
        string text;
        try
        {
            text = Strict.GetString(bytes[start..]);
        }
        catch (DecoderFallbackException e)
        {
            var at = start + Math.Max(e.Index, 0);
            var what = e.BytesUnknown is { Length: > 0 } unknown ? $"the byte 0x{unknown[0]:X2}" : "a byte";
            throw new SiteDataException(path, string.Empty, string.Create(CultureInfo.InvariantCulture, $"is not text: {what} at offset {at} is not UTF-8"), e);
        }

        var line = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                line++;
            }
            else if (char.IsControl(c) && c is not '\r' and not '\t')
            {
                throw new SiteDataException(path, string.Empty, string.Create(CultureInfo.InvariantCulture, $"is not text: line {line} holds the control character U+{(int)c:X4}"));
            }
        }

        return text;
    }

    /// <summary>The first line of a text that holds anything, for a log line: at most <paramref name="maxChars"/> characters, "…" marking what was left out.</summary>
    public static string FirstLine(string text, int maxChars = 80)
    {
        var lines = text.Split('\n');
        var first = Array.FindIndex(lines, l => l.Trim().Length > 0);
        if (first < 0)
        {
            return string.Empty;
        }

        var shown = lines[first].TrimEnd('\r');
        var more = Array.FindIndex(lines, first + 1, l => l.Trim().Length > 0) >= 0;
        if (shown.Length > maxChars)
        {
            // Never cut between the two halves of a character.
            shown = shown[..(char.IsHighSurrogate(shown[maxChars - 1]) ? maxChars - 1 : maxChars)];
            more = true;
        }

        return more ? shown + " …" : shown;
    }

    private static SiteDataException TooLarge(string path, long length, int maxBytes) =>
        new(path, string.Empty, string.Create(CultureInfo.InvariantCulture, $"is {length} bytes, over the limit of {maxBytes} bytes for this text"));
}
