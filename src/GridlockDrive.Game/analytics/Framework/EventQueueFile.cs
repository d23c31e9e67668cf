using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using GridlockDrive.Game.Services;

namespace Nork.Framework.Analytics;

/// <summary>
/// The text of the app-analytics event queue: one JSON object per event and line, in queue order,
/// {"name":…,"parameters":[{"name":…,"kind":"long"|"double"|"string","value":…}]}. Doubles that JSON
/// cannot hold as numbers (NaN, infinities) are written as their text.
/// </summary>
internal static class EventQueueFile
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Serialize(IReadOnlyList<(string name, Parameter[] parameters)> events)
    {
        var text = new StringBuilder();
        using var buffer = new MemoryStream();
        foreach (var (name, parameters) in events)
        {
            buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("parameters");
                foreach (var p in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.name);
                    switch (p.kind)
                    {
                        case ParameterKind.Long:
                            w.WriteString("kind", "long");
                            w.WriteNumber("value", p.longValue);
                            break;
                        case ParameterKind.Double when double.IsFinite(p.doubleValue):
                            w.WriteString("kind", "double");
                            w.WriteNumber("value", p.doubleValue);
                            break;
                        case ParameterKind.Double:
                            w.WriteString("kind", "double");
                            w.WriteString("value", p.doubleValue.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            w.WriteString("kind", "string");
                            w.WriteString("value", p.stringValue);
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            text.Append(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Reads a whole queue; any fault throws <see cref="FormatException"/> naming the line, and nothing is returned.</summary>
    public static List<(string name, Parameter[] parameters)> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<(string, Parameter[])>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            try
            {
                events.Add(ParseEvent(line));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException or ArgumentException)
            {
                throw new FormatException($"line {lineNumber}: {e.Message}", e);
            }
        }
        return events;
    }

    private static (string, Parameter[]) ParseEvent(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var name = root.GetProperty("name").GetString();
        if (string.IsNullOrEmpty(name))
        {
            throw new FormatException("an event without a name");
        }
        var list = root.GetProperty("parameters");
        var parameters = new Parameter[list.GetArrayLength()];
        var i = 0;
        foreach (var p in list.EnumerateArray())
        {
            var pName = p.GetProperty("name").GetString() ?? throw new FormatException($"a parameter of '{name}' without a name");
            var value = p.GetProperty("value");
            var kind = p.GetProperty("kind").GetString();
            parameters[i++] = kind switch
            {
                "long" => new Parameter(pName, value.GetInt64()),
                "double" when value.ValueKind == JsonValueKind.String => new Parameter(pName, double.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                "double" => new Parameter(pName, value.GetDouble()),
                "string" => new Parameter(pName, value.GetString() ?? throw new FormatException($"parameter '{pName}' of '{name}' has no text")),
                _ => throw new FormatException($"parameter '{pName}' of '{name}' has the unknown kind '{kind}'"),
            };
        }
        return (name, parameters);
    }
}
