using System.Globalization;
using System.Text;
using CsvHelper;
using CsvHelper.Configuration;

namespace Mazelight.Platform.Localization;

/// <summary>
/// The translators' table: one row per text key, one column per service language name.
/// Loaded once and read-only afterwards; a lookup never allocates.
/// </summary>
public sealed class TextTable
{
    public const string KeyColumn = "key";
    public const string FileName = "texts.csv";

    /// <summary>The service language names, in the order of the language values 0 to 10.</summary>
    public static IReadOnlyList<string> ServiceLanguages { get; } =
    [
        "Russian", "English", "Ukranian", "German", "Spanish", "Italian",
        "French", "Chinese", "Korean", "Japanese", "Portuguese",
    ];

    /// <summary>Where the game's own table lies next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    readonly Dictionary<string, string[]> rows;
    readonly Dictionary<string, int> columns;
    readonly string[] keys;

    TextTable(Dictionary<string, string[]> rows, string[] keys)
    {
        this.rows = rows;
        this.keys = keys;
        columns = new Dictionary<string, int>(ServiceLanguages.Count, StringComparer.Ordinal);
        for (int i = 0; i < ServiceLanguages.Count; i++)
            columns.Add(ServiceLanguages[i], i);
    }

    /// <summary>The keys in the order of the file.</summary>
    public IReadOnlyList<string> Keys => keys;

    public IReadOnlyList<string> Languages => ServiceLanguages;

    public int Count => keys.Length;

    public bool ContainsKey(string key) => key != null && rows.ContainsKey(key);

    public bool HasLanguage(string language) => language != null && columns.ContainsKey(language);

    /// <summary>The text of a key in a language; empty (never null) when either is unknown.</summary>
    public string Get(string key, string language)
    {
        if (language == null || !columns.TryGetValue(language, out int column))
            return "";
        return Get(key, column);
    }

    internal int ColumnOf(string language) =>
        language != null && columns.TryGetValue(language, out int column) ? column : -1;

    internal string Get(string key, int column)
    {
        if (key == null || column < 0 || !rows.TryGetValue(key, out var texts))
            return "";
        return texts[column];
    }

