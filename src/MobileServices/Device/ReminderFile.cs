/*
 * Converts the notification service's reminders to the bytes of its JSON file and back, without
 * touching the disk or holding any state. The service calls Serialize under its lock after a
 * change and has the bytes written; when it opens, it hands the bytes it read to TryParse. That
 * checks the raw text, then passes the root to TryRead, which pulls each value out through small
 * typed readers that return false on a missing property or a wrong kind. Reading is all or
 * nothing: one bad entry rejects the file, and the service then sets it aside. Writer and reader
 * must therefore change together.
 */
using System.Globalization;
using System.Text.Json;
using Platform.Storage;

namespace MobileServices.Device;

/// <summary>
/// The reminders file beside the save, in JSON:
/// <code>
/// { "version": 1, "nextId": 3,
///   "reminders": [ { "id": 2, "channel": "…", "title": "…", "text": "…",
///                    "fireTime": "2026-02-28T18:30:00.0000000", "status": "scheduled" } ] }
/// </code>
/// The fire time is local wall-clock time (null when the reminder has none); the status is
/// "scheduled" or "delivered". The next identifier is kept so identifiers are never handed out twice.
/// </summary>
internal static class ReminderFile
{
    public const string FileName = "reminders.json";
    public const int Version = 1;
    /// <summary>
    /// Seven fraction digits reach down to a single tick, so a fire time survives the round trip
    /// exactly. No zone or offset is written, and the time reads back with an unspecified kind.
    /// </summary>
    private const string TimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffff";

    public static byte[] Serialize(int nextId, IEnumerable<Reminder> reminders)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes the JSON into the buffer before the
        // closing newline is added.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteNumber("nextId", nextId);
            w.WriteStartArray("reminders");
            foreach (var r in reminders)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("channel", r.ChannelId);
                w.WriteString("title", r.Title);
                w.WriteString("text", r.Text);
                // Null is written out rather than left off, because Time rejects an entry without
                // the property.
                if (r.FireTime is { } t) w.WriteString("fireTime", t.ToString(TimeFormat, CultureInfo.InvariantCulture));
                else w.WriteNull("fireTime");
                w.WriteString("status", r.Status == NotificationStatus.Delivered ? "delivered" : "scheduled");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file (a byte-order mark in front is skipped); on failure false with a short reason for the log.</summary>
    public static bool TryParse(byte[] data, out int nextId, out List<Reminder> reminders, out string problem)
    {
        nextId = 1;
        reminders = new List<Reminder>();
        var text = TextBytes.WithoutBom(data);
        if (text.Length == 0) { problem = "the file is empty"; return false; }
        if (TextBytes.NotUtf8(text.Span) is { } notText) { problem = notText; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The root is valid only until the document is disposed, so TryRead copies the values
            // out. When it returns false, control falls through to the cleanup below.
            if (TryRead(doc.RootElement, out nextId, reminders, out problem)) return true;
        }
        catch (JsonException e) { problem = TextBytes.NotJson(e); }
        catch (InvalidOperationException) { problem = "it holds an escaped character that is no text"; }
        catch (FormatException) { problem = "it holds a malformed value"; }
        // TryRead adds entries as it goes, so a failure at the third would otherwise leave two
        // behind.
        reminders.Clear();
        nextId = 1;
        return false;
    }

    private static bool TryRead(JsonElement root, out int nextId, List<Reminder> reminders, out string problem)
    {
        nextId = 1;
        if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a reminders file"; return false; }
        if (!Int(root, "version", out int version) || version != Version)
        {
            problem = "its version is missing or unknown";
            return false;
        }
        if (!Int(root, "nextId", out nextId) || nextId < 1) { problem = "its next identifier is missing"; return false; }
        if (!root.TryGetProperty("reminders", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = "its list of reminders is missing";
            return false;
        }
        var seen = new HashSet<int>();
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            index++;
            // Identifiers must lie below the next one: with nextId 3, 1 and 2 pass but 3 fails,
            // since Send would hand out 3 again.
            if (e.ValueKind != JsonValueKind.Object ||
                !Int(e, "id", out int id) || id < 1 || id >= nextId ||
                !Text(e, "channel", out var channel) || !Text(e, "title", out var title) || !Text(e, "text", out var text) ||
                !Time(e, out var fire) || !Status(e, out var status))
            {
                problem = "reminder " + index.ToString(CultureInfo.InvariantCulture) + " is malformed";
                return false;
            }
            if (!seen.Add(id))
            {
                problem = "reminder " + index.ToString(CultureInfo.InvariantCulture) + " repeats an identifier";
                return false;
            }
            reminders.Add(new Reminder(id, channel, title, text, fire, status));
        }
        problem = "";
        return true;
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        // The kind is checked first because TryGetInt32 throws on anything but a number; it
        // returns false for 1.5 or 3000000000.
        return o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    private static bool Text(JsonElement o, string name, out string value)
    {
        value = "";
        if (!o.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString()!;
        return true;
    }

    private static bool Time(JsonElement o, out DateTime? value)
    {
        value = null;
        if (!o.TryGetProperty("fireTime", out var p)) return false;
        // An explicit null means no fire time and is accepted with a null value.
        if (p.ValueKind == JsonValueKind.Null) return true;
        if (p.ValueKind != JsonValueKind.String ||
            !DateTime.TryParseExact(p.GetString(), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            return false;
        value = t;
        return true;
    }

    private static bool Status(JsonElement o, out NotificationStatus value)
    {
        value = NotificationStatus.Unknown;
        if (!o.TryGetProperty("status", out var p) || p.ValueKind != JsonValueKind.String) return false;
        // The match is exact and case-sensitive, so "Delivered" makes the entry malformed.
        switch (p.GetString())
        {
            case "scheduled": value = NotificationStatus.Scheduled; return true;
            case "delivered": value = NotificationStatus.Delivered; return true;
            default: return false;
        }
    }
}
