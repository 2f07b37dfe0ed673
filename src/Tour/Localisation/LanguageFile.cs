namespace HeritageTour.Localisation;

/// <summary>
/// Reads a language file: lines of key=value. A line without "=" is ignored, as is one whose first
/// character is "#"; otherwise the key is everything before the first "=" and the text everything after
/// it, untrimmed. "\n" (backslash, n) in a text is a line break. Lines end at "\r\n" or "\n"; a lone
/// carriage return is kept where it stands.
/// </summary>
public static class LanguageFile
{
    /// <summary>
    /// Adds the file's entries to <paramref name="table"/> in file order. A key met twice stops the read
    /// there: the entries before it stay, and the returned message says where it happened. Null when the
    /// whole file was read.
    /// </summary>
    public static string? Read(string text, IDictionary<string, string> table, string fileName = "language file")
    {
        int lineNumber = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in Lines(text))
        {
            lineNumber++;
            if (line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq];
            var value = line[(eq + 1)..].Replace("\\n", "\n", StringComparison.Ordinal);
            if (!seen.Add(key))
                return $"The key [{key}] occurs again on line {lineNumber} of {fileName}; the rest of the file was not read";
            table[key] = value;
        }
        return null;
    }

    /// <summary>The lines of a text split at "\r\n" or "\n" (a last line without an end counts too).</summary>
    public static IEnumerable<string> Lines(string text)
    {
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            if (nl < 0)
            {
                if (start < text.Length) yield return text[start..];
                yield break;
            }
            int end = nl > start && text[nl - 1] == '\r' ? nl - 1 : nl;
            yield return text[start..end];
            start = nl + 1;
        }
    }
}
