/*
 * Turns replay data into JSON lines and back, so that a recording can be stored as text and
 * checked while it is loaded. Writing builds one compact object per line, either as a string or
 * straight into a writer the caller owns. Reading goes from Read to Parse, which takes the first
 * line with content as the header and hands each later one to ReadLine, which fills the
 * ReplayFile. LineReader notes which members of an object were asked for, and its Done refuses the
 * rest, so it has to run after the last read. Frame lines must follow on from each other without a
 * gap, and damaged content surfaces as a ReplayException.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TrioSplash.Engine.Services;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Replays;

/// <summary>A replay that cannot be played, and why; the message names the file (and line, when it is damaged).</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// Writes and reads the lines of a replay file. Lines:
/// header <c>{"replay":"TrioSplash","format":1,...}</c>; frames <c>{"f":0,"dt":0.0166,"n":30,"in":[...]}</c>;
/// timed inputs <c>{"t":3.5,"tap":"Swimmer_4"}</c>; end <c>{"end":true,"frames":N,"t":T}</c>.
/// An input is <c>{"pointer":[x,y],"down":b,"up":b,"viewport":[w,h]}</c>, <c>{"command":"restart"}</c>,
/// <c>{"tap":"Swimmer_4"}</c> or <c>{"tap":[x,y]}</c>.
/// </summary>
public static class ReplayJson
{
    /// <summary>
    /// Indented must stay false: Parse splits the text at newlines and expects a whole object on
    /// each line. With SkipValidation false the writer throws on a badly nested object instead of
    /// writing it. A caller that brings its own writer to WriteFrames or WriteEnd needs unindented
    /// output too.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new() { Indented = false, SkipValidation = false };

    // ---- writing --------------------------------------------------------------------------------

    public static string HeaderLine(ReplayHeader header)
    {
        // Members that are null are left out rather than written as null. ReadHeader gives null
        // for an absent one, so both ends agree.
        return Line(w =>
        {
            w.WriteStartObject();
            w.WriteString("replay", ReplayFormat.Kind);
            w.WriteNumber("format", header.Format);
            if (header.Game is not null)
            {
                w.WriteString("game", header.Game);
            }

            w.WriteNumber("seed", header.Seed);
            if (header.Level is { } level)
            {
                w.WriteNumber("level", level);
            }

            w.WriteBoolean("autoplay", header.Autoplay);
            if (header.Bot is not null)
            {
                w.WriteString("bot", header.Bot);
            }

            // A null map and an empty one stay distinct: null writes no member, while an empty map
            // writes {} and is read back as an empty map.
            if (header.Content is not null)
            {
                w.WriteStartObject("content");
                foreach (var (file, hash) in header.Content)
                {
                    w.WriteString(file, hash);
                }

                w.WriteEndObject();
            }

            // A Start without files still writes "start" with an empty "files", because
            // LineReader.Start refuses a "start" that lacks it.
            if (header.Start is not null)
            {
                w.WriteStartObject("start");
                w.WriteStartObject("files");
                foreach (var (file, bytes) in header.Start.Files)
                {
                    // Base64 carries any byte sequence through a JSON string unchanged, which
                    // plain text could not do for bytes that are not valid UTF-8.
                    w.WriteString(file, Convert.ToBase64String(bytes));
                }

                w.WriteEndObject();

                // What the files say, for a reader of the file; playback uses the bytes above.
                w.WriteStartObject("readable");
                // LineReader.Start looks up only "files" and Done checks only the top level of the
                // header, so nothing in "readable" can make a file fail to load.
                foreach (var (file, bytes) in header.Start.Files)
                {
                    // The name is now waiting for its value, so WriteReadable has to write exactly
                    // one value on every path, or the validating writer throws at the next call.
                    w.WritePropertyName(file);
                    WriteReadable(w, file, bytes);
                }

                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndObject();
        });
    }

    public static string FramesLine(long firstFrame, double delta, int count, IReadOnlyList<ReplayInput> inputs) =>
        Line(w => WriteFrames(w, firstFrame, delta, count, inputs));

    public static string EndLine(long frames, double time) => Line(w => WriteEnd(w, frames, time));

    /// <summary>A frames line as one JSON object (the caller's writer, so a steady frame allocates nothing).</summary>
    public static void WriteFrames(Utf8JsonWriter w, long firstFrame, double delta, int count, IReadOnlyList<ReplayInput> inputs)
    {
        // firstFrame must equal the number of frames already written to the file. ReadLine
        // compares it with its running FrameCount and refuses a gap or an overlap.
        w.WriteStartObject();
        w.WriteNumber("f", firstFrame);
        // The double is written in a form that parses back to the same value, so playback gets the
        // recorded frame length and not a rounded one. NaN and infinity make the writer throw.
        w.WriteNumber("dt", delta);
        // A count of 1 is left out because ReadLine takes a missing "n" as 1.
        if (count != 1)
        {
            w.WriteNumber("n", count);
        }

        if (inputs.Count > 0)
        {
            w.WriteStartArray("in");
            for (var i = 0; i < inputs.Count; i++)
            {
                w.WriteStartObject();
                WriteInput(w, inputs[i]);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// frames has to be the total over all the frame lines before it: ReadLine refuses the file
    /// when the two differ. It also refuses a negative time.
    /// </summary>
    public static void WriteEnd(Utf8JsonWriter w, long frames, double time)
    {
        w.WriteStartObject();
        w.WriteBoolean("end", true);
        w.WriteNumber("frames", frames);
        w.WriteNumber("t", time);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes members only; the caller opens and closes the object around them. The input's Line is
    /// not written, since reading sets it anew from the position in the text.
    /// </summary>
    private static void WriteInput(Utf8JsonWriter w, ReplayInput input)
    {
        switch (input.Kind)
        {
            case ReplayInputKind.Pointer:
                WritePair(w, "pointer", input.Point);
                w.WriteBoolean("down", input.Down);
                w.WriteBoolean("up", input.Up);
                WritePair(w, "viewport", input.Viewport);
                break;
            case ReplayInputKind.Command:
                w.WriteString("command", input.Name);
                break;
            // Both tap kinds use the member "tap". ReadInput tells them apart by the value: a text
            // is an object's name, an array is a screen point.
            case ReplayInputKind.TapNamed:
                w.WriteString("tap", input.Name);
                break;
            case ReplayInputKind.TapAt:
                WritePair(w, "tap", input.Point);
                break;
        }
    }

    private static void WritePair(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Shows a save file as JSON: a .txt file goes through SaveFileFormat.Decode first, any other
    /// is taken as UTF-8. A file that cannot be decoded or parsed must not stop the header from
    /// being written, so the listed exceptions are swallowed and the value becomes null.
    /// </summary>
    private static void WriteReadable(Utf8JsonWriter w, string file, byte[] bytes)
    {
        try
        {
            var text = file.EndsWith(".txt", StringComparison.Ordinal)
                ? SaveFileFormat.Decode(new MemoryStream(bytes))
                : Encoding.UTF8.GetString(bytes);
            if (JsonNode.Parse(text) is { } node)
            {
                node.WriteTo(w);
                return;
            }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or ArgumentException)
        {
        }

        // Reached after a swallowed exception, and also when the text is the JSON literal null,
        // for which JsonNode.Parse returns null.
        w.WriteNullValue();
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so it is disposed before the buffer is
        // read; reading inside the block could miss the end of the line.
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            body(w);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>Hours of play take a few megabytes; a file above this is refused with its size, not read into memory.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Reads a replay file; a damaged or foreign one throws <see cref="ReplayException"/> naming the line.</summary>
    public static ReplayFile Read(string path)
    {
        string text;
        try
        {
            text = SafeFiles.ReadAllText(path, MaxFileBytes, followLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // File errors are turned into ReplayException so that a caller has one type to handle
            // for an unreadable and for a damaged replay. The two not-found types are
            // IOExceptions, so the filter lets them in, and they get a short text in place of the
            // system's.
            throw new ReplayException("Cannot read the replay " + path + ": " +
                                      (e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message));
        }

        return Parse(Path.GetFileName(path), text);
    }

    /// <summary>Reads a replay from its text; <paramref name="name"/> goes into the messages.</summary>
    public static ReplayFile Parse(string name, string text)
    {
        var lines = text.Split('\n');
        ReplayFile? file = null;
        for (var i = 0; i < lines.Length; i++)
        {
            // Counts blank and comment lines too, so the number in a message matches what a text
            // editor shows.
            var number = i + 1;
            var line = lines[i].TrimEnd('\r').Trim();
            // Skipped anywhere, even before the header or after the end line. This also drops the
            // empty last piece that Split leaves behind a final newline.
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(line);
                // The document is disposed when the try block ends, and its elements die with it;
                // the clone lives on for the checks below.
                root = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                // With no header read yet the file is probably not a replay at all, so the message
                // says that instead of calling it damaged.
                if (file is null)
                {
                    throw new ReplayException(name + " is not a TrioSplash replay (line " + number + " is not JSON).");
                }

                // The hint is for the tail of the file. Five lines with a final newline split into
                // 6 pieces, so the fifth has i = 4 = 6 - 2; cut off in mid-line there are 5
                // pieces, and i = 4 is the last.
                throw Damaged(name, number, "not valid JSON (" + FirstSentence(e.Message) + ")" +
                                            (i >= lines.Length - 2 ? "; the recording may have been cut short" : ""));
            }

            if (root.ValueKind != JsonValueKind.Object)
            {
                throw file is null
                    ? new ReplayException(name + " is not a TrioSplash replay (line " + number + " is not a JSON object).")
                    : Damaged(name, number, "a line must be a JSON object");
            }

            if (file is null)
            {
                file = new ReplayFile { Name = name, Header = ReadHeader(name, number, root) };
                continue;
            }

            if (file.HasEnd)
            {
                throw Damaged(name, number, "there are lines after the end line");
            }

            ReadLine(file, number, root);
        }

        // Only blank and comment lines were found, or no text at all.
        if (file is null)
        {
            throw new ReplayException(name + " is empty: no replay header.");
        }

        return file;
    }

    /// <summary>
    /// Checks the mark, then the format, and only then the other members. A file in another format
    /// is thus reported as such, and not for a member this version does not know.
    /// </summary>
    private static ReplayHeader ReadHeader(string name, int line, JsonElement root)
    {
        // The kind is tested before GetString, which would throw InvalidOperationException on a
        // number or an object.
        if (!root.TryGetProperty("replay", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != ReplayFormat.Kind)
        {
            throw new ReplayException(name + " is not a TrioSplash replay (its first line has no \"replay\": \"" + ReplayFormat.Kind + "\").");
        }

        var r = new LineReader(name, line, root);
        // A required read throws when the member is absent or null, so the value is there to
        // unwrap.
        var format = r.Int("format", required: true)!.Value;
        if (format != ReplayFormat.Version)
        {
            throw new ReplayException(format < ReplayFormat.Version
                ? name + " is in replay format " + format + ", older than this game's format " + ReplayFormat.Version + "; it cannot be played back."
                : name + " is in replay format " + format + ", newer than this game's format " + ReplayFormat.Version + "; play it with the game that recorded it.");
        }

        var header = new ReplayHeader
        {
            Format = format,
            Game = r.String("game"),
            Seed = r.Int("seed") ?? 1,
            Level = r.Int("level"),
            Autoplay = r.Bool("autoplay") ?? false,
            Bot = r.String("bot"),
            Content = r.StringMap("content"),
            Start = r.Start("start"),
        };
        // A null level does not match the pattern and passes; 0 and negative numbers are refused.
        if (header.Level is < 1)
        {
            throw Damaged(name, line, "\"level\" must be 1 or more");
        }

        r.Done();
        return header;
    }

    /// <summary>
    /// The order of the tests matters. The end line also carries "t", so it must be recognised
    /// before the timed inputs. A frame line with a stray "t" is handled as a frame, and Done then
    /// refuses the "t".
    /// </summary>
    private static void ReadLine(ReplayFile file, int number, JsonElement root)
    {
        var r = new LineReader(file.Name, number, root);
        if (root.TryGetProperty("end", out _))
        {
            if (r.Bool("end") != true)
            {
                throw Damaged(file.Name, number, "\"end\" must be true");
            }

            var frames = r.Long("frames");
            var t = r.Time("t");
            r.Done();
            // "frames" may be left out, as in a hand-written end line; the count is compared only
            // when it is given.
            if (frames is { } n && n != file.FrameCount)
            {
                throw Damaged(file.Name, number, "the end line counts " + n + " frames but the file has " + file.FrameCount + "; lines are missing");
            }

            file.HasEnd = true;
            file.EndTime = t;
            return;
        }

        // Either member marks a frame line, so one that lacks the other gets the precise "is
        // missing" message.
        if (root.TryGetProperty("f", out _) || root.TryGetProperty("dt", out _))
        {
            var first = r.Long("f", required: true)!.Value;
            // After a line with f = 0 and n = 30 FrameCount is 30, so the next must say f = 30; 29
            // or 31 is refused.
            if (first != file.FrameCount)
            {
                throw Damaged(file.Name, number, "frame " + first + " where frame " + file.FrameCount + " was due; lines are missing or out of order");
            }

            var dt = r.Double("dt", required: true)!.Value;
            // A window can run two frames within one tick of its clock: 0 is a frame length too.
            if (!(dt >= 0 && dt <= 1))
            {
                throw Damaged(file.Name, number, "\"dt\" must be a frame length from 0 to 1 second, not " + Num(dt));
            }

            var count = r.Int("n") ?? 1;
            if (count < 1)
            {
                throw Damaged(file.Name, number, "\"n\" must be 1 or more");
            }

            var inputs = new List<ReplayInput>();
            if (root.TryGetProperty("in", out var list))
            {
                // "in" is taken from the root and not through a typed read, so it has to be marked
                // by hand or Done would call it unknown.
                r.Seen("in");
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw Damaged(file.Name, number, "\"in\" must be a list of inputs");
                }

                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object)
                    {
                        throw Damaged(file.Name, number, "each input in \"in\" must be an object");
                    }

                    // Each input gets its own reader, and with it its own set of seen names, so a
                    // typo inside one input is caught there. It keeps the number of the whole
                    // line.
                    var ir = new LineReader(file.Name, number, item);
                    inputs.Add(ReadInput(ir));
                    ir.Done();
                }
            }

            r.Done();
            // Adding the block moves FrameCount on by its count, which sets the frame the next
            // line must start at.
            file.Frames.Add(new ReplayFrames { FirstFrame = first, Delta = dt, Count = count, Inputs = inputs, Line = number });
            return;
        }

        if (root.TryGetProperty("t", out _))
        {
            var t = r.Time("t", required: true)!.Value;
            // Shares the line's reader, so "t" and the input's members are counted together and
            // one Done covers them.
            var input = ReadInput(r);
            r.Done();
            // Kept in file order; the times are not sorted or compared with each other here.
            file.Timed.Add(new ReplayTimedInput(t, input));
            return;
        }

        throw Damaged(file.Name, number, "a line must be a frame (\"f\", \"dt\"), a timed input (\"t\") or the end line (\"end\")");
    }

    /// <summary>
    /// Leaves Done to the caller, because a timed line holds "t" beside the input. The first of the
    /// three members found decides the kind; a second one is never read, so the caller's Done
    /// refuses it.
    /// </summary>
    private static ReplayInput ReadInput(LineReader r)
    {
        var root = r.Element;
        var line = r.Number;
        if (root.TryGetProperty("pointer", out _))
        {
            var point = r.Pair("pointer", required: true)!.Value;
            var down = r.Bool("down") ?? false;
            var up = r.Bool("up") ?? false;
            // A pointer input without a viewport is taken to be on a screen of 540 by 960.
            var viewport = r.Pair("viewport") ?? new Vector2(540, 960);
            if (!(viewport.X > 0 && viewport.Y > 0))
            {
                throw Damaged(r.File, line, "\"viewport\" must be a width and height above 0");
            }

            return new ReplayInput(ReplayInputKind.Pointer, point, down, up, viewport, Line: line);
        }

        if (root.TryGetProperty("command", out _))
        {
            var name = r.String("command", required: true)!;
            return new ReplayInput(ReplayInputKind.Command, Name: name, Line: line);
        }

        if (root.TryGetProperty("tap", out var tap))
        {
            if (tap.ValueKind == JsonValueKind.String)
            {
                var name = r.String("tap", required: true)!;
                if (name.Length == 0)
                {
                    throw Damaged(r.File, line, "\"tap\" needs the name of an object, e.g. \"Swimmer_4\"");
                }

                return new ReplayInput(ReplayInputKind.TapNamed, Name: name, Line: line);
            }

            // Any value other than a text ends up here; Pair refuses what is not two numbers, and
            // a null as missing.
            var point = r.Pair("tap", required: true)!.Value;
            return new ReplayInput(ReplayInputKind.TapAt, point, Line: line);
        }

        throw Damaged(r.File, line, "an input needs \"pointer\", \"command\" or \"tap\"");
    }

    internal static ReplayException Damaged(string name, int line, string reason) =>
        new(name + " line " + line + ": " + reason + ".");

    /// <summary>
    /// Drops the position details from " Path:" on, when the message has them, and the closing full
    /// stop, since more text follows in the caller's message.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    private static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads the members of one line and refuses unknown ones (a typo must not be ignored).</summary>
    private sealed class LineReader(string file, int number, JsonElement element)
    {
        /// <summary>
        /// Names asked for so far, compared by exact case: "Seed" does not count as "seed" and is
        /// refused.
        /// </summary>
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

        public string File { get; } = file;

        public int Number { get; } = number;

        public JsonElement Element { get; } = element;

        public void Seen(string name) => _seen.Add(name);

        public void Done()
        {
            foreach (var p in Element.EnumerateObject())
            {
                // "replay" is excepted by name because ReadHeader checks it on the root before the
                // reader exists.
                if (!_seen.Contains(p.Name) && p.Name != "replay")
                {
                    throw Damaged(File, Number, "unknown member \"" + p.Name + "\"");
                }
            }
        }

        /// <summary>
        /// The typed reads share this lookup. The name is marked as seen even when it is absent,
        /// and a JSON null counts as absent: "level":null reads like no level at all, while a
        /// required member that is null throws.
        /// </summary>
        private bool Get(string name, bool required, out JsonElement value)
        {
            _seen.Add(name);
            if (Element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
            {
                return true;
            }

            if (required)
            {
                throw Damaged(File, Number, "\"" + name + "\" is missing");
            }

            return false;
        }

        public string? String(string name, bool required = false)
        {
            if (!Get(name, required, out var v))
            {
                return null;
            }

            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Damaged(File, Number, "\"" + name + "\" must be a text");
        }

        /// <summary>
        /// Gives null for an absent member, so the caller picks the default or, as for "end",
        /// insists on true.
        /// </summary>
        public bool? Bool(string name)
        {
            if (!Get(name, false, out var v))
            {
                return null;
            }

            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Damaged(File, Number, "\"" + name + "\" must be true or false"),
            };
        }

        public double? Double(string name, bool required = false)
        {
            if (!Get(name, required, out var v))
            {
                return null;
            }

            // IsFinite keeps out infinity, which an oversized literal such as 1e999 can parse to.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                throw Damaged(File, Number, "\"" + name + "\" must be a number");
            }

            return d;
        }

        public double? Time(string name, bool required = false)
        {
            var t = Double(name, required);
            // Null does not match the pattern, so an absent optional time passes through as null.
            if (t is < 0)
            {
                throw Damaged(File, Number, "\"" + name + "\" must be a game time of 0 seconds or more");
            }

            return t;
        }

        public long? Long(string name, bool required = false)
        {
            if (!Get(name, required, out var v))
            {
                return null;
            }

            // TryGetInt64 fails on a fraction such as 1.5 and on a number beyond the range of
            // long, so both get the same message as a negative one.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= 0
                ? n
                : throw Damaged(File, Number, "\"" + name + "\" must be a whole number of 0 or more");
        }

        public int? Int(string name, bool required = false)
        {
            if (!Get(name, required, out var v))
            {
                return null;
            }

            // Unlike Long this lets negative numbers through, as a seed may be one; callers with a
            // lower bound, such as "level" and "n", test it themselves.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
                ? n
                : throw Damaged(File, Number, "\"" + name + "\" must be a whole number");
        }

        public Vector2? Pair(string name, bool required = false)
        {
            if (!Get(name, required, out var v))
            {
                return null;
            }

            // The length is tested before the elements are indexed, so a shorter array falls
            // through to the message below instead of throwing there.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 &&
                v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            {
                var x = v[0].GetSingle();
                var y = v[1].GetSingle();
                // A number too large for a float can become infinity and is refused like a wrong
                // type.
                if (float.IsFinite(x) && float.IsFinite(y))
                {
                    return new Vector2(x, y);
                }
            }

            throw Damaged(File, Number, "\"" + name + "\" must be two numbers [x, y] in screen pixels");
        }

        public SortedDictionary<string, string>? StringMap(string name)
        {
            if (!Get(name, false, out var v))
            {
                return null;
            }

            if (v.ValueKind != JsonValueKind.Object)
            {
                throw Damaged(File, Number, "\"" + name + "\" must be an object");
            }

            var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                // The indexer lets the last of two equal names win, where Add would throw an
                // ArgumentException that is not a ReplayException.
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String
                    ? p.Value.GetString()!
                    : throw Damaged(File, Number, "\"" + name + "." + p.Name + "\" must be a text");
            }

            return map;
        }

        public ReplayStart? Start(string name)
        {
            if (!Get(name, false, out var v))
            {
                return null;
            }

            // Only "files" is required and used; other members of the object are passed over.
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Object)
            {
                throw Damaged(File, Number, "\"" + name + "\" must hold the starting save files as \"files\"");
            }

            var start = new ReplayStart();
            foreach (var p in files.EnumerateObject())
            {
                // These names stand for files in the data directory, so one that IsSaveFileName
                // does not accept refuses the whole replay rather than being skipped.
                if (!Core.SaveFiles.IsSaveFileName(p.Name))
                {
                    throw Damaged(File, Number, "\"" + name + ".files\" names \"" + p.Name + "\", which is not a save file name");
                }

                try
                {
                    // A JSON null gives an empty file. GetString throws InvalidOperationException
                    // on other values that are not texts, and bad base64 throws FormatException;
                    // both become the message below.
                    start.Files[p.Name] = Convert.FromBase64String(p.Value.GetString() ?? "");
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    throw Damaged(File, Number, "\"" + name + ".files." + p.Name + "\" is not base64 data");
                }
            }

            return start;
        }
    }
}
