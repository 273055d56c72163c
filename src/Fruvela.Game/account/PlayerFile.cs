/*
 * Turns a Player into indented JSON bytes and back, without touching the disk; StorageHandler
 * supplies and stores the bytes. Write emits a type tag and a "fields" object, and Read checks the
 * tag, then each field's name, uniqueness and kind, before it builds a record. Failed checks
 * surface as InvalidDataException, which StorageManager catches to fall back to stored
 * preferences. A new field has to be added to the name arrays, to Write and to the initializer in
 * Read together.
 */
using System.Text;
using System.Text.Json;

namespace Fruvela.Game;

/// <summary>
/// The record file's own format: a JSON document naming the record's type and each field by name with
/// its value. Reading accepts exactly that shape and nothing else.
/// </summary>
public static class PlayerFile
{
    public const string TypeTag = "Fruvela.Game.Player";

    /// <summary>
    /// Read takes the expected kind of a field from the array that names it, and the required
    /// number of fields from both lengths: 6 + 4 = 10.
    /// </summary>
    private static readonly string[] TextFields = ["Name", "Email", "Pass", "Code", "Session", "iRunIndex"];
    private static readonly string[] IntFields = ["Level", "Win", "Score", "Count"];

    public static byte[] Write(Player p)
    {
        using var buffer = new MemoryStream();
        // The inner scope disposes the writer, which flushes its pending output into the buffer;
        // ToArray before that could return incomplete JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("type", TypeTag);
            w.WriteStartObject("fields");
            // Texts must not be null here: a null is written as a JSON null, which Read rejects as
            // the wrong kind.
            w.WriteString("Name", p.Name);
            w.WriteString("Email", p.Email);
            w.WriteString("Pass", p.Pass);
            w.WriteString("Code", p.Code);
            w.WriteString("Session", p.Session);
            w.WriteNumber("Level", p.Level);
            w.WriteNumber("Win", p.Win);
            w.WriteNumber("Score", p.Score);
            w.WriteNumber("Count", p.Count);
            w.WriteString("iRunIndex", p.iRunIndex);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a record; <see cref="InvalidDataException"/> for anything that is not exactly one.</summary>
    public static Player Read(byte[] content)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            // Broken JSON is rethrown as the same exception type as a wrong shape, with the
            // parser's exception kept as the inner one.
            throw new InvalidDataException("record file is not readable: " + e.Message, e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("type", out var type)
                || type.ValueKind != JsonValueKind.String
                || type.GetString() != TypeTag)
            {
                throw new InvalidDataException("record file holds another kind of object");
            }

            if (!root.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("record file has no fields");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in fields.EnumerateObject())
            {
                // The parser itself lets a repeated name through, so it is caught here; the count
                // check below relies on the names being distinct.
                if (!seen.Add(f.Name))
                {
                    throw new InvalidDataException("record field " + Printable(f.Name) + " is repeated");
                }

                var known = Array.IndexOf(TextFields, f.Name) >= 0 ? JsonValueKind.String
                    : Array.IndexOf(IntFields, f.Name) >= 0 ? JsonValueKind.Number
                    : throw new InvalidDataException("record file has an unknown field " + Printable(f.Name));
                // The number must also fit an int: 7 passes, while 1.5 and 3000000000 are refused
                // here instead of failing in GetInt32 below.
                if (f.Value.ValueKind != known || (known == JsonValueKind.Number && !f.Value.TryGetInt32(out _)))
                {
                    throw new InvalidDataException("record field " + f.Name + " has the wrong kind of value");
                }
            }

            // The names seen are distinct and known, so a count of 10 proves that no field is
            // missing and the GetProperty calls below will find theirs.
            if (seen.Count != TextFields.Length + IntFields.Length)
            {
                throw new InvalidDataException("record file lacks fields");
            }

            return new Player
            {
                Name = fields.GetProperty("Name").GetString()!,
                Email = fields.GetProperty("Email").GetString()!,
                Pass = fields.GetProperty("Pass").GetString()!,
                Code = fields.GetProperty("Code").GetString()!,
                Session = fields.GetProperty("Session").GetString()!,
                Level = fields.GetProperty("Level").GetInt32(),
                Win = fields.GetProperty("Win").GetInt32(),
                Score = fields.GetProperty("Score").GetInt32(),
                Count = fields.GetProperty("Count").GetInt32(),
                iRunIndex = fields.GetProperty("iRunIndex").GetString()!,
            };
        }
    }

    /// <summary>
    /// Bounds the length of a name quoted in an error: one of 45 characters becomes its first 40,
    /// with non-ASCII characters turned into "?", followed by "...".
    /// </summary>
    private static string Printable(string s) =>
        s.Length > 40 ? Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(s[..40])) + "..." : s;
}
