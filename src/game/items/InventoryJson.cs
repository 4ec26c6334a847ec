using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pellix.Inventory
{
    /// <summary>The saved text of an inventory: a JSON object of item id to count.</summary>
    public static class InventoryJson
    {
        public const int MaxTextLength = 1 << 20;
        public const int MaxMembers = 10_000;

        static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

        // An inventory is saved on every change while playing: the buffer and the writer are kept for the next save.
        [ThreadStatic] static System.Buffers.ArrayBufferWriter<byte>? spareBuffer;
        [ThreadStatic] static Utf8JsonWriter? spareWriter;
        [ThreadStatic] static char[]? spareChars;

        public static string Write(IEnumerable<KeyValuePair<string, int>> entries)
        {
            var (buffer, json) = Writer();
            json.WriteStartObject();
            foreach (var (id, count) in entries) json.WriteNumber(id, count);
            json.WriteEndObject();
            return Finish(buffer, json);
        }

        /// <summary>As <see cref="Write(IEnumerable{KeyValuePair{string, int}})"/> for an inventory's own table,
        /// walked without boxing its enumerator.</summary>
        public static string Write(Dictionary<string, int> entries)
        {
            var (buffer, json) = Writer();
            json.WriteStartObject();
            foreach (var (id, count) in entries) json.WriteNumber(id, count);
            json.WriteEndObject();
            return Finish(buffer, json);
        }

        /// <summary>The same text as <see cref="Write(Dictionary{string, int})"/>, in a buffer kept for the next
        /// write instead of a new string: valid until the next write on this thread.</summary>
        public static ReadOnlySpan<char> WriteChars(Dictionary<string, int> entries)
        {
            var (buffer, json) = Writer();
            json.WriteStartObject();
            foreach (var (id, count) in entries) json.WriteNumber(id, count);
            json.WriteEndObject();
            json.Flush();
            var bytes = buffer.WrittenSpan;
            int most = Encoding.UTF8.GetMaxCharCount(bytes.Length);
            var chars = spareChars;
            if (chars == null || chars.Length < most) spareChars = chars = new char[Math.Max(most, (chars?.Length ?? 128) * 2)];
            return chars.AsSpan(0, Encoding.UTF8.GetChars(bytes, chars));
        }

        static (System.Buffers.ArrayBufferWriter<byte>, Utf8JsonWriter) Writer()
        {
            var buffer = spareBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(256);
            buffer.ResetWrittenCount();
            var json = spareWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
            json.Reset(buffer);
            return (buffer, json);
        }

        static string Finish(System.Buffers.ArrayBufferWriter<byte> buffer, Utf8JsonWriter json)
        {
            json.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>Reads the members in order, last of a repeated id winning.</summary>
        public static bool TryRead(string? text, out List<KeyValuePair<string, int>> entries) => TryRead(text, out entries, out _);

        /// <summary>Reads the members in order, last of a repeated id winning. Only members with an id and a whole,
        /// non-negative count are taken; counts beyond int.MaxValue are held there. Everything dropped or held is
        /// named in <paramref name="problems"/> (null when the text was clean). False when the text is not one such
        /// object (or too big to be one of ours); nothing is returned then.</summary>
        public static bool TryRead(string? text, out List<KeyValuePair<string, int>> entries, out List<string>? problems)
        {
            entries = new();
            problems = null;
            if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return false;
            var order = new Dictionary<string, int>();
            List<string>? found = null;
            try
            {
                var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 16 });
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
                while (true)
                {
                    if (!reader.Read()) return false;
                    if (reader.TokenType == JsonTokenType.EndObject) break;
                    if (reader.TokenType != JsonTokenType.PropertyName) return false;
                    string id = reader.GetString() ?? "";
                    if (!reader.Read()) return false;
                    string? problem = null;
                    if (reader.TokenType == JsonTokenType.Number)
                    {
                        switch (ReadCount(ref reader, out int count))
                        {
                            case CountKind.Whole when id.Length > 0:
                            case CountKind.Held when id.Length > 0:
                                if (order.Count >= MaxMembers && !order.ContainsKey(id)) return false;
                                order[id] = count;
                                if (count == int.MaxValue && !reader.ValueSpan.SequenceEqual("2147483647"u8))
                                    problem = $"{Log.Quote(id)}: {Log.Quote(Encoding.UTF8.GetString(reader.ValueSpan))} held at {int.MaxValue}";
                                break;
                            case CountKind.Negative:
                                problem = $"{Log.Quote(id)}: {Log.Quote(Encoding.UTF8.GetString(reader.ValueSpan))} is negative";
                                break;
                            case CountKind.Fraction:
                                problem = $"{Log.Quote(id)}: {Log.Quote(Encoding.UTF8.GetString(reader.ValueSpan))} is not a whole number";
                                break;
                        }
                    }
                    else
                    {
                        string what = reader.TokenType switch
                        {
                            JsonTokenType.Null => "null",
                            JsonTokenType.True or JsonTokenType.False => "a yes/no",
                            JsonTokenType.String => "the text " + Log.Quote(reader.GetString()),
                            JsonTokenType.StartArray => "a list",
                            _ => "an object",
                        };
                        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                        problem = $"{Log.Quote(id)}: {what} is not a count";
                    }
                    if (id.Length == 0) problem = "a member without an id";
                    if (problem != null) (found ??= new()).Add(problem);
                }
                // Nothing may follow the object.
                if (reader.Read()) return false;
            }
            catch (JsonException) { return false; }
            catch (ArgumentException) { return false; }
            catch (InvalidOperationException) { return false; }
            foreach (var pair in order) entries.Add(pair);
            problems = found;
            return true;
        }

        enum CountKind { Whole, Held, Negative, Fraction }

        static CountKind ReadCount(ref Utf8JsonReader reader, out int count)
        {
            count = 0;
            if (reader.TryGetInt64(out long v))
            {
                if (v < 0) return CountKind.Negative;
                count = (int)Math.Min(v, int.MaxValue);
                return v > int.MaxValue ? CountKind.Held : CountKind.Whole;
            }
            // Whole numbers too long for 64 bits are held at the top; fractions and exponents are no counts.
            var raw = reader.ValueSpan;
            bool negative = raw.Length > 0 && raw[0] == (byte)'-';
            for (int i = negative ? 1 : 0; i < raw.Length; i++)
                if (raw[i] < (byte)'0' || raw[i] > (byte)'9') return CountKind.Fraction;
            if (negative) return CountKind.Negative;
            count = int.MaxValue;
            return CountKind.Held;
        }

        /// <summary>At most this many problems are named in one log line; the rest are counted.</summary>
        public const int ProblemsNamed = 5;

        public static string Describe(List<string> problems)
        {
            var named = string.Join("; ", problems.Take(ProblemsNamed));
            return problems.Count > ProblemsNamed ? $"{named}; and {problems.Count - ProblemsNamed} more" : named;
        }
    }

    /// <summary>Saves one inventory under its key and loads it back when created.</summary>
    public class InventoryStoringManager : Behaviour
    {
        public string inventoryPrefsKey = "";
        public bool saveOnInventoryChanges = true;

        [NotCopied] protected Inventory? m_inventory;
        [NotCopied] bool listening;
        // A text that could not be read is kept until the inventory really changes.
        [NotCopied] bool keepUnreadableText;
        // Changes mark the text stale; it is written once, as the frame ends and before the store commits, so a
        // harvest of many items in one frame makes one text, and a quit or a kill after the commit finds it.
        [NotCopied] bool savePending;
        [NotCopied] Action? flushAtFrameEnd;
        [NotCopied] Engine? flushEngine;

        public string InventoryPrefsKey => inventoryPrefsKey;

        protected override void OnCreated()
        {
            m_inventory = GetComponent<Inventory>();
            if (m_inventory == null)
            {
                Log.Error($"{name}: InventoryStoringManager without an Inventory on the same object; nothing is saved.");
                return;
            }
            if (saveOnInventoryChanges)
            {
                m_inventory.ItemValueChangedEvent.Add(OnInventoryChanged);
                listening = true;
                flushAtFrameEnd = FlushPending;
                flushEngine = Engine.Current;
                flushEngine.FrameCompleted.Add(flushAtFrameEnd);
            }
            Load();
        }

        void OnInventoryChanged(string id, int oldValue, int newValue, Transform? origin)
        {
            keepUnreadableText = false;
            savePending = true;
        }

        void FlushPending()
        {
            if (savePending) Save();
        }

        /// <summary>Whether an id read from the save is an item this inventory can hold; unknown ids are dropped.</summary>
        protected virtual bool IsKnownItem(string id) => true;

        /// <summary>A last say over what is loaded (the player's backpack holds no more than it can carry).</summary>
        protected virtual void LimitLoaded(List<KeyValuePair<string, int>> entries, List<string> problems) { }

        protected void Load()
        {
            if (m_inventory == null || string.IsNullOrEmpty(inventoryPrefsKey)) return;
            string text;
            bool fromBadRow = false;
            if (PrefsStore.HasKey(inventoryPrefsKey)) text = PrefsStore.GetString(inventoryPrefsKey);
            else if (PrefsStore.UnreadableRow(inventoryPrefsKey) is string row && InventoryJson.TryRead(row, out _))
            {
                // A row saved under another type (the store kept it aside and left the key out) whose text is still an
                // inventory: it is the progress, and reads by the same rules as any saved text.
                text = row;
                fromBadRow = true;
            }
            else return;
            if (!InventoryJson.TryRead(text, out var entries, out var problems))
            {
                Log.Error("Corrupt preference file for " + inventoryPrefsKey);
                // A copy beside it, so the text outlives the first save of new progress. Until that copy exists
                // the text itself is not written over.
                var aside = PrefsStore.KeepAside(inventoryPrefsKey, text);
                keepUnreadableText = true;
                Log.Warning($"Inventory {inventoryPrefsKey}: {Log.Quote(text)} cannot be read; nothing loaded"
                    + (aside != null ? $", the text is kept as {aside}." : "."));
                return;
            }

            problems ??= new();
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                if (IsKnownItem(entries[i].Key)) continue;
                problems.Insert(0, $"{Log.Quote(entries[i].Key)}: no such item");
                entries.RemoveAt(i);
            }
            LimitLoaded(entries, problems);
            if (problems.Count > 0)
            {
                var aside = PrefsStore.KeepAside(inventoryPrefsKey, text);
                keepUnreadableText = aside == null && !PrefsStore.IsKeptAside(inventoryPrefsKey, text);
                Log.Warning($"Inventory {inventoryPrefsKey}: loaded {entries.Count} members; {InventoryJson.Describe(problems)}"
                    + (aside != null ? $". The saved text is kept as {aside}." : "."));
            }

            bool wasListening = listening;
            // Loading what is saved does not need saving again.
            if (wasListening) m_inventory.ItemValueChangedEvent.Remove(OnInventoryChanged);
            foreach (var (id, count) in entries) m_inventory.Add(id, count);
            if (wasListening) m_inventory.ItemValueChangedEvent.Add(OnInventoryChanged);

            if (fromBadRow)
            {
                Log.Info($"Inventory {inventoryPrefsKey}: its saved row was not stored as text, but its text is an inventory; loaded {entries.Count} members from it.");
                // The key holds it from now on, so the next start (and a first-start check) finds it.
                Save();
            }
        }

        public void Save()
        {
            savePending = false;
            if (m_inventory == null || string.IsNullOrEmpty(inventoryPrefsKey) || keepUnreadableText) return;
            var items = m_inventory.InventoryItems;
            // The store copies the characters; the text is written in play on every change and makes no string.
            if (items is Dictionary<string, int> table) PrefsStore.SetString(inventoryPrefsKey, InventoryJson.WriteChars(table));
            else PrefsStore.SetString(inventoryPrefsKey, InventoryJson.Write(items));
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) Save();
        }

        protected override void OnApplicationQuit() => Save();

        protected override void OnDestroyed()
        {
            Save();
            if (listening && m_inventory != null) m_inventory.ItemValueChangedEvent.Remove(OnInventoryChanged);
            listening = false;
            if (flushAtFrameEnd != null) flushEngine?.FrameCompleted.Remove(flushAtFrameEnd);
            flushAtFrameEnd = null;
            flushEngine = null;
        }
    }
}
