/*
 * Keeps protobuf message and enum types in memory, filled by reading the wire format of a
 * serialized FileDescriptorSet directly. Load descends from set to file to message to field or
 * enum, each level using its own PbReader over the bytes its parent cut out. Parsed types collect
 * in lists, then enter the two dictionaries, and only after that are the type names on fields
 * resolved to objects. Dictionary keys start with a dot, as do the full names the readers build,
 * so lookups by name go through Normalize.
 */
namespace LuaBridge;

internal sealed class PbField
{
    public const int Optional = 1, Required = 2, Repeated = 3;
    public const int TDouble = 1, TFloat = 2, TInt64 = 3, TUInt64 = 4, TInt32 = 5, TFixed64 = 6, TFixed32 = 7, TBool = 8,
        TString = 9, TGroup = 10, TMessage = 11, TBytes = 12, TUInt32 = 13, TEnum = 14, TSFixed32 = 15, TSFixed64 = 16,
        TSInt32 = 17, TSInt64 = 18;

    public string Name = "";
    public int Number;
    public int Label = Optional;
    public int Type;
    /// <summary>
    /// Used as a lookup key exactly as the descriptor wrote it, without Normalize, so it links only
    /// when it equals a key, leading dot included.
    /// </summary>
    public string? TypeName;
    /// <summary>
    /// Null means the descriptor did not say, which differs from an explicit false: Packed then
    /// falls back to the owner's syntax.
    /// </summary>
    public bool? PackedOption;
    /// <summary>
    /// Position in the owner's Oneofs list; -1 marks a field outside any oneof, since 0 is a valid
    /// position.
    /// </summary>
    public int OneofIndex = -1;
    public bool Proto3Optional;
    /// <summary>
    /// Position in the owner's Fields after sorting by number: fields declared with numbers 5, 1, 9
    /// get indexes 1, 0, 2.
    /// </summary>
    public int Index;

    /// <summary>
    /// Filled in by ReadMessage once the whole message is parsed; Packed and ImplicitPresence may
    /// dereference it, so they need it set.
    /// </summary>
    public PbMessage Owner = null!;
    public PbMessage? Message;
    public PbEnum? Enum;
    public string? OneofName;

    /// <summary>
    /// Depends on the linked Message, so a map field reports false until Load has found its entry
    /// type.
    /// </summary>
    public bool IsMap => Type == TMessage && Label == Repeated && Message is { MapEntry: true };

    public bool IsPackable => Type is not (TString or TBytes or TMessage or TGroup);

    /// <summary>
    /// Looks at neither Label nor IsPackable: a proto3 string field without the option also yields
    /// true, so true alone does not mean the field can be packed.
    /// </summary>
    public bool Packed => PackedOption ?? Owner.Proto3;

    /// <summary>proto3 singular fields without explicit presence: absent and default are the same.</summary>
    public bool ImplicitPresence => Owner.Proto3 && Label != Repeated && OneofIndex < 0 && !Proto3Optional && Type != TMessage;

    /// <summary>
    /// Wire type of one single value: 1 is eight bytes, 5 four bytes, 2 length-delimited, 3 a group
    /// start, 0 a varint. A packed run is length-delimited as a whole, whatever this returns for
    /// its elements.
    /// </summary>
    public int WireType => Type switch
    {
        TDouble or TFixed64 or TSFixed64 => 1,
        TFloat or TFixed32 or TSFixed32 => 5,
        TString or TBytes or TMessage => 2,
        TGroup => 3,
        _ => 0,
    };
}

internal sealed class PbMessage
{
    public string FullName = "";
    public bool Proto3;
    public bool MapEntry;
    /// <summary>
    /// Ascending by Number once ReadMessage is done. Fields that share a number all stay here,
    /// while ByNumber keeps only the last of them in this order.
    /// </summary>
    public readonly List<PbField> Fields = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public readonly List<string> Oneofs = new();
}

internal sealed class PbEnum
{
    public string FullName = "";
    public readonly Dictionary<string, int> ByName = new();
    public readonly Dictionary<int, string> ByNumber = new();
}

/// <summary>Message and enum types of one state, read from serialized FileDescriptorSet bytes.</summary>
internal sealed class PbRegistry
{
    private readonly Dictionary<string, PbMessage> messages = new();
    private readonly Dictionary<string, PbEnum> enums = new();

    private static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? FindMessage(string name) => messages.TryGetValue(Normalize(name), out var m) ? m : null;

    public PbEnum? FindEnum(string name) => enums.TryGetValue(Normalize(name), out var e) ? e : null;

