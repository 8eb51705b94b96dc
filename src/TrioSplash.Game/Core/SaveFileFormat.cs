using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;
using System.Text.Json;

namespace TrioSplash.Game.Core;

/// <summary>
/// The save file of a data holder: a binary-serialization stream (header, one string record with
/// object id 1, end record) whose string is the holder's JSON text.
/// </summary>
internal static class SaveFileFormat
{
    private static readonly byte[] Header =
    [
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x06, 0x01, 0x00, 0x00, 0x00,
    ];

    private const byte MessageEnd = 0x0B;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The whole file for a JSON text.</summary>
    public static byte[] Encode(string json)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var bytes = new List<byte>(Header.Length + 5 + text.Length + 1);
        bytes.AddRange(Header);
        // Length as 7-bit groups, least significant first, high bit on all but the last.
        var length = (uint)text.Length;
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }

        bytes.Add((byte)length);
        bytes.AddRange(text);
        bytes.Add(MessageEnd);
        return bytes.ToArray();
    }

    /// <summary>The JSON text of a save stream; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static string Decode(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or IOException
                                      or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException("not a save stream (" + e.Message + ")", e);
        }

        return root is PrimitiveTypeRecord<string> text
            ? text.Value
            : throw new InvalidDataException("the stored object is not a text but " + root.RecordType);
    }

    /// <summary>The holder's public fields as indented JSON, base class fields first.</summary>
    public static string ToJson(DataHolder holder)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var field in FieldsOf(holder.GetType()))
            {
                writer.WritePropertyName(field.Name);
                JsonSerializer.Serialize(writer, field.GetValue(holder), field.FieldType);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Overwrites the holder's fields from the members present in the text; a field without a member
    /// keeps its value. Nothing is changed unless every member read cleanly.
    /// </summary>
    public static void FromJson(DataHolder holder, string json)
    {
        var fields = FieldsOf(holder.GetType());
        var values = new List<(FieldInfo Field, object? Value)>();
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the text is not a JSON object");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                var field = Array.Find(fields, f => f.Name == member.Name);
                if (field is null)
                {
                    continue;
                }

                if (member.Value.ValueKind == JsonValueKind.Null && field.FieldType.IsValueType)
                {
                    throw new InvalidDataException("member \"" + member.Name + "\" is null");
                }

                values.Add((field, member.Value.Deserialize(field.FieldType)));
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the text is not valid JSON for " + holder.GetType().Name + " (" + e.Message + ")", e);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("a member has the wrong type (" + e.Message + ")", e);
        }

        foreach (var (field, value) in values)
        {
            field.SetValue(holder, value);
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(type, out var fields))
            {
                var chain = new List<Type>();
                for (var t = type; t is not null && t != typeof(DataHolder) && typeof(DataHolder).IsAssignableFrom(t); t = t.BaseType)
                {
                    chain.Insert(0, t);
                }

                // Declaration order within each class, base classes first: the order the text is written in.
                fields = chain
                    .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                        .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                        .OrderBy(f => f.MetadataToken))
                    .ToArray();
                FieldCache[type] = fields;
            }

            return fields;
        }
    }
}
