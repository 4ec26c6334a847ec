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

        public static string Write(IEnumerable<KeyValuePair<string, int>> entries)
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, WriterOptions))
            {
                json.WriteStartObject();
                foreach (var (id, count) in entries) json.WriteNumber(id, count);
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        /// <summary>Reads the members in order, last of a repeated id winning. Members that are not whole
        /// numbers are skipped; counts are held within 0..int.MaxValue. False when the text is not one
        /// such object (or too big to be one of ours); nothing is returned then.</summary>
        public static bool TryRead(string? text, out List<KeyValuePair<string, int>> entries)
        {
            entries = new();
            if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return false;
            var order = new Dictionary<string, int>();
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
                    if (reader.TokenType == JsonTokenType.Number && TryCount(ref reader, out int count))
                    {
                        if (order.Count >= MaxMembers && !order.ContainsKey(id)) return false;
                        order[id] = count;
                    }
                    else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                }
                // Nothing may follow the object.
                if (reader.Read()) return false;
            }
            catch (JsonException) { return false; }
            catch (ArgumentException) { return false; }
            foreach (var pair in order) entries.Add(pair);
            return true;
        }

        static bool TryCount(ref Utf8JsonReader reader, out int count)
        {
            count = 0;
            if (reader.TryGetInt64(out long v))
            {
                count = (int)Math.Clamp(v, 0, int.MaxValue);
                return true;
            }
            // Whole numbers too long for 64 bits still count, held at the bounds; fractions do not.
            var raw = reader.ValueSpan;
            bool negative = raw.Length > 0 && raw[0] == (byte)'-';
            for (int i = negative ? 1 : 0; i < raw.Length; i++)
                if (raw[i] < (byte)'0' || raw[i] > (byte)'9') return false;
            count = negative ? 0 : int.MaxValue;
            return true;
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
            }
            Load();
        }

        void OnInventoryChanged(string id, int oldValue, int newValue, Transform? origin)
        {
            keepUnreadableText = false;
            Save();
        }

        protected void Load()
        {
            if (m_inventory == null || string.IsNullOrEmpty(inventoryPrefsKey) || !PrefsStore.HasKey(inventoryPrefsKey)) return;
            string text = PrefsStore.GetString(inventoryPrefsKey);
            if (!InventoryJson.TryRead(text, out var entries))
            {
                Log.Error("Corrupt preference file for " + inventoryPrefsKey);
                keepUnreadableText = true;
                // A copy beside it, so the text outlives the first save of new progress.
                PrefsStore.SetString(inventoryPrefsKey + "_Corrupt", text);
                return;
            }
            bool wasListening = listening;
            // Loading what is saved does not need saving again.
            if (wasListening) m_inventory.ItemValueChangedEvent.Remove(OnInventoryChanged);
            foreach (var (id, count) in entries) m_inventory.Add(id, count);
            if (wasListening) m_inventory.ItemValueChangedEvent.Add(OnInventoryChanged);
        }

        public void Save()
        {
            if (m_inventory == null || string.IsNullOrEmpty(inventoryPrefsKey) || keepUnreadableText) return;
            PrefsStore.SetString(inventoryPrefsKey, InventoryJson.Write(m_inventory.InventoryItems));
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
        }
    }
}
