/*
 * Turns the JSON text of a level into a LevelFile, or raises a LevelLoadException at the first
 * mistake found. Read parses the text, then has Lines walk the same text again to note on which
 * line each field path starts, and hands both to Reader, which pulls the fields out by name and
 * checks them. Reader and Lines spell paths alike, such as "Items[3].Lane", and that shared
 * spelling is what lets an error find its line. Text that does not parse never reaches Reader;
 * Lines then only supplies the last field reached before the break.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>A level that cannot be played: no template, or a file that is not valid level data.</summary>
public class LevelLoadException : Exception
{
    public LevelLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The one reader of level files. It checks every field against the limits below, and every error
/// names the file, the field and its line, so a designer can go straight to the mistake.
/// </summary>
public static class LevelDataReader
{
    /// <summary>More racers than this crowd the start and cost more than a frame can give.</summary>
    public const int MAX_BOTS = 8;
    public const int MAX_ITEMS = 2000;
    /// <summary>
    /// Caps two different lists: the numbers in an item's Data and the texts in a bot's Props.
    /// </summary>
    public const int MAX_ITEM_VALUES = 8;
    /// <summary>
    /// Bounds the short cuts as well as the slide pieces, each list on its own.
    /// </summary>
    public const int MAX_PIECES = 200;
    public const int MAX_LEVEL_ID = 9999;
    public const float MIN_BOT_SPEED = 1f;
    public const float MAX_BOT_SPEED = 12f;
    /// <summary>The largest change of speed an item may give or take.</summary>
    public const int MAX_ITEM_VALUE = 20;
    public const float MAX_PIECE_LENGTH = 200f;
    public const float MIN_ARC_RADIUS = 1f;
    public const float MAX_ARC_RADIUS = 60f;
    /// <summary>
    /// Applied in both directions: an arc may turn from -360 to 360 degrees, but not 0.
    /// </summary>
    public const float MAX_ARC_DEGREES = 360f;
    public const float MAX_DROP = 30f;
    public const float MAX_FLIGHT_TURN = 90f;
    public const int MAX_NAME_LENGTH = GameFlow.MAX_USER_NAME_LENGTH;

    /// <summary>
    /// Lines must skip comments too. If only the parser did, the walk would stop at the first
    /// comment and later fields would lose their line numbers.
    /// </summary>
    private static readonly JsonDocumentOptions DOCUMENT_OPTIONS = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The race's data of a level text; the rest of the file is checked and set aside.</summary>
    public static LevelData Parse(string text, string source) => Read(text, source).Data;

    /// <summary>
    /// Reads and checks a whole level file. Anything that is not valid raises a
    /// <see cref="LevelLoadException"/> that names the file, the field, the line and the limit.
    /// </summary>
    public static LevelFile Read(string text, string source)
    {
        JsonDocument document;
        try
        {
            // Null is read as empty text, which is not valid JSON, so it ends in the catch below
            // and the code after the try can count on a real string.
            document = JsonDocument.Parse(text ?? "", DOCUMENT_OPTIONS);
        }
        catch (JsonException e)
        {
            // The exception counts lines and columns from 0, hence the + 1 on both. The column
            // counts UTF-8 bytes, so an accented letter earlier in the line moves it by more than
            // one.
            string where = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "line 1";
            // The exception has no field name of its own, so the text is walked again up to the
            // same break. The name stays empty when the text breaks before its first field, and
            // the message then leaves that part out.
            string field = new Lines(source, text ?? "").LastField;
            string named = field.Length > 0 ? $", field \"{field}\"" : "";
            throw new LevelLoadException($"level file \"{source}\" is not valid JSON at {where}{named}: {Reason(e.Message)}", e);
        }
        // The elements can be read only while the document is open. Level therefore copies every
        // value into its own objects before this block ends, and no JsonElement may be stored in
        // the result.
        using (document)
        {
            var lines = new Lines(source, text!);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw lines.Error("", "the file must hold one level object");
            return new Reader(lines).Level(root);
        }
    }

    // The serializer's message ends with its own position details; ours already says where.
    private static string Reason(string message)
    {
        // " Path:" is looked for first because it would stand before " LineNumber:", and cutting
        // at the later one would leave the path in. A message with neither mark is kept whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Walks a checked document and builds the level from it.</summary>
    private readonly struct Reader
    {
        private readonly Lines _lines;

        public Reader(Lines lines) { _lines = lines; }

        public LevelFile Level(JsonElement root)
        {
            // The order of these reads decides which mistake is reported when a file has several:
            // ID, then racers, items, slide, short cuts and scenery, whatever their order in the
            // file.
            var data = new LevelData
            {
                ID = Int(root, "ID", "ID", 1, MAX_LEVEL_ID),
                BotPlayers = Bots(root),
                Items = Items(root),
            };
            // Only a field that is absent may be left out. "Slide": null is found, and then fails
            // as not being a list. Without a Slide the pieces are null rather than an empty list,
            // so users of the LevelFile can tell the two apart.
            var slide = Find(root, "Slide", out var slideElement) ? Pieces(slideElement) : null;
            IReadOnlyList<ShortCut> cuts = Find(root, "ShortCuts", out var cutsElement) ? ShortCuts(cutsElement) : System.Array.Empty<ShortCut>();
            var scenery = Find(root, "Scenery", out var sceneryElement) ? Scenery(sceneryElement) : new SceneryTheme(SceneryTheme.MEADOW, 0);
            return new LevelFile(_lines.Source, data, slide, cuts, scenery, _lines);
        }

        private List<PlayerData> Bots(JsonElement root)
        {
            var list = RequiredArray(root, "BotPlayers", "BotPlayers", MAX_BOTS, "computer racers");
            var bots = new List<PlayerData>(list.GetArrayLength());
            int i = 0;
            foreach (var bot in list.EnumerateArray())
            {
                // The path takes the index before it is raised, so the first racer is
                // BotPlayers[0], the same count from 0 that Lines uses.
                string at = $"BotPlayers[{i++}]";
                Object(bot, at);
                string name = Text(bot, "Name", at + ".Name", MAX_NAME_LENGTH);
                float speed = Number(bot, "Speed", at + ".Speed", MIN_BOT_SPEED, MAX_BOT_SPEED);
                var player = new PlayerData(name, speed);
                // Props are optional; without them the player keeps whatever its constructor set.
                if (Find(bot, "Props", out var props))
                {
                    string propsAt = at + ".Props";
                    Array(props, propsAt, MAX_ITEM_VALUES, "props");
                    player.Props = new List<string>();
                    int p = 0;
                    foreach (var prop in props.EnumerateArray())
                    {
                        if (prop.ValueKind != JsonValueKind.String) throw _lines.Error($"{propsAt}[{p}]", "must be a text");
                        player.Props.Add(prop.GetString()!);
                        p++;
                    }
                }
                bots.Add(player);
            }
            return bots;
        }

        private List<ItemData> Items(JsonElement root)
        {
            var list = RequiredArray(root, "Items", "Items", MAX_ITEMS, "items");
            var items = new List<ItemData>(list.GetArrayLength());
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string at = $"Items[{i++}]";
                Object(item, at);
                var type = ItemKind(item, at + ".Type");
                // Position has no upper limit here beyond what a float holds, since the length of
                // the course is not known while items are read.
                var data = new ItemData
                {
                    Type = type,
                    Position = Number(item, "Position", at + ".Position", 0f, float.MaxValue),
                    Data = Values(item, at + ".Data", type != ItemType.Coin),
                };
                // Lane is set only when the file gives it, so an item without one keeps the
                // default of ItemData.
                if (Find(item, "Lane", out _)) data.Lane = Number(item, "Lane", at + ".Lane", 0f, 1f);
                items.Add(data);
            }
            return items;
        }

        private ItemType ItemKind(JsonElement item, string at)
        {
            if (!Find(item, "Type", out var type)) throw _lines.Error(at, "is missing");
            // Enum.TryParse also takes digits inside quotes, so the int.TryParse test turns "1"
            // away. A plain 1 without quotes goes to the next check and passes if the enum defines
            // it.
            if (type.ValueKind == JsonValueKind.String
                && Enum.TryParse<ItemType>(type.GetString(), ignoreCase: true, out var named)
                && Enum.IsDefined(named) && !int.TryParse(type.GetString(), out _))
                return named;
            if (type.ValueKind == JsonValueKind.Number && type.TryGetInt32(out int value) && Enum.IsDefined((ItemType)value))
                return (ItemType)value;
            throw _lines.Error(at, $"unknown item type {type.GetRawText()}; it is one of \"Speed\", \"Block\", \"Coin\"");
        }

        /// <summary>
        /// A coin may leave Data out or empty and gets an empty list; the other kinds need at least
        /// one number, so code that uses them can read the first value. Zero is accepted as a
        /// value.
        /// </summary>
        private List<int> Values(JsonElement item, string at, bool needsChange)
        {
            var values = new List<int>();
            if (!Find(item, "Data", out var data))
            {
                if (needsChange) throw _lines.Error(at, "is missing: a speed pad or a block needs its change of speed");
                return values;
            }
            Array(data, at, MAX_ITEM_VALUES, "values");
            int i = 0;
            foreach (var v in data.EnumerateArray())
            {
                string vAt = $"{at}[{i++}]";
                // TryGetInt32 wants plain digits: 2 passes, while 2.5 and even 2.0 are refused.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw _lines.Error(vAt, "must be a whole number");
                if (n < -MAX_ITEM_VALUE || n > MAX_ITEM_VALUE) throw _lines.Error(vAt, $"{n} is outside -{MAX_ITEM_VALUE} to {MAX_ITEM_VALUE}");
                values.Add(n);
            }
            if (needsChange && values.Count == 0) throw _lines.Error(at, "is empty: a speed pad or a block needs its change of speed");
            return values;
        }

        private List<SlidePiece> Pieces(JsonElement slide)
        {
            Array(slide, "Slide", MAX_PIECES, "pieces");
            if (slide.GetArrayLength() == 0) throw _lines.Error("Slide", "has no pieces");
            var pieces = new List<SlidePiece>(slide.GetArrayLength());
            int i = 0;
            foreach (var piece in slide.EnumerateArray())
            {
                string at = $"Slide[{i++}]";
                Object(piece, at);
                string kind = Text(piece, "Piece", at + ".Piece", 16);
                // Drop is required for each kind of piece and is never negative, so a piece cannot
                // climb. It is read before the kind is checked, so a missing Drop is reported
                // ahead of an unknown kind.
                float drop = Number(piece, "Drop", at + ".Drop", 0f, MAX_DROP);
                switch (kind.ToLowerInvariant())
                {
                    case "straight":
                    case "drop":
                        // Straight and drop pieces take the same fields and differ only in their
                        // kind; degrees and radius stay 0. An arc does the reverse and leaves its
                        // length at 0.
                        pieces.Add(new SlidePiece(kind.Equals("drop", StringComparison.OrdinalIgnoreCase) ? SlidePieceKind.Drop : SlidePieceKind.Straight,
                            Positive(piece, "Length", at + ".Length", MAX_PIECE_LENGTH), 0f, 0f, drop));
                        break;
                    case "arc":
                        float degrees = Number(piece, "Degrees", at + ".Degrees", -MAX_ARC_DEGREES, MAX_ARC_DEGREES);
                        // Tested after the conversion to float, so a tiny value such as 1e-60,
                        // which becomes 0 as a float, is refused as well.
                        if (degrees == 0f) throw _lines.Error(at + ".Degrees", "an arc must turn; use a straight");
                        pieces.Add(new SlidePiece(SlidePieceKind.Arc, 0f, degrees,
                            Number(piece, "Radius", at + ".Radius", MIN_ARC_RADIUS, MAX_ARC_RADIUS), drop));
                        break;
                    default:
                        throw _lines.Error(at + ".Piece", $"unknown piece \"{kind}\"; it is one of \"Straight\", \"Arc\", \"Drop\"");
                }
            }
            return pieces;
        }

        private List<ShortCut> ShortCuts(JsonElement cuts)
        {
            Array(cuts, "ShortCuts", MAX_PIECES, "short cuts");
            var list = new List<ShortCut>(cuts.GetArrayLength());
            int i = 0;
            foreach (var cut in cuts.EnumerateArray())
            {
                string at = $"ShortCuts[{i++}]";
                Object(cut, at);
                // The index has already been raised here, so unnamed cuts count from 1:
                // ShortCuts[0] is called "short cut 1".
                string name = Find(cut, "Name", out _) ? Text(cut, "Name", at + ".Name", 40) : $"short cut {i}";
                float takeOff = Number(cut, "TakeOff", at + ".TakeOff", 0f, float.MaxValue);
                int side = Int(cut, "Side", at + ".Side", -1, 1);
                // The range check lets -1, 0 and 1 through; 0 names no edge and has to be refused
                // separately.
                if (side == 0) throw _lines.Error(at + ".Side", "must be 1 (over the right edge) or -1 (over the left)");
                float turn = Number(cut, "Turn", at + ".Turn", -MAX_FLIGHT_TURN, MAX_FLIGHT_TURN);
                float from = Number(cut, "LandFrom", at + ".LandFrom", 0f, float.MaxValue);
                float to = Number(cut, "LandTo", at + ".LandTo", 0f, float.MaxValue);
                // Together the two checks keep TakeOff < LandFrom <= LandTo. With a take-off at
                // 40, landing from 40 is refused, while landing from 60 to 60 is allowed.
                if (from <= takeOff) throw _lines.Error(at + ".LandFrom", $"{Show(from)} must lie past the take-off at {Show(takeOff)}");
                if (to < from) throw _lines.Error(at + ".LandTo", $"{Show(to)} must not lie before LandFrom at {Show(from)}");
                list.Add(new ShortCut(name, takeOff, side, turn, from, to));
            }
            return list;
        }

        private SceneryTheme Scenery(JsonElement scenery)
        {
            Object(scenery, "Scenery");
            string theme = Text(scenery, "Theme", "Scenery.Theme", 16).ToLowerInvariant();
            // The theme was lowered first and is compared exactly, so an entry of SceneryTheme.ALL
            // with a capital letter could never be matched.
            if (System.Array.IndexOf(SceneryTheme.ALL, theme) < 0)
                throw _lines.Error("Scenery.Theme", $"unknown theme \"{theme}\"; it is one of \"{string.Join("\", \"", SceneryTheme.ALL)}\"");
            int seed = Find(scenery, "Seed", out _) ? Int(scenery, "Seed", "Scenery.Seed", 0, int.MaxValue) : 0;
            return new SceneryTheme(theme, seed);
        }

        // ---- fields --------------------------------------------------------------------------

        private static bool Find(JsonElement obj, string name, out JsonElement value)
        {
            // Names match in any case and the first match wins, as in Lines, so a repeated field
            // reports the line of the value really used. Names that are never asked for raise no
            // error.
            foreach (var p in obj.EnumerateObject())
            {
                if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    value = p.Value;
                    return true;
                }
            }
            value = default;
            return false;
        }

        private void Object(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw _lines.Error(at, "must be an object");
        }

        private void Array(JsonElement e, string at, int max, string what)
        {
            if (e.ValueKind != JsonValueKind.Array) throw _lines.Error(at, "must be a list");
            int n = e.GetArrayLength();
            // The count is checked before the elements are read, so an oversized list fails
            // without being walked by Reader.
            if (n > max) throw _lines.Error(at, $"{n} {what}, at most {max}");
        }

        private JsonElement RequiredArray(JsonElement obj, string name, string at, int max, string what)
        {
            if (!Find(obj, name, out var list) || list.ValueKind == JsonValueKind.Null) throw _lines.Error(at, "is missing (an empty list is allowed)");
            Array(list, at, max, what);
            return list;
        }

        private float Number(JsonElement obj, string name, string at, float min, float max)
        {
            if (!Find(obj, name, out var e)) throw _lines.Error(at, "is missing");
            if (e.ValueKind != JsonValueKind.Number) throw _lines.Error(at, "must be a number");
            double d = e.GetDouble();
            // The range is tested on the double, before rounding: 12.00000001 is refused for a
            // limit of 12 although it would round to 12 as a float. A max of float.MaxValue means
            // no real upper limit, and the message then gives only the lower one.
            if (!double.IsFinite(d) || d < min || d > max || !float.IsFinite((float)d))
                throw _lines.Error(at, max == float.MaxValue ? $"{e.GetRawText()} must be {Show(min)} or more" : $"{e.GetRawText()} is outside {Show(min)} to {Show(max)}");
            return (float)d;
        }

        private float Positive(JsonElement obj, string name, string at, float max)
        {
            float v = Number(obj, name, at, 0f, max);
            // Number lets 0 through because its limits are inclusive; this also catches values so
            // small that they became 0 as a float.
            if (v <= 0f) throw _lines.Error(at, $"must be more than 0 (up to {Show(max)})");
            return v;
        }

        private int Int(JsonElement obj, string name, string at, int min, int max)
        {
            if (!Find(obj, name, out var e)) throw _lines.Error(at, "is missing");
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n)) throw _lines.Error(at, $"{e.GetRawText()} must be a whole number");
            if (n < min || n > max) throw _lines.Error(at, $"{n} is outside {min} to {max}");
            return n;
        }

        private string Text(JsonElement obj, string name, string at, int maxLength)
        {
            if (!Find(obj, name, out var e)) throw _lines.Error(at, "is missing");
            if (e.ValueKind != JsonValueKind.String) throw _lines.Error(at, "must be a text");
            string s = e.GetString()!;
            // Trimming serves only this test. The text is returned with its outer spaces, and they
            // count towards the length.
            if (s.Trim().Length == 0) throw _lines.Error(at, "is empty");
            if (s.Length > maxLength) throw _lines.Error(at, $"\"{s[..Math.Min(s.Length, 24)]}\" is {s.Length} characters long, at most {maxLength}");
            return s;
        }

        /// <summary>
        /// The invariant culture keeps the decimal point a point on any system, as it is written in
        /// the file.
        /// </summary>
        private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Where each field of a level file starts, so an error can say which line to look at.</summary>
    internal sealed class Lines
    {
        /// <summary>
        /// Keys ignore case because Find does: a file's "items[0].lane" must answer for
        /// "Items[0].Lane".
        /// </summary>
        private readonly Dictionary<string, int> _lineOf = new(StringComparer.OrdinalIgnoreCase);

        public Lines(string source, string text)
        {
            Source = source;
            // The reader gives token positions as byte offsets, so lines are counted in the UTF-8
            // bytes and not in the string.
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            // One entry per open object or array: its path and, for an array, the index of the
            // last element seen.
            var stack = new List<(bool IsArray, int Index, string Path)>();
            string property = "";
            int line = 1;
            long scanned = 0;
            try
            {
                Walk(ref reader, bytes, stack, ref property, ref line, ref scanned);
            }
            catch (JsonException)
            {
                // A broken text is reported by the parser; what was walked names the field it broke in.
            }
        }

        /// <summary>The last field reached, where a broken text stopped being readable.</summary>
        public string LastField { get; private set; } = "";

        private void Walk(ref Utf8JsonReader reader, byte[] bytes, List<(bool IsArray, int Index, string Path)> stack,
            ref string property, ref int line, ref long scanned)
        {
            while (reader.Read())
            {
                // Counts the line ends between the last token and this one. The position carries
                // over between tokens, so the whole text is scanned only once.
                for (; scanned < reader.TokenStartIndex; scanned++)
                    if (bytes[scanned] == (byte)'\n') line++;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = Join(stack.Count > 0 ? stack[^1].Path : "", reader.GetString()!);
                        _lineOf.TryAdd(property, line);
                        LastField = property;
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // ValuePath runs before the entry is added, so the container is numbered
                        // within its parent. Its own index starts at -1 so that its first element
                        // becomes 0.
                        stack.Add((reader.TokenType == JsonTokenType.StartArray, -1, ValuePath(stack, property, line)));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        // The property name is not put back here. Inside an object a new name
                        // comes before the next value, and inside an array ValuePath does not use
                        // it.
                        stack.RemoveAt(stack.Count - 1);
                        break;
                    default:
                        // Called for its effect, not its result: a plain value in an array must
                        // raise the index too, or the elements after it would get wrong paths.
                        ValuePath(stack, property, line);
                        break;
                }
            }
        }

        public string Source { get; }

        private string ValuePath(List<(bool IsArray, int Index, string Path)> stack, string property, int line)
        {
            if (stack.Count == 0) return "";
            var top = stack[^1];
            if (!top.IsArray) return property;
            // The entry is a copied value, so the raised index has to be written back. For the
            // second element of Items the index goes from 0 to 1 and the path is "Items[1]".
            stack[^1] = (true, top.Index + 1, top.Path);
            string path = $"{top.Path}[{top.Index + 1}]";
            _lineOf.TryAdd(path, line);
            LastField = path;
            return path;
        }

        private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

        /// <summary>The line of a field, or of the nearest enclosing one that the file has.</summary>
        public int LineOf(string field)
        {
            for (string f = field; f.Length > 0; f = Parent(f))
                if (_lineOf.TryGetValue(f, out int line)) return line;
            return 1;
        }

        private static string Parent(string field)
        {
            // Cuts at whichever separator comes last, dropping one step at a time. A name with no
            // separator gives an empty text, which ends the loop in LineOf.
            int cut = Math.Max(field.LastIndexOf('.'), field.LastIndexOf('['));
            return cut > 0 ? field[..cut] : "";
        }

        /// <summary>
        /// Only builds the exception; the caller has to throw it. An empty field stands for the
        /// file as a whole.
        /// </summary>
        public LevelLoadException Error(string field, string message) => new(field.Length == 0
            ? $"level file \"{Source}\", line 1: {message}"
            : $"level file \"{Source}\", line {LineOf(field)}, field \"{field}\": {message}");
    }
}