    /// <summary>Loads a table file. A damaged file throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static TextTable Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the text table cannot be read: {e.Message}", e);
        }
        using (stream)
        {
            // Strict UTF-8: a table saved in another encoding would otherwise load as mojibake.
            using var reader = new StreamReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: true);
            return Parse(reader, path);
        }
    }

    /// <summary>Parses a table; <paramref name="source"/> names it in error messages.</summary>
    public static TextTable Parse(TextReader reader, string source)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(source);
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            Mode = CsvMode.RFC4180,
            HasHeaderRecord = false,
            // Blank lines come through as records so that line numbers stay exact.
            IgnoreBlankLines = false,
            TrimOptions = TrimOptions.None,
        };
        using var parser = new CsvParser(reader, config, leaveOpen: true);
        var lines = new LineCounter { Next = 1 };
        try
        {
            if (!ReadRecord(parser, ref lines, out var header))
                throw new InvalidDataException($"{source}: the text table is empty; expected the header {ExpectedHeader()}");
            if (header.Length > 0)
                header[0] = header[0].TrimStart('\uFEFF'); // a byte-order mark left by an editor
            int[] languageFields = ReadHeader(header, source, lines.Current);
            int fieldCount = header.Length;

            var rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
            var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
            var keys = new List<string>();
            while (ReadRecord(parser, ref lines, out var record))
            {
                int line = lines.Current;
                string key = record[0];
                if (record.Length != fieldCount)
                {
                    throw new InvalidDataException(
                        $"{source}, line {line}{KeyNote(key)}: expected {fieldCount} fields as in the header, found {record.Length} (quote a text that holds a comma)");
                }
                if (key.Trim().Length == 0)
                    throw new InvalidDataException($"{source}, line {line}: empty key");
                if (key.Trim().Length != key.Length)
                    throw new InvalidDataException($"{source}, line {line}: key \"{key}\" has spaces around it");
                if (firstLine.TryGetValue(key, out int first))
                    throw new InvalidDataException($"{source}, line {line}: duplicate key \"{key}\" (first on line {first})");

                var texts = new string[languageFields.Length];
                for (int i = 0; i < languageFields.Length; i++)
                    texts[i] = record[languageFields[i]];
                CheckPlaceholders(texts, key, source, line);
                rows.Add(key, texts);
                firstLine.Add(key, line);
                keys.Add(key);
            }
            return new TextTable(rows, [.. keys]);
        }
        catch (BadDataException e)
        {
            throw new InvalidDataException(
                $"{source}, line {lines.Current}: badly quoted field (a quoted text must end with a quote, and a quote inside it is written twice)", e);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{source}: not valid UTF-8 text (save the table as UTF-8)", e);
        }
    }

    struct LineCounter
    {
        public int Current; // the line the record being read starts on
        public int Next;
    }

    // Reads the next record that is not a blank line, keeping count of the line it starts on.
    static bool ReadRecord(CsvParser parser, ref LineCounter lines, out string[] record)
    {
        while (true)
        {
            lines.Current = lines.Next;
            if (!parser.Read())
            {
                record = [];
                return false;
            }
            lines.Next += parser.RawRecord.AsSpan().Count('\n');
            // The fields are taken apart here, so bad quoting surfaces with the line already known.
            record = parser.Record!;
            if (record.Length != 1 || record[0].Length != 0)
                return true;
        }
    }

    static int[] ReadHeader(string[] header, string source, int line)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in header)
        {
            if (!seen.Add(name))
                throw new InvalidDataException($"{source}, line {line}: column \"{name}\" appears twice in the header");
        }
        if (header.Length == 0 || header[0] != KeyColumn)
        {
            throw new InvalidDataException(
                $"{source}, line {line}: the first column must be \"{KeyColumn}\", found \"{(header.Length == 0 ? "" : header[0])}\"; expected the header {ExpectedHeader()}");
        }
        var fields = new int[ServiceLanguages.Count];
        for (int i = 0; i < ServiceLanguages.Count; i++)
        {
            fields[i] = Array.IndexOf(header, ServiceLanguages[i]);
            if (fields[i] < 0)
            {
                throw new InvalidDataException(
                    $"{source}, line {line}: missing column \"{ServiceLanguages[i]}\"; expected the header {ExpectedHeader()}");
            }
        }
        // Columns beyond the eleven (a translators' note, say) are allowed and ignored.
        return fields;
    }

    /// <summary>What the game fills in: "{0}" alone.</summary>
    public const string Placeholder = "{0}";

    // A translation must carry the same placeholders as the English text: the game fills "{0}" only, so
    // a "{1}" would reach the screen as it stands and a missing "{0}" would drop the number.
    static void CheckPlaceholders(string[] texts, string key, string source, int line)
    {
        var english = texts[EnglishIndex];
        var expected = Placeholders(english);
        // English first: a wrong placeholder there is the one to name.
        for (var n = 0; n < texts.Length; n++)
        {
            var i = n == 0 ? EnglishIndex : n <= EnglishIndex ? n - 1 : n;
            var found = Placeholders(texts[i]);
            var other = found.FirstOrDefault(p => p != Placeholder);
            if (other != null)
                throw new InvalidDataException(
                    $"{source}, line {line}, key \"{key}\": the {ServiceLanguages[i]} text holds \"{other}\"; the game fills in \"{Placeholder}\" only.");
            // An empty text is a missing translation, shown as the key; it has nothing to fill in.
            if (i != EnglishIndex && texts[i].Length != 0 && !found.SequenceEqual(expected))
                throw new InvalidDataException(
                    $"{source}, line {line}, key \"{key}\": the {ServiceLanguages[i]} text has {DescribePlaceholders(found)} but the English one has {DescribePlaceholders(expected)}.");
        }
    }

    static readonly int EnglishIndex = ServiceLanguagesIndex("English");

    static int ServiceLanguagesIndex(string language)
    {
        for (var i = 0; i < ServiceLanguages.Count; i++)
            if (ServiceLanguages[i] == language) return i;
        throw new InvalidOperationException($"{language} is not a service language.");
    }

    static List<string> Placeholders(string text)
    {
        var found = new List<string>();
        for (var start = text.IndexOf('{'); start >= 0; start = text.IndexOf('{', start + 1))
        {
            var end = start + 1;
            while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
            if (end > start + 1 && end < text.Length && text[end] == '}')
                found.Add(text[start..(end + 1)]);
        }
        return found;
    }

    static string DescribePlaceholders(List<string> placeholders) => placeholders.Count switch
    {
        0 => "no \"{0}\"",
        1 => "one \"{0}\"",
        var n => $"{n} times \"{{0}}\"",
    };

    static string KeyNote(string key) => key.Length == 0 ? "" : $", key \"{key}\"";

    static string ExpectedHeader() => KeyColumn + "," + string.Join(",", ServiceLanguages);
}
