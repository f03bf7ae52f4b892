using System.Text.Json;
using Mazelight.Content;
using Mazelight.Leaderboard;

namespace Mazelight.Core;

/// <summary>
/// Reads the game's content files: JSON with // comments beside the values. Text that cannot be
/// decoded and a key given twice are refused with their line; every error names the file.
/// </summary>
public static class ContentFile
{
    static readonly JsonReaderOptions readerOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <param name="what">What the file is, for the message when it cannot be read ("the settings file").</param>
    /// <exception cref="InvalidDataException">The file cannot be read.</exception>
    public static string ReadText(string path, string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: {what} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Parses a file's text and hands its root object to <paramref name="read"/>.</summary>
    /// <param name="source">The file's name or path, used in error messages.</param>
    /// <exception cref="InvalidDataException">The text is not valid, or <paramref name="read"/> refused a value.</exception>
    internal static T Parse<T>(string json, string source, Func<ContentSection, T> read)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(read);
        var utf8 = JsonTextCheck.ToUtf8(json, source);
        JsonTextCheck.Check(utf8, source, readerOptions, refuseDuplicateKeys: true);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, documentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc) return read(new ContentSection(source, "", doc.RootElement));
    }
}
