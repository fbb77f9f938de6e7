using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The store's journal: one entry per store transaction, so that every purchase is granted exactly once whatever
/// moment the game stops. An entry is written as pending, with what it grants, before anything is granted; it
/// becomes granted in the very save that writes the records the grant changed (the journal is saved with the
/// records, all or nothing); it becomes done once the store has been told. At start a pending entry is granted
/// (once, by its transaction), a granted one is only confirmed, a done one is never granted again.
/// A purchase granted ahead of its delivery (a duplicate transaction) has an entry without a transaction yet,
/// which the next unknown delivery of that product takes.
/// The file is enciphered like the records and lives beside them.
/// </summary>
public sealed class PurchaseJournal : ManagerSaveGame.ISavedWithRecords
{
    public const string FileName = "purchases.journal";
    public const string TempFileName = "purchases.journal" + Data_Persistent.TempFileExtension;

    /// <summary>A journal past this size is not one.</summary>
    private const long MaxBytes = 4 << 20;

    public enum State { Pending, Granted, Done }

    /// <summary>One purchase: its store transaction, the product and what it grants.</summary>
    public sealed class Entry
    {
        /// <summary>The store's transaction identifier; for a grant made ahead of its delivery, a name of the journal's own until the delivery comes.</summary>
        public string Transaction { get; internal set; } = "";
        public string Product { get; init; } = "";
        /// <summary>The currency the purchase grants.</summary>
        public int Currency { get; init; }
        /// <summary>The car the purchase makes ready to claim, or <see cref="CarID.none"/>.</summary>
        public CarID Car { get; init; } = CarID.none;
        public State State { get; internal set; }
        /// <summary>Granted ahead of the store's delivery, which has not come yet.</summary>
        public bool Ahead { get; internal set; }
    }

    private readonly List<Entry> _entries = new();
    private readonly string _directory;
    private bool _dirty;

    private PurchaseJournal(string directory) => _directory = directory;

    public IReadOnlyList<Entry> Entries => _entries;

    public bool dirty => _dirty;

    public string FilePath => Path.Combine(_directory, FileName);

    /// <summary>The journal of the record directory; an empty one when there is none. A damaged one is kept aside and an empty one used.</summary>
    public static PurchaseJournal Load(string directory)
    {
        var journal = new PurchaseJournal(directory);
        string path = journal.FilePath;
        try
        {
            if (!File.Exists(path)) return journal;
            byte[] stored;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (fs.Length > MaxBytes) throw new IOException($"the file is {fs.Length} bytes long, too long for a purchase journal");
                stored = new byte[fs.Length];
                fs.ReadExactly(stored);
            }
            journal.Read(RecordCipher.Decrypt(stored));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            journal._entries.Clear();
            string copy = path + "." + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ManagerSaveGame.UnreadableExtension;
            try { File.Copy(path, copy, overwrite: true); }
            catch (Exception c) when (c is IOException or UnauthorizedAccessException) { copy = "(no copy could be made: " + c.Message + ")"; }
            Log.Error($"{InAppsManager.LogTag}the purchase journal could not be read ({e.Message}); it is kept as {copy} and a new one is started.");
        }
        return journal;
    }

    private void Read(byte[] plain)
    {
        var root = JsonNode.Parse(plain)?.AsObject() ?? throw new FormatException("the journal is empty");
        if (root["version"]?.GetValue<int>() != 1) throw new FormatException("the journal is of an unknown version");
        foreach (var node in root["entries"]?.AsArray() ?? throw new FormatException("the journal has no entries"))
        {
            var e = node?.AsObject() ?? throw new FormatException("an entry of the journal is empty");
            _entries.Add(new Entry
            {
                Transaction = e["id"]!.GetValue<string>(),
                Product = e["product"]!.GetValue<string>(),
                Currency = e["currency"]!.GetValue<int>(),
                Car = Enum.TryParse<CarID>(e["car"]!.GetValue<string>(), out var car) ? car : CarID.none,
                State = Enum.Parse<State>(e["state"]!.GetValue<string>(), ignoreCase: true),
                Ahead = e["ahead"]?.GetValue<bool>() ?? false,
            });
        }
    }

    private byte[] Encode()
    {
        var entries = new JsonArray();
        foreach (var e in _entries)
            entries.Add(new JsonObject
            {
                ["id"] = e.Transaction,
                ["product"] = e.Product,
                ["currency"] = e.Currency,
                ["car"] = e.Car.ToString(),
                ["state"] = e.State.ToString().ToLowerInvariant(),
                ["ahead"] = e.Ahead,
            });
        var root = new JsonObject { ["version"] = 1, ["entries"] = entries };
        return RecordCipher.Encrypt(JsonSerializer.SerializeToUtf8Bytes(root));
    }

    // ---- entries ----------------------------------------------------------------------------------------------

    /// <summary>The entry of a store transaction, or null.</summary>
    public Entry? Find(string transaction) => _entries.FirstOrDefault(e => !e.Ahead && e.Transaction == transaction);

    /// <summary>The oldest grant of the product made ahead of a delivery that has not come yet, or null.</summary>
    public Entry? FindAhead(string product) => _entries.FirstOrDefault(e => e.Ahead && e.Product == product);

    /// <summary>A new pending purchase.</summary>
    public Entry Add(string transaction, string product, int currency, CarID car, bool ahead = false)
    {
        var entry = new Entry { Transaction = transaction, Product = product, Currency = currency, Car = car, State = State.Pending, Ahead = ahead };
        _entries.Add(entry);
        _dirty = true;
        return entry;
    }

    public void Set(Entry entry, State state)
    {
        if (entry.State == state) return;
        entry.State = state;
        _dirty = true;
    }

    /// <summary>The delivery a grant made ahead was waiting for has come: the entry is that transaction's from now on.</summary>
    public void Bind(Entry ahead, string transaction)
    {
        ahead.Transaction = transaction;
        ahead.Ahead = false;
        _dirty = true;
    }

    // ---- saved with the records ---------------------------------------------------------------------------

    public void WriteWithRecords()
    {
        byte[] bytes;
        try { bytes = Encode(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{InAppsManager.LogTag}the purchase journal could not be put together: {e.Message}");
            return;
        }
        _dirty = false;
        try
        {
            SafeFile.WriteReplace(FilePath, Path.Combine(_directory, TempFileName), bytes, Failed, together: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
    }

    private void Failed(Exception e)
    {
        _dirty = true;
        Log.Warning($"{InAppsManager.LogTag}the purchase journal could not be written: {e.Message}");
    }
}
