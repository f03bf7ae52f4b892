using System.Globalization;
using System.Text;

namespace Mazelight.Leaderboard;

/// <summary>How a journal ends: the match's outcome and, for a win or a loss, its score.</summary>
public enum JournalOutcome
{
    Won,
    Lost,
    /// <summary>Given up or left by the pause panel; no score.</summary>
    Left,
}

/// <summary>What a match starts from: its level card, hero class, start bonuses and the seed of its random draws.</summary>
public sealed record JournalStart(
    int LevelId,
    string Mode,
    IReadOnlyDictionary<string, int> Card,
    string Hero,
    string Bonuses,
    ulong Seed);

public sealed record JournalEnd(JournalOutcome Outcome, int Score);

/// <summary>A journal that cannot be read, too large, or not what it claims; <see cref="TooLarge"/> marks the size caps.</summary>
public sealed class JournalException(string message, bool tooLarge = false) : Exception(message)
{
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>The caps a reader applies before anything else is looked at.</summary>
public sealed record JournalLimits(int MaxBytes = 256 * 1024, int MaxActions = 20_000)
{
    public static JournalLimits Default { get; } = new();
}

/// <summary>
/// A match as a function of its inputs: how it started, then each action the rules accepted, one line
/// each, then how it ended. The text form is line-oriented so a running match can append a line per
/// action, and it is the form that is hashed, so a journal is accepted once however it travels.
/// </summary>
/// <remarks>
/// <code>
/// mazelight-journal 1
/// level 12 Medium
/// card ghostDamage=1 tileCount=8 ...
/// hero Mage
/// bonuses 1001
/// seed 9001
/// a cell 2 3
/// a step up
/// end won 1234
/// </code>
/// An action is a lower-case word and up to four words of letters, digits, '-' or '_'; what they mean is the rules' business.
/// An action line may end in " @N", the milliseconds since the match opened when it was taken, for watching it again at
/// the pace it was played; the times are not part of the match, nor of its hash.
/// </remarks>
public sealed class MatchJournal
{
    public const string Magic = "mazelight-journal";
    public const int Version = 1;
    const int MaxActionWords = 5;
    const int MaxWordLength = 32;

    readonly List<string> actions;
    readonly List<int> times = [];

    public MatchJournal(JournalStart start, IEnumerable<string>? actions = null, JournalEnd? end = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        CheckStart(start);
        Start = start;
        this.actions = [];
        foreach (var action in actions ?? [])
        {
            Append(action);
        }

        End = end;
    }

    public JournalStart Start { get; }

    public IReadOnlyList<string> Actions => actions;

    /// <summary>When each action was taken (milliseconds since the match opened), when every one of them says.</summary>
    public IReadOnlyList<int>? Times => times.Count == actions.Count && actions.Count > 0 ? times : null;

    /// <summary>Null while the match runs (or when it was cut short by a crash).</summary>
    public JournalEnd? End { get; private set; }

    public void Append(string action, int atMilliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atMilliseconds);
        Append(action);
        times.Add(atMilliseconds);
    }

    public void Append(string action)
    {
        if (End is not null)
        {
            throw new InvalidOperationException("the journal has ended");
        }

        if (!IsAction(action))
        {
            throw new ArgumentException($"not an action line: \"{action}\"", nameof(action));
        }

        actions.Add(action);
    }

    public void Finish(JournalEnd end)
    {
        ArgumentNullException.ThrowIfNull(end);
        if (End is not null)
        {
            throw new InvalidOperationException("the journal has ended");
        }

        End = end;
    }

