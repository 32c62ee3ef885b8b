namespace Stuntway.Platform.Engine;

/// <summary>
/// A store that keeps values in memory only. Every key has a slot of its own that holds its value by type (an
/// integer, a float, or text in a character buffer the slot keeps), so storing a number makes no object and storing
/// a text from a span reuses the slot's buffer. Keys are also found by a span of characters, so a caller can form a
/// key on the stack. <see cref="Reserve"/> makes a key's slot ahead of time (a level does it for the keys it may
/// write, before play): a reserved key holds no value (it is not in the store as far as reading goes) until one is
/// stored, and storing one then makes nothing new.
/// </summary>
public class MemoryPrefsStore : IPrefsStore
{
    /// <summary>The slots by key, reserved ones included (<see cref="Slot.Kind"/> is <see cref="PrefKind.None"/> for those).</summary>
    protected readonly Dictionary<string, Slot> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Slot>.AlternateLookup<ReadOnlySpan<char>> byChars;
    /// <summary>Every slot in the ordinal order of its key (the order of the file).</summary>
    protected readonly List<Slot> ordered = new();
    int present;
    /// <summary>Something changed since the last save.</summary>
    protected bool changed;
    public virtual bool Dirty => changed;

    public MemoryPrefsStore() => byChars = values.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>How many keys hold a value.</summary>
    protected int PresentCount => present;

    public virtual int GetInt(string key, int defaultValue = 0) => IntOf(Find(key), defaultValue);
    public virtual int GetInt(ReadOnlySpan<char> key, int defaultValue = 0) => IntOf(Find(key), defaultValue);
    public virtual float GetFloat(string key, float defaultValue = 0f) => Find(key) is { Kind: PrefKind.Float } s ? s.FloatValue : defaultValue;
    public virtual string GetString(string key, string defaultValue = "") => Find(key) is { Kind: PrefKind.Text } s ? s.TextString : defaultValue;
    public virtual void SetInt(string key, int value) => PutInt(SlotFor(key), value);
    public virtual void SetInt(ReadOnlySpan<char> key, int value) => PutInt(SlotFor(key), value);
    public virtual void SetFloat(string key, float value)
    {
        var s = SlotFor(key);
        if (s.Kind == PrefKind.Float && s.FloatValue.Equals(value)) return;
        Become(s, PrefKind.Float);
        s.FloatValue = value;
    }
    public virtual void SetString(string key, string value)
    {
        value ??= "";
        var s = SlotFor(key);
        if (s.Kind == PrefKind.Text && s.Text.SequenceEqual(value)) return;
        Become(s, PrefKind.Text);
        s.Keep(value);
    }
    public virtual void SetString(ReadOnlySpan<char> key, ReadOnlySpan<char> value)
    {
        var s = SlotFor(key);
        if (s.Kind == PrefKind.Text && s.Text.SequenceEqual(value)) return;
        Become(s, PrefKind.Text);
        s.Copy(value);
    }
    public virtual bool HasKey(string key) => Find(key) is { Kind: not PrefKind.None };
    public virtual bool HasKey(ReadOnlySpan<char> key) => Find(key) is { Kind: not PrefKind.None };
    public virtual void DeleteKey(string key)
    {
        if (Find(key) is not { Kind: not PrefKind.None } s) return;
        Become(s, PrefKind.None);
    }
    public virtual void DeleteAll()
    {
        if (present == 0) return;
        foreach (var s in ordered) s.Kind = PrefKind.None;
        present = 0;
        changed = true;
    }
    public virtual void Save() { changed = false; }

    /// <summary>Makes the key's slot now, with room for a text of <paramref name="textChars"/> characters, so that storing
    /// its value later makes nothing. A key that holds a value keeps it; a new one holds none until one is stored.</summary>
    public virtual void Reserve(string key, int textChars = 0) => SlotFor(key).Room(textChars);

    /// <summary>Forgets every key and every reserved slot (a store that reads its file again).</summary>
    protected void Forget()
    {
        values.Clear();
        ordered.Clear();
        present = 0;
    }

    /// <summary>The slot of the key, made (holding no value) when there is none.</summary>
    protected Slot SlotFor(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var s) ? s : Add(key);
    }

    Slot SlotFor(ReadOnlySpan<char> key) => byChars.TryGetValue(key, out var s) ? s : Add(new string(key));

    Slot? Find(string key) { ArgumentNullException.ThrowIfNull(key); return values.GetValueOrDefault(key); }
    Slot? Find(ReadOnlySpan<char> key) => byChars.TryGetValue(key, out var s) ? s : null;

    Slot Add(string key)
    {
        var s = new Slot(key);
        values.Add(key, s);
        int at = ordered.BinarySearch(s, SlotOrder.Instance);
        ordered.Insert(~at, s);
        return s;
    }

    static int IntOf(Slot? s, int defaultValue) => s is { Kind: PrefKind.Int } ? s.IntValue : defaultValue;

    void PutInt(Slot s, int value)
    {
        if (s.Kind == PrefKind.Int && s.IntValue == value) return;
        Become(s, PrefKind.Int);
        s.IntValue = value;
    }

    void Become(Slot s, PrefKind kind)
    {
        if (s.Kind == PrefKind.None) present++;
        if (kind == PrefKind.None) present--;
        s.Kind = kind;
        changed = true;
    }

    /// <summary>Fills the store from values read from a file (ints, floats and strings by key).</summary>
    protected void Fill(Dictionary<string, object> read)
    {
        foreach (var (key, value) in read)
        {
            var s = SlotFor(key);
            if (s.Kind == PrefKind.None) present++;
            switch (value)
            {
                case int i: s.Kind = PrefKind.Int; s.IntValue = i; break;
                case float f: s.Kind = PrefKind.Float; s.FloatValue = f; break;
                case string t: s.Kind = PrefKind.Text; s.Keep(t); break;
                default: throw new ArgumentException($"the value of \"{key}\" is not an int, a float or a string", nameof(read));
            }
        }
    }

    sealed class SlotOrder : IComparer<Slot>
    {
        public static readonly SlotOrder Instance = new();
        public int Compare(Slot? a, Slot? b) => string.CompareOrdinal(a!.Key, b!.Key);
    }

    /// <summary>What a key holds.</summary>
    protected enum PrefKind : byte { None, Int, Float, Text }

    /// <summary>One key and its value, by type. A text is either a string given whole or characters copied into the
    /// slot's own buffer (made into a string only when it is read as one).</summary>
    protected sealed class Slot
    {
        public readonly string Key;
        public PrefKind Kind;
        public int IntValue;
        public float FloatValue;
        string? text;
        char[]? chars;
        int length;

        public Slot(string key) => Key = key;

        public ReadOnlySpan<char> Text => text != null ? text.AsSpan() : chars.AsSpan(0, length);
        /// <summary>The longest text the slot holds without growing: its room, or its text when that is longer.</summary>
        public int TextRoom => Math.Max(chars?.Length ?? 0, Kind == PrefKind.Text ? Text.Length : 0);
        public string TextString => text ??= new string(chars.AsSpan(0, length));

        public void Keep(string value) { text = value; length = 0; }

        public void Copy(ReadOnlySpan<char> value)
        {
            Room(value.Length);
            value.CopyTo(chars);
            length = value.Length;
            text = value.Length == 0 ? "" : null;
        }

        public void Room(int textChars)
        {
            if (textChars > (chars?.Length ?? 0)) Array.Resize(ref chars, Math.Max(textChars, (chars?.Length ?? 0) * 2));
        }
    }
}
