/*
 * Turns each event into one line of JSON in memory and appends it to a file in a single write.
 * LogEvent builds the line with a writer and buffer reused from call to call, and hands each
 * parameter to WriteValue, which picks the JSON form from the value's runtime type. One lock
 * guards the writer, buffer and file. A null file means "drop events", whether opening failed or
 * Dispose has run.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Mazelight.Engine;

namespace Mazelight.Platform;

/// <summary>
/// Analytics events as JSON lines in "analytics.jsonl":
/// {"time":"2025-01-31T18:04:05.123Z","name":"UsePotion","parameters":{}}.
/// Safe to call from any thread. A failed write is logged; analytics never stop the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    static readonly byte[] newLine = "\n"u8.ToArray();

    readonly object gate = new();
    readonly TimeProvider time;
    readonly ArrayBufferWriter<byte> buffer = new(256);
    /// <summary>
    /// Writes unindented and escapes control characters, so a line break inside a name or text
    /// cannot split an event's line.
    /// </summary>
    readonly Utf8JsonWriter json;
    FileStream? file;

    public JsonLinesAnalytics(string folder, TimeProvider? time = null)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FileName);
        this.time = time ?? TimeProvider.System;
        json = new Utf8JsonWriter(buffer);
        try
        {
            // Unbuffered: an event the disk refused must not wait in a buffer to fail again at exit.
            file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stop the game: without the file, events are dropped.
            Log.Warning($"Analytics: cannot open \"{Path}\" ({e.Message}); events are not recorded in this run.");
        }
    }

    public string Path { get; }

    public void LogEvent(string name, params (string Key, object? Value)[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: an event without a name was dropped.");
            return;
        }
        parameters ??= [];
        // Read before the lock is taken, so events from competing threads can land in the file
        // slightly out of time order.
        var now = time.GetUtcNow().UtcDateTime;

        lock (gate)
        {
            if (file == null)
                return;
            // Both resets are needed: this drops the previous event's bytes, and the writer's own
            // clears its nesting state, even if that event was abandoned halfway by an exception.
            buffer.ResetWrittenCount();
            json.Reset(buffer);
            json.WriteStartObject();
            json.WriteString("time", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                if (string.IsNullOrEmpty(key))
                {
                    Log.Warning($"Analytics: event \"{name}\" had a parameter without a name; it was left out.");
                    continue;
                }
                json.WritePropertyName(key);
                WriteValue(value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
            // Moves the writer's pending bytes into the buffer; without it the newline would land
            // before the end of the JSON.
            json.Flush();

            try
            {
                // One write per line, so a reader never sees half an event from us.
                buffer.Write(newLine);
                file.Write(buffer.WrittenSpan);
                file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only this event is lost: the file stays open and the next event tries again.
                Log.Error($"Analytics: could not write event \"{name}\" to \"{Path}\".", e);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException e)
            {
                Log.Warning($"Analytics: closing \"{Path}\" failed ({e.Message}).");
            }
            // Makes a later LogEvent return before it touches the disposed writer.
            file = null;
            json.Dispose();
        }
    }

    void WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string text:
                json.WriteStringValue(text);
                break;
            case bool flag:
                json.WriteBooleanValue(flag);
                break;
            // All these types fit in a long; ulong has its own case because values above
            // long.MaxValue would overflow the conversion.
            case int or long or short or sbyte or byte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                json.WriteNumberValue(big);
                break;
            // Must precede the double case: widened to double, 0.1f would be written as
            // 0.10000000149011612. NaN and infinities fail the guard and fall to the next case.
            case float single when float.IsFinite(single):
                json.WriteNumberValue(single); // keeps 0.1f as 0.1
                break;
            case float or double or decimal:
                double real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity.
                if (double.IsFinite(real))
                    json.WriteNumberValue(real);
                else
                    json.WriteStringValue(real.ToString(CultureInfo.InvariantCulture));
                break;
            // Reached by dates, GUIDs and enums, for example; an enum does not match the integer
            // case, so it is written by name.
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }
}