    /// <summary>The header lines, in the order they are written.</summary>
    public static IEnumerable<string> StartLines(JournalStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var inv = CultureInfo.InvariantCulture;
        yield return $"{Magic} {Version}";
        yield return string.Create(inv, $"level {start.LevelId} {start.Mode}");
        // Sorted by name so one card always writes, and hashes, the same.
        yield return "card " + string.Join(' ', start.Card.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => string.Create(inv, $"{p.Key}={p.Value}")));
        yield return "hero " + start.Hero;
        yield return "bonuses " + start.Bonuses;
        yield return string.Create(inv, $"seed {start.Seed}");
    }

    public static string ActionLine(string action) => "a " + action;

    public static string EndLine(JournalEnd end) => end.Outcome switch
    {
        JournalOutcome.Won => string.Create(CultureInfo.InvariantCulture, $"end won {end.Score}"),
        JournalOutcome.Lost => string.Create(CultureInfo.InvariantCulture, $"end lost {end.Score}"),
        _ => "end left",
    };

    public override string ToString() => Write(withTimes: true);

    string Write(bool withTimes)
    {
        var text = new StringBuilder();
        foreach (var line in StartLines(Start))
        {
            text.Append(line).Append('\n');
        }

        var timed = withTimes && Times != null;
        for (var i = 0; i < actions.Count; i++)
        {
            text.Append(ActionLine(actions[i]));
            if (timed) text.Append(" @").Append(times[i].ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }

        if (End is { } end)
        {
            text.Append(EndLine(end)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>SHA-256 of the text form without its times: the same match, however fast it was played.</summary>
    public byte[] Hash() => LeanCrypto.Sha256(Encoding.UTF8.GetBytes(Write(withTimes: false)));

    /// <summary>Reads a journal, checking the caps first; every fault names its line and what was expected.</summary>
    /// <exception cref="JournalException">The text is not a journal, or is above a cap.</exception>
    public static MatchJournal Parse(string text, JournalLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        limits ??= JournalLimits.Default;
        if (Encoding.UTF8.GetByteCount(text) > limits.MaxBytes)
        {
            throw new JournalException($"the journal is larger than {limits.MaxBytes} bytes", tooLarge: true);
        }

        var lines = text.Split('\n');
        var count = lines.Length;
        // One final line break is the written form; nothing may follow it.
        if (count > 0 && lines[count - 1].Length == 0)
        {
            count--;
        }

        if (count - 7 > limits.MaxActions)
        {
            throw new JournalException($"the journal has more than {limits.MaxActions} actions", tooLarge: true);
        }

        var at = 0;
        string Next(string expected)
        {
            if (at >= count)
            {
                throw new JournalException($"line {at + 1}: expected {expected}, found the end of the journal");
            }

            return lines[at++];
        }

        string After(string line, string word, string expected)
        {
            if (!line.StartsWith(word + " ", StringComparison.Ordinal))
            {
                throw new JournalException($"line {at}: expected {expected}, found \"{Shorten(line)}\"");
            }

            return line[(word.Length + 1)..];
        }

        var magic = Next($"\"{Magic} {Version}\"");
        if (magic != $"{Magic} {Version}")
        {
            throw new JournalException($"line 1: expected \"{Magic} {Version}\", found \"{Shorten(magic)}\"");
        }

        var level = After(Next("the level"), "level", "\"level <id> <mode>\"").Split(' ');
        if (level.Length != 2 || !TryNumber(level[0], out var levelId) || !IsWord(level[1]))
        {
            throw new JournalException($"line 2: expected \"level <id> <mode>\", found \"level {Shorten(string.Join(' ', level))}\"");
        }

        var card = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in After(Next("the card"), "card", "\"card name=value ...\"").Split(' ', StringSplitOptions.None))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !IsWord(pair[..eq]) || !TryNumber(pair[(eq + 1)..], out var value) || !card.TryAdd(pair[..eq], value))
            {
                throw new JournalException($"line 3: expected name=value pairs of whole numbers, each name once, found \"{Shorten(pair)}\"");
            }
        }

        var hero = After(Next("the hero"), "hero", "\"hero <class>\"");
        if (!IsWord(hero))
        {
            throw new JournalException($"line 4: expected \"hero <class>\", found \"hero {Shorten(hero)}\"");
        }

        var bonuses = After(Next("the start bonuses"), "bonuses", "\"bonuses <four of 0 or 1>\"");
        if (bonuses.Length != 4 || bonuses.Any(c => c is not ('0' or '1')))
        {
            throw new JournalException($"line 5: expected four of 0 or 1, found \"{Shorten(bonuses)}\"");
        }

        var seedText = After(Next("the seed"), "seed", "\"seed <number>\"");
        if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
        {
            throw new JournalException($"line 6: expected a seed of 0 to {ulong.MaxValue}, found \"{Shorten(seedText)}\"");
        }

        var journal = new MatchJournal(new JournalStart(levelId, level[1], card, hero, bonuses, seed));
        while (at < count)
        {
            var line = lines[at++];
            if (line.StartsWith("a ", StringComparison.Ordinal))
            {
                var body = line[2..];
                var stamp = body.LastIndexOf(" @", StringComparison.Ordinal);
                var time = -1;
                if (stamp > 0 && TryNumber(body[(stamp + 2)..], out var ms))
                {
                    time = ms;
                    body = body[..stamp];
                }
                if (IsAction(body))
                {
                    journal.actions.Add(body);
                    if (time >= 0) journal.times.Add(time);
                    continue;
                }
            }

            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                journal.End = ParseEnd(line, at);
                if (at != count)
                {
                    throw new JournalException($"line {at + 1}: nothing may follow the end line");
                }

                break;
            }

            throw new JournalException($"line {at}: expected \"a <action>\" or \"end won|lost <score>\" or \"end left\", found \"{Shorten(line)}\"");
        }

        return journal;
    }

    /// <summary>Reads an end line as <see cref="EndLine"/> writes it.</summary>
    public static JournalEnd? ReadEndLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        try
        {
            return ParseEnd(line, 1);
        }
        catch (JournalException)
        {
            return null;
        }
    }

    static JournalEnd ParseEnd(string line, int number)
    {
        if (line == "end left")
        {
            return new JournalEnd(JournalOutcome.Left, 0);
        }

        var words = line.Split(' ');
        if (words.Length == 3 && words[1] is "won" or "lost" && TryNumber(words[2], out var score))
        {
            return new JournalEnd(words[1] == "won" ? JournalOutcome.Won : JournalOutcome.Lost, score);
        }

        throw new JournalException($"line {number}: expected \"end won|lost <score>\" or \"end left\", found \"{Shorten(line)}\"");
    }

    static void CheckStart(JournalStart start)
    {
        if (start.LevelId < 0 || !IsWord(start.Mode) || !IsWord(start.Hero)
            || start.Bonuses.Length != 4 || start.Bonuses.Any(c => c is not ('0' or '1'))
            || start.Card.Count == 0 || start.Card.Any(p => !IsWord(p.Key) || p.Value < 0))
        {
            throw new ArgumentException("a journal starts from a level id of 0 or more, a mode and hero of one word, four bonus digits and a card of named whole numbers", nameof(start));
        }
    }

    /// <summary>True for a lower-case word and up to four more words of letters, digits, '-' or '_'.</summary>
    public static bool IsAction(string action)
    {
        if (string.IsNullOrEmpty(action))
        {
            return false;
        }

        var words = action.Split(' ');
        if (words.Length > MaxActionWords || !words[0].All(char.IsAsciiLetterLower))
        {
            return false;
        }

        return words.All(IsWord);
    }

    static bool IsWord(string word) =>
        word.Length is > 0 and <= MaxWordLength && word.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static bool TryNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