    public void Clear()
    {
        messages.Clear();
        enums.Clear();
    }

    /// <summary>
    /// Fields of other messages that already link to the removed type keep their reference until
    /// the next Load resolves names again. An unknown name is ignored.
    /// </summary>
    public void Remove(string name)
    {
        messages.Remove(Normalize(name));
        enums.Remove(Normalize(name));
    }

    /// <summary>Adds every type of a FileDescriptorSet; nothing is added when the bytes are malformed.</summary>
    public void Load(byte[] data)
    {
        // Both dictionaries stay untouched until the whole input is parsed, so an exception from
        // any reader leaves the registry as it was.
        var newMessages = new List<PbMessage>();
        var newEnums = new List<PbEnum>();
        var r = new PbReader(data);
        while (!r.End)
        {
            ulong tag = r.Varint();
            // A tag holds the field number above its low three bits, which are the wire type: 10
            // is number 1, type 2, one file. Anything else must be skipped, or its payload would
            // be read as the next tag.
            if (tag >> 3 == 1 && (tag & 7) == 2) ReadFile(r.LengthDelimited(), newMessages, newEnums);
            else r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        // A type whose full name is already registered is replaced, and the relinking below moves
        // existing references to the new object.
        foreach (var e in newEnums) enums[e.FullName] = e;
        foreach (var m in newMessages) messages[m.FullName] = m;
        // Link type names (a file may refer to types loaded earlier or later; relink everything).
        foreach (var m in messages.Values)
        {
            foreach (var f in m.Fields)
            {
                if (f.TypeName is null) continue;
                // A descriptor may name a type without saying its kind, leaving Type at 0. A name
                // found among the enums then makes the field an enum, any other name a message.
                if (f.Type == PbField.TEnum || (f.Type == 0 && enums.ContainsKey(f.TypeName)))
                {
                    f.Type = PbField.TEnum;
                    // TryGetValue stores null on a miss, so a reference to a type that is gone is
                    // cleared rather than left stale.
                    enums.TryGetValue(f.TypeName, out f.Enum);
                }
                else
                {
                    if (f.Type == 0) f.Type = PbField.TMessage;
                    messages.TryGetValue(f.TypeName, out f.Message);
                }
            }
        }
    }

    private static void ReadFile(ReadOnlySpan<byte> data, List<PbMessage> msgs, List<PbEnum> ens)
    {
        string package = "";
        bool proto3 = false;
        // Types are held back as raw bytes because the package and syntax that they need can
        // follow them in the stream. The copies are needed because a span cannot be stored in a
        // list.
        var messageBlobs = new List<byte[]>();
        var enumBlobs = new List<byte[]>();
        var r = new PbReader(data);
        while (!r.End)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3), w = (int)(tag & 7);
            if (n == 2 && w == 2) package = Utf8(r.LengthDelimited());
            else if (n == 4 && w == 2) messageBlobs.Add(r.LengthDelimited().ToArray());
            else if (n == 5 && w == 2) enumBlobs.Add(r.LengthDelimited().ToArray());
            else if (n == 12 && w == 2) proto3 = Utf8(r.LengthDelimited()) == "proto3";
            else r.Skip(w, n);
        }
        // Package "a.b" gives scope ".a.b" and message ".a.b.M"; without a package the scope is
        // empty and the name becomes ".M".
        string scope = package.Length == 0 ? "" : "." + package;
        foreach (var b in messageBlobs) ReadMessage(b, scope, proto3, msgs, ens);
        foreach (var b in enumBlobs) ens.Add(ReadEnum(b, scope));
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, List<PbMessage> msgs, List<PbEnum> ens)
    {
        var m = new PbMessage { Proto3 = proto3 };
        // Nested types wait for the same reason: their scope is this message's full name, known
        // only when the loop ends.
        var nested = new List<byte[]>();
        var nestedEnums = new List<byte[]>();
        var r = new PbReader(data);
        string name = "";
        while (!r.End)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3), w = (int)(tag & 7);
            if (n == 1 && w == 2) name = Utf8(r.LengthDelimited());
            else if (n == 2 && w == 2) m.Fields.Add(ReadField(r.LengthDelimited()));
            else if (n == 3 && w == 2) nested.Add(r.LengthDelimited().ToArray());
            else if (n == 4 && w == 2) nestedEnums.Add(r.LengthDelimited().ToArray());
            else if (n == 7 && w == 2) m.MapEntry = ReadBoolOption(r.LengthDelimited(), 7) ?? false;
            else if (n == 8 && w == 2) m.Oneofs.Add(ReadName(r.LengthDelimited()));
            else r.Skip(w, n);
        }
        m.FullName = scope + "." + name;
        // Sorting comes before the loop below because Index records the final position.
        m.Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (int i = 0; i < m.Fields.Count; i++)
        {
            var f = m.Fields[i];
            f.Index = i;
            f.Owner = m;
            m.ByNumber[f.Number] = f;
            // A proto3 optional field sits in a synthetic oneof that scripts never see.
            if (f.OneofIndex >= 0 && f.OneofIndex < m.Oneofs.Count && !f.Proto3Optional) f.OneofName = m.Oneofs[f.OneofIndex];
        }
        msgs.Add(m);
        // Nested types go into the same flat lists, told apart only by their longer names, and
        // inherit the file's syntax.
        foreach (var b in nested) ReadMessage(b, m.FullName, proto3, msgs, ens);
        foreach (var b in nestedEnums) ens.Add(ReadEnum(b, m.FullName));
    }

    private static PbField ReadField(ReadOnlySpan<byte> data)
    {
        var f = new PbField();
        var r = new PbReader(data);
        while (!r.End)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3), w = (int)(tag & 7);
            switch (n)
            {
                case 1 when w == 2: f.Name = Utf8(r.LengthDelimited()); break;
                case 3 when w == 0: f.Number = (int)r.Varint(); break;
                case 4 when w == 0: f.Label = (int)r.Varint(); break;
                case 5 when w == 0: f.Type = (int)r.Varint(); break;
                case 6 when w == 2: f.TypeName = Utf8(r.LengthDelimited()); break;
                case 8 when w == 2: f.PackedOption = ReadBoolOption(r.LengthDelimited(), 2); break;
                case 9 when w == 0: f.OneofIndex = (int)r.Varint(); break;
                case 17 when w == 0: f.Proto3Optional = r.Varint() != 0; break;
                default: r.Skip(w, n); break;
            }
        }
        // Rejecting the field here aborts the entire Load, so a registered field has a positive
        // number and a nonempty name.
        if (f.Number <= 0 || f.Name.Length == 0) throw new PbFormatException("field without name or number");
        return f;
    }

    private static PbEnum ReadEnum(ReadOnlySpan<byte> data, string scope)
    {
        var e = new PbEnum();
        var r = new PbReader(data);
        string name = "";
        while (!r.End)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3), w = (int)(tag & 7);
            if (n == 1 && w == 2) name = Utf8(r.LengthDelimited());
            else if (n == 2 && w == 2)
            {
                string vn = "";
                int num = 0;
                var vr = new PbReader(r.LengthDelimited());
                while (!vr.End)
                {
                    ulong vt = vr.Varint();
                    int vnum = (int)(vt >> 3), vw = (int)(vt & 7);
                    if (vnum == 1 && vw == 2) vn = Utf8(vr.LengthDelimited());
                    else if (vnum == 2 && vw == 0) num = (int)vr.Varint();
                    else vr.Skip(vw, vnum);
                }
                // Aliases share a number: with A = 1 then B = 1, ByName holds both, while TryAdd
                // keeps A as the name for 1.
                e.ByName[vn] = num;
                e.ByNumber.TryAdd(num, vn);
            }
            else r.Skip(w, n);
        }
        e.FullName = scope + "." + name;
        return e;
    }

    /// <summary>
    /// Returns the first name found and ignores the rest of the bytes; without one the result is
    /// empty, so the oneof still takes up its position and later indexes stay right.
    /// </summary>
    private static string ReadName(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        while (!r.End)
        {
            ulong tag = r.Varint();
            if (tag == (1 << 3 | 2)) return Utf8(r.LengthDelimited());
            r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        return "";
    }

    /// <summary>
    /// Finds one boolean among the options by its field number. Null reports that it was absent; if
    /// it is repeated, the last value wins.
    /// </summary>
    private static bool? ReadBoolOption(ReadOnlySpan<byte> data, int number)
    {
        bool? v = null;
        var r = new PbReader(data);
        while (!r.End)
        {
            ulong tag = r.Varint();
            int n = (int)(tag >> 3), w = (int)(tag & 7);
            if (n == number && w == 0) v = r.Varint() != 0;
            else r.Skip(w, n);
        }
        return v;
    }

    /// <summary>
    /// Invalid byte sequences turn into replacement characters instead of throwing, so a badly
    /// encoded name does not stop a Load.
    /// </summary>
    private static string Utf8(ReadOnlySpan<byte> b) => System.Text.Encoding.UTF8.GetString(b);
}
