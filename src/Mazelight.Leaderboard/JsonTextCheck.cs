using System.Text;
using System.Text.Json;

namespace Mazelight.Leaderboard;

/// <summary>
/// Checks JSON text before a reader takes it apart, so that text the readers cannot decode is refused
/// with the file, the line and the field instead of failing somewhere inside: a text or key with an
/// unpaired UTF-16 surrogate (such as "\ud800") or bytes that are not UTF-8, a byte-order mark where
/// none is accepted, and (where asked) a key given twice in one object, with both places named.
/// Shared by the game's and the server's readers.
/// </summary>
public static class JsonTextCheck
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The UTF-8 bytes of a text; a lone surrogate character in it is refused.</summary>
    /// <exception cref="InvalidDataException">The text holds an unpaired surrogate.</exception>
    public static byte[] ToUtf8(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException e)
        {
            var line = 1 + text.AsSpan(0, Math.Min(e.Index, text.Length)).Count('\n');
            throw new InvalidDataException($"{source}: line {line} holds an unpaired UTF-16 surrogate character (U+{(int)e.CharUnknown:X4}); save the file as UTF-8.", e);
        }
    }

    /// <summary>The bytes without a leading UTF-8 byte-order mark, for readers that accept one.</summary>
    public static ReadOnlySpan<byte> SkipUtf8Bom(ReadOnlySpan<byte> utf8) =>
        utf8.StartsWith(Encoding.UTF8.Preamble) ? utf8[Encoding.UTF8.Preamble.Length..] : utf8;

    /// <summary>Refuses what the readers cannot decode; the text must already be valid JSON for the rest to count.</summary>
    /// <param name="refuseDuplicateKeys">Content files: a key given twice would silently lose one of its values.</param>
    /// <exception cref="InvalidDataException">Names the source, the line and the field.</exception>
    public static void Check(ReadOnlySpan<byte> utf8, string source, JsonReaderOptions options, bool refuseDuplicateKeys)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble))
            throw new InvalidDataException($"{source}: starts with a byte-order mark, which is not accepted here; save it as UTF-8 without one.");
        if (utf8.Length >= 2 && (utf8[0], utf8[1]) is (0xFF, 0xFE) or (0xFE, 0xFF))
            throw new InvalidDataException($"{source}: is UTF-16 (it starts with a UTF-16 byte-order mark); save it as UTF-8.");

        var reader = new Utf8JsonReader(utf8, options);
        var lines = new LineCounter(utf8);
        var frames = new List<Frame>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        Advance(frames);
                        frames.Add(new Frame(reader.TokenType == JsonTokenType.StartObject));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        {
                            var line = lines.LineAt(reader.TokenStartIndex);
                            var name = Decode(ref reader, source, line, frames, key: true);
                            var frame = frames[^1];
                            frame.Name = name;
                            if (refuseDuplicateKeys && !frame.Seen.TryAdd(name, line))
                                throw new InvalidDataException(
                                    $"{source}: \"{Path(frames)}\" is given twice, at line {frame.Seen[name]} and at line {line}; keep one.");
                            break;
                        }
                    case JsonTokenType.String:
                        Advance(frames);
                        Decode(ref reader, source, lines.LineAt(reader.TokenStartIndex), frames, key: false);
                        break;
                    case JsonTokenType.Comment:
                        break;
                    default:
                        Advance(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON at all: the reader proper reports that with its own line and column.
        }
    }

    /// <summary>
    /// Reads the bytes of a file as JSON text after <see cref="Check"/>; a leading UTF-8 byte-order mark is
    /// skipped when <paramref name="acceptBom"/>.
    /// </summary>
    public static ReadOnlyMemory<byte> Prepare(byte[] utf8, string source, JsonReaderOptions options, bool acceptBom, bool refuseDuplicateKeys)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        var start = acceptBom && utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        Check(utf8.AsSpan(start), source, options, refuseDuplicateKeys);
        return utf8.AsMemory(start);
    }

    static string Decode(ref Utf8JsonReader reader, string source, int line, List<Frame> frames, bool key)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            var what = key ? "a key" : "a text";
            var where = key ? (frames.Count > 1 ? $" in \"{Path(frames, frames.Count - 1)}\"" : "") : $" of \"{Path(frames)}\"";
            throw new InvalidDataException(
                $"{source}: line {line}: {what}{where} cannot be decoded ({e.Message}); expected text of whole Unicode characters, " +
                "without an unpaired surrogate escape such as \\ud800.", e);
        }
    }

    // A value inside an array moves its index on.
    static void Advance(List<Frame> frames)
    {
        if (frames.Count > 0 && !frames[^1].IsObject)
            frames[^1].Index++;
    }

    static string Path(List<Frame> frames, int count = -1)
    {
        if (count < 0) count = frames.Count;
        var path = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            var frame = frames[i];
            if (frame.IsObject)
            {
                if (frame.Name == null) continue;
                if (path.Length > 0) path.Append('.');
                path.Append(frame.Name);
            }
            else if (frame.Index > 0)
                path.Append('[').Append(frame.Index - 1).Append(']');
        }
        return path.Length == 0 ? "(the file)" : path.ToString();
    }

    sealed class Frame(bool isObject)
    {
        public bool IsObject { get; } = isObject;
        public string? Name { get; set; }
        public int Index { get; set; }
        public Dictionary<string, int> Seen { get; } = new(StringComparer.Ordinal);
    }

    // Lines counted forwards only, so the whole check stays one pass over the text.
    ref struct LineCounter(ReadOnlySpan<byte> text)
    {
        readonly ReadOnlySpan<byte> text = text;
        int offset;
        int line = 1;

        public int LineAt(long index)
        {
            var to = (int)Math.Min(index, text.Length);
            if (to > offset)
            {
                line += text[offset..to].Count((byte)'\n');
                offset = to;
            }
            return line;
        }
    }
}
