using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Services;

/// <summary>One reported value with the kind the service received it as.</summary>
public readonly record struct JournalValue(string name, string kind, object? value)
{
    public const string Int32 = "int32";
    public const string Int64 = "int64";
    public const string Float = "float";
    public const string Double = "double";
    public const string Bool = "bool";
    public const string Text = "text";
    public const string Null = "null";

    /// <summary>The kind an untyped value arrived as.</summary>
    public static JournalValue Of(string name, object? value) => new(name, KindOf(value), value);

    public static string KindOf(object? value) => value switch
    {
        null => Null,
        int => Int32,
        long => Int64,
        float => Float,
        double => Double,
        bool => Bool,
        _ => Text,
    };
}

/// <summary>
/// The record a service stand-in keeps in the data folder: one JSON object per line with the wall
/// time, the seconds since start, the call, the event and every value with its kind, so a developer
/// can read exactly what the game reported.
/// </summary>
public sealed class ServiceJournal
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Event texts stay readable in the file ("é", "<", "&" as they are).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public ServiceJournal(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        }
        this.fileName = fileName;
    }

    public string fileName { get; }

    /// <summary>Where the record of this service is written now (it follows the data folder).</summary>
    public string path => Path.Combine(Application.persistentDataPath, fileName);

    /// <summary>Queues one line; <paramref name="extra"/> adds call-specific members after the values.</summary>
    public void Write(string call, string? eventName, IEnumerable<JournalValue>? values, Action<Utf8JsonWriter>? extra = null) =>
        Append(Line(call, eventName, values, extra));

    /// <summary>Queues a line made earlier by <see cref="Line"/> (a call kept until the service could take it).</summary>
    public void Append(string line)
    {
        ArgumentException.ThrowIfNullOrEmpty(line);
        DataFolderWriter.Append(path, line);
    }

    /// <summary>The record of one call, stamped now.</summary>
    public static string Line(string call, string? eventName, IEnumerable<JournalValue>? values, Action<Utf8JsonWriter>? extra)
    {
        ArgumentException.ThrowIfNullOrEmpty(call);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeUtils.clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("sinceStart", Math.Round(Engine.Core.Time.unscaledTimeAsDouble, 3));
            w.WriteString("call", call);
            if (eventName != null)
            {
                w.WriteString("event", eventName);
            }
            if (values != null)
            {
                w.WriteStartObject("parameters");
                foreach (var v in values)
                {
                    w.WriteStartObject(v.name);
                    w.WriteString("kind", v.kind);
                    w.WritePropertyName("value");
                    WriteValue(w, v.value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Numbers as JSON numbers; values JSON cannot hold as numbers (NaN, infinities) as their text.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case float f:
                w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case IFormattable formattable:
                w.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(value.ToString());
                break;
        }
    }
}
