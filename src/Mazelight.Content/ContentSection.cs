/*
 * Wraps a JSON object so that content readers get typed, range-checked values or an error that
 * says where the fault is. The constructor admits only objects; Child and Objects then open nested
 * sections, each extending the path of its parent. The typed readers share one route: Value finds
 * the field, the reader checks its JSON kind and then its range, and Error words any failure with
 * the help of Where and Describe. A section only refers to the parsed JSON, so the JsonDocument
 * behind it must stay undisposed while sections are read.
 */
using System.Globalization;
using System.Text.Json;

namespace Mazelight.Content;

/// <summary>
/// One object of a content file, with its place in the file for messages. Every read checks the value
/// against what is expected and throws <see cref="InvalidDataException"/> naming the file, the field and
/// what was expected.
/// </summary>
public readonly struct ContentSection
{
    readonly string source;
    readonly string path;
    readonly JsonElement element;
    /// <summary>
    /// Affects only the wording of messages. Child and Objects hand it on, so nested sections
    /// report in the same form as their parent.
    /// </summary>
    readonly bool pathApart;

    /// <param name="source">The file's name or path, used in messages.</param>
    /// <param name="path">Where the object is in the file ("" for the file itself), as in "levels[3]".</param>
    /// <exception cref="InvalidDataException">The value is not an object.</exception>
    public ContentSection(string source, string path, JsonElement element) : this(source, path, element, pathApart: false)
    {
    }

    /// <summary>
    /// Both ways of making a section end here. The object check matters beyond its message:
    /// TryGetProperty and EnumerateObject, used below, throw InvalidOperationException on any other
    /// kind.
    /// </summary>
    ContentSection(string source, string path, JsonElement element, bool pathApart)
    {
        this.source = source;
        this.path = path;
        this.element = element;
        this.pathApart = pathApart;
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: {(path.Length == 0 ? "the file" : $"\"{path}\"")} is {Describe(element)}; expected an object");
    }

    /// <summary>
    /// A section whose messages name its place and then the field ("levels[0]": "tileCount"), the form the
    /// leaderboard server has always reported its level cards in.
    /// </summary>
    public static ContentSection NamedApart(string source, string path, JsonElement element) => new(source, path, element, pathApart: true);

    string Full(string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// For path "levels[0]" and field "tileCount" this gives "levels[0].tileCount" in quotes, or
    /// with pathApart the two parts quoted separately. At the root both forms are the same.
    /// </summary>
    string Where(string name) => pathApart && path.Length > 0 ? $"\"{path}\": \"{name}\"" : $"\"{Full(name)}\"";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)" and the
    /// compiler knows the path ends there. It is public so that a caller's own rule can report in
    /// the same form, as LevelCards does for a level id out of order.
    /// </summary>
    public InvalidDataException Error(string name, string problem, string expected) =>
        new($"{source}: {Where(name)} {problem}; expected {expected}");

    /// <summary>Refuses fields the game does not know, so a misspelt one is not silently ignored.</summary>
    public void Only(params IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var p in element.EnumerateObject())
            if (!names.Contains(p.Name))
                throw Error(p.Name, "is not a known field", "one of " + string.Join(", ", names));
    }

    /// <summary>Whether the field is given (a null counts as not given).</summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Treats null as missing, in step with Has. The caller passes its expectation in, so even a
    /// missing field's message says what belongs there.
    /// </summary>
    JsonElement Value(string name, string expected)
    {
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(name, "is missing", expected);
        return v;
    }

    /// <summary>
    /// A missing field fails in Value, a field of the wrong kind in the constructor, which names
    /// the child's full path.
    /// </summary>
    public ContentSection Child(string name) => new(source, Full(name), Value(name, "an object"), pathApart);

    /// <summary>A list of objects, each a section named by its place in the list.</summary>
    public ContentSection[] Objects(string name, int minCount, string countReason)
    {
        var expected = $"a list of at least {minCount} objects ({countReason})";
        var v = Value(name, expected);
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"is {Describe(v)}", expected);
        var list = new List<ContentSection>();
        // The count before adding is the item's index, so the first is "levels[0]". An item that
        // is not an object throws here, before the list's length is judged.
        foreach (var item in v.EnumerateArray()) list.Add(new ContentSection(source, $"{Full(name)}[{list.Count}]", item, pathApart));
        if (list.Count < minCount) throw Error(name, $"has {list.Count} entries", expected);
        return list.ToArray();
    }

    /// <summary>
    /// The match is exact, so "Easy" is refused where "easy" is listed. The result is one of the
    /// given choices, which lets callers map it without handling unknown text.
    /// </summary>
    public string Choice(string name, params IReadOnlyList<string> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var expected = "one of " + string.Join(", ", choices.Select(c => $"\"{c}\""));
        var v = Value(name, expected);
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (text == null || !choices.Contains(text)) throw Error(name, $"is {Describe(v)}", expected);
        return text;
    }

    public int Int(string name, int min, int max, string? why = null)
    {
        var expected = $"a whole number from {min} to {max}" + (why != null ? $" ({why})" : "");
        var v = Value(name, expected);
        // The kind must be tested first, because TryGetInt32 throws on anything but a number. It
        // returns false for 2.5 or 3000000000, which are then quoted as written.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Error(name, $"is {Describe(v)}", expected);
        if (n < min || n > max) throw Error(name, $"is {n}", expected);
        return n;
    }

    /// <summary>
    /// The range is checked on the double, before narrowing to float. Numbers in messages use the
    /// invariant culture, so the decimal sign is a point on every machine.
    /// </summary>
    public float Float(string name, float min, float max)
    {
        var expected = $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        var v = Value(name, expected);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw Error(name, $"is {Describe(v)}", expected);
        // Written as a negated "inside" test so that NaN, for which both comparisons are false,
        // would be refused as well.
        if (!(d >= min && d <= max)) throw Error(name, $"is {d.ToString(CultureInfo.InvariantCulture)}", expected);
        return (float)d;
    }

    public bool Bool(string name)
    {
        var v = Value(name, "true or false");
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(name, $"is {Describe(v)}", "true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// Lengths are inclusive and count UTF-16 units, so an emoji outside the basic plane takes two.
    /// Nothing is trimmed: spaces count.
    /// </summary>
    public string Text(string name, int minLength, int maxLength)
    {
        var expected = $"a text of {minLength} to {maxLength} characters";
        var v = Value(name, expected);
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
        if (s == null || s.Length < minLength || s.Length > maxLength) throw Error(name, $"is {Describe(v)}", expected);
        return s;
    }

    /// <summary>
    /// Checks only the form of the key, not whether a text exists for it. "menu_1" passes;
    /// "menu-1", accented letters and an empty string do not.
    /// </summary>
    public string Key(string name)
    {
        const string expected = "a text key (letters, digits and underscores)";
        var v = Value(name, expected);
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
        if (string.IsNullOrEmpty(s) || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw Error(name, $"is {Describe(v)}", expected);
        return s;
    }

    /// <summary>
    /// Entries are checked before the count, so a bad entry is reported with its index, as in
    /// "name[2]", even when the list is also too short. Order and duplicates are kept, and a
    /// minCount of 0 allows an empty list.
    /// </summary>
    public int[] IntArray(string name, int min, int max, int minCount, string? countReason = null)
    {
        var expected = $"a list of at least {minCount} whole number{(minCount == 1 ? "" : "s")} from {min} to {max}" +
                       (countReason != null ? $" ({countReason})" : "");
        var v = Value(name, expected);
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"is {Describe(v)}", expected);
        var list = new List<int>();
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var n) || n < min || n > max)
                throw Error($"{name}[{i}]", $"is {Describe(item)}", $"a whole number from {min} to {max}");
            list.Add(n);
            i++;
        }
        if (list.Count < minCount) throw Error(name, $"has {list.Count} entries", expected);
        return list.ToArray();
    }

    /// <summary>
    /// The count must match exactly, neither fewer nor more. Empty strings are accepted as entries,
    /// but a null is refused.
    /// </summary>
    public string[] StringArray(string name, int count)
    {
        var expected = $"a list of {count} texts";
        var v = Value(name, expected);
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"is {Describe(v)}", expected);
        var list = new List<string>();
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Error($"{name}[{i}]", $"is {Describe(item)}", "a text");
            list.Add(item.GetString()!);
            i++;
        }
        if (list.Count != count) throw Error(name, $"has {list.Count} entries", expected);
        return list.ToArray();
    }

    /// <summary>
    /// Lists and objects are named by kind only, which keeps their contents out of the message,
    /// while numbers appear exactly as written in the file. The last arm covers null, so a null
    /// list entry reads "is empty".
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "empty",
    };
}
