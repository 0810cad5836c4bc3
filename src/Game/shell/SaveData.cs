/*
 * Turns a SaveData record into the bytes of a save file and back, working on bytes in memory only.
 * Encode writes the header and members to one buffer, then appends a code computed over them.
 * Decode runs the other way: size and magic first, then TryReadBody walks the members with a
 * Reader that shrinks as it goes, and only a well-formed body has its code compared. That order is
 * what separates Corrupt from Edited, and the caller gets a record only on Ok. Both directions
 * share the limits and type tags, so a change to either must suit both.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The record of the save file. A new record holds an empty tuning map, an empty product map and no code
/// list; a record read from a file holds the collections the file had (a missing one stays null).
/// </summary>
public sealed class SaveData
{
    /// <summary>
    /// These members are fields because Decode passes them as out arguments, which C# does not
    /// allow for properties.
    /// </summary>
    public float m;
    public int carSelected;
    public int levelCity;
    public Dictionary<string, string>? dicCarTuning = new();
    public Dictionary<string, int>? dicProduct = new();
    public List<string>? listCodes;
}

/// <summary>How reading a save file went.</summary>
public enum SaveReadResult
{
    /// <summary>A well-formed record whose integrity code matches.</summary>
    Ok,
    /// <summary>Not a save file of this game, cut short, malformed or over the limits.</summary>
    Corrupt,
    /// <summary>A well-formed record whose integrity code does not match: edited outside the game.</summary>
    Edited,
}

/// <summary>A save record that breaks the format's limits.</summary>
public sealed class SaveFormatException(string message) : Exception(message);

/// <summary>
/// The save file's encoding, our own: the magic "CCSV", a 16-bit format version, a 16-bit member count,
/// then each member under its name (name, type tag, byte length, value), and last an HMAC-SHA256 of all
/// the bytes before it, keyed by the build's save key. Integers are little-endian, texts UTF-8 with a
/// 16-bit byte length. Members are self-describing, so a newer version can add members that this one
/// skips; the three collections may be absent. Reading is bounded (file size, entries, text length), so
/// a crafted file cannot exhaust memory. No general object serializer is involved.
/// </summary>
public static class SaveFormat
{
    public const int Version = 1;
    /// <summary>
    /// Checked in both directions: lowering any of these limits makes larger files already written
    /// read as Corrupt.
    /// </summary>
    public const int MaxFileBytes = 2 * 1024 * 1024;
    public const int MaxEntries = 10_000;
    public const int MaxTextBytes = 1024;
    const int MaxMembers = 256;
    const int MacBytes = 32;
    static ReadOnlySpan<byte> Magic => "CCSV"u8;

    /// <summary>
    /// These numbers are stored in the files. Renumbering one makes existing members fail as having
    /// the wrong type, so a new kind of value needs a new number.
    /// </summary>
    const byte TagFloat = 1, TagInt = 2, TagTextMap = 3, TagIntMap = 4, TagTextList = 5;

    public static byte[] Encode(SaveData data, string key)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write((ushort)Version);
        // Must agree with the Member calls below: with a count too low Decode finds bytes after
        // the last member, with one too high it runs out of bytes. A new SaveData gives 3 + 1 + 1
        // + 0 = 5.
        int members = 3 + (data.dicCarTuning != null ? 1 : 0) + (data.dicProduct != null ? 1 : 0) + (data.listCodes != null ? 1 : 0);
        w.Write((ushort)members);

        Member(w, "m", TagFloat, v => v.Write(data.m));
        Member(w, "carSelected", TagInt, v => v.Write(data.carSelected));
        Member(w, "levelCity", TagInt, v => v.Write(data.levelCity));
        // A null collection is left out altogether, while an empty one is written with count 0, so
        // the two stay distinct after reading.
        if (data.dicCarTuning is { } tuning)
            Member(w, "dicCarTuning", TagTextMap, v =>
            {
                Count(v, tuning.Count);
                foreach (var (k, value) in tuning) { Text(v, k); Text(v, value); }
            });
        if (data.dicProduct is { } products)
            Member(w, "dicProduct", TagIntMap, v =>
            {
                Count(v, products.Count);
                foreach (var (k, value) in products) { Text(v, k); v.Write(value); }
            });
        if (data.listCodes is { } codes)
            Member(w, "listCodes", TagTextList, v =>
            {
                Count(v, codes.Count);
                foreach (var code in codes) Text(v, code);
            });
        w.Flush();
        // The limits on entries and texts do not bound the file by themselves: 10,000 pairs of
        // 1,024-byte texts would come to about 20 MB. Throwing here keeps Encode from producing a
        // file that Decode refuses for its size.
        if (body.Length + MacBytes > MaxFileBytes) throw new SaveFormatException($"the record needs {body.Length} bytes, more than {MaxFileBytes}");
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so the span is cut to the length. The code is appended only afterwards and so
        // does not cover itself.
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(mac);
        return body.ToArray();
    }

    /// <summary>
    /// The value goes to its own buffer first because its byte length stands before it. For "m"
    /// that makes 3 bytes of name, 1 of tag, 4 of length and 4 of value, 12 in all.
    /// </summary>
    static void Member(BinaryWriter w, string name, byte tag, Action<BinaryWriter> value)
    {
        var buffer = new MemoryStream();
        using (var v = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) value(v);
        Text(w, name);
        w.Write(tag);
        w.Write((uint)buffer.Length);
        w.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void Count(BinaryWriter w, int count)
    {
        if (count > MaxEntries) throw new SaveFormatException($"a collection holds {count} entries, more than {MaxEntries}");
        w.Write((uint)count);
    }

    /// <summary>
    /// A null text is written as an empty one and reads back as empty. The length check comes
    /// before the cast to 16 bits, which would otherwise wrap for long texts.
    /// </summary>
    static void Text(BinaryWriter w, string? text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text ?? "");
        if (bytes.Length > MaxTextBytes) throw new SaveFormatException($"a text of {bytes.Length} bytes is longer than {MaxTextBytes}");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a record; <paramref name="problem"/> says what was wrong when the result is not <see cref="SaveReadResult.Ok"/>.</summary>
    public static SaveReadResult Decode(ReadOnlySpan<byte> bytes, string key, out SaveData? data, out string problem)
    {
        data = null;
        if (bytes.Length > MaxFileBytes) { problem = $"the file is {bytes.Length} bytes, more than {MaxFileBytes}"; return SaveReadResult.Corrupt; }
        // The shortest input let through is 40 bytes: 4 of magic, 4 for version and member count,
        // 32 for the code. The slices below rely on this.
        if (bytes.Length < Magic.Length + 4 + MacBytes || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "not a save file of this game";
            return SaveReadResult.Corrupt;
        }
        var body = bytes[..^MacBytes];
        // The maps start as null here, not empty as in a new record, so that a collection absent
        // from the file stays null.
        var record = new SaveData { dicCarTuning = null, dicProduct = null };
        var reader = new Reader(body[Magic.Length..]);
        // The structure is judged before the code, so a damaged layout is Corrupt, and Edited is
        // left for files that parse fully. A different key also gives Edited.
        if (!TryReadBody(ref reader, record, out problem)) return SaveReadResult.Corrupt;

        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body, mac);
        // FixedTimeEquals takes the same time wherever the first differing byte is.
        if (!CryptographicOperations.FixedTimeEquals(mac, bytes[^MacBytes..]))
        {
            problem = "its integrity code does not match its contents";
            return SaveReadResult.Edited;
        }
        data = record;
        problem = "";
        return SaveReadResult.Ok;
    }

    /// <summary>
    /// Fills the record as it goes, so after a false result it may be partly set; Decode then drops
    /// it.
    /// </summary>
    static bool TryReadBody(ref Reader r, SaveData record, out string problem)
    {
        problem = "the file is cut short";
        if (!r.U16(out ushort version) || !r.U16(out ushort members)) return false;
        // Only version 0 is refused. A higher version is read by the same rules, with its unknown
        // members skipped.
        if (version < 1) { problem = $"format version {version} is unknown"; return false; }
        if (members > MaxMembers) { problem = $"{members} members are more than {MaxMembers}"; return false; }
        bool hasM = false, hasCar = false, hasLevel = false;
        // Holds unknown names too, so a repeated member is refused even when its value would be
        // skipped.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < members; i++)
        {
            if (!r.Text(out string name) || !r.U8(out byte tag) || !r.U32(out uint length)) return false;
            if (!seen.Add(name)) { problem = $"member '{name}' appears twice"; return false; }
            // Moves past the whole value whatever its type, which is how unknown members are
            // skipped. The second reader sees only these bytes, so a bad value cannot run into the
            // next member.
            if (!r.Slice(length, out var valueBytes)) return false;
            var v = new Reader(valueBytes);
            // The order of the arms matters: a known name with its own tag is read, a known name
            // with another tag fails (carSelected with tag 1, say), and only names left after that
            // count as unknown.
            bool ok = (name, tag) switch
            {
                ("m", TagFloat) => hasM = v.F32(out record.m), // a value out of range is the loader's to put right
                ("carSelected", TagInt) => hasCar = v.I32(out record.carSelected),
                ("levelCity", TagInt) => hasLevel = v.I32(out record.levelCity),
                ("dicCarTuning", TagTextMap) => ReadTextMap(ref v, out record.dicCarTuning, out problem),
                ("dicProduct", TagIntMap) => ReadIntMap(ref v, out record.dicProduct, out problem),
                ("listCodes", TagTextList) => ReadList(ref v, out record.listCodes, out problem),
                ("m" or "carSelected" or "levelCity" or "dicCarTuning" or "dicProduct" or "listCodes", _) => Fail($"member '{name}' has the wrong type {tag}", out problem),
                _ => true, // a member of a newer version: skipped
            };
            // The general text gives way to one naming the member; a more exact message from a
            // collection reader is kept.
            if (!ok) { if (problem.Length == 0 || problem == "the file is cut short") problem = $"member '{name}' is malformed"; return false; }
            // The collection readers check for leftover bytes themselves, so only the single
            // values are tested here: a carSelected of 5 bytes leaves one over and is refused.
            // Unknown members are exempt because nothing read them.
            if (!v.AtEnd && name is "m" or "carSelected" or "levelCity") { problem = $"member '{name}' is malformed"; return false; }
        }
        if (!r.AtEnd) { problem = "bytes follow the last member"; return false; }
        if (!hasM || !hasCar || !hasLevel) { problem = "the money, the car or the city level is missing"; return false; }
        problem = "";
        return true;
    }

    /// <summary>
    /// Returns false so that a message can be set inside a return, a switch arm or the right side
    /// of ||.
    /// </summary>
    static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }

    static bool ReadTextMap(ref Reader r, out Dictionary<string, string>? map, out string problem)
    {
        map = null;
        if (!ReadCount(ref r, out int count, out problem)) return false;
        // The count is only the file's claim, so at most 64 slots are reserved up front and the
        // map grows as entries are really read.
        var result = new Dictionary<string, string>(Math.Min(count, 64), StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (!r.Text(out string k) || !r.Text(out string value)) return Fail("a tuning entry is cut short", out problem);
            if (!result.TryAdd(k, value)) return Fail($"tuning key '{k}' appears twice", out problem);
        }
        map = result;
        return r.AtEnd || Fail("bytes follow the tuning entries", out problem);
    }

    static bool ReadIntMap(ref Reader r, out Dictionary<string, int>? map, out string problem)
    {
        map = null;
        if (!ReadCount(ref r, out int count, out problem)) return false;
        var result = new Dictionary<string, int>(Math.Min(count, 64), StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (!r.Text(out string k) || !r.I32(out int value)) return Fail("a product entry is cut short", out problem);
            if (!result.TryAdd(k, value)) return Fail($"product key '{k}' appears twice", out problem);
        }
        map = result;
        return r.AtEnd || Fail("bytes follow the product entries", out problem);
    }

    /// <summary>
    /// Repeated codes are kept in file order, unlike repeated keys in the two maps, which make the
    /// file malformed.
    /// </summary>
    static bool ReadList(ref Reader r, out List<string>? list, out string problem)
    {
        list = null;
        if (!ReadCount(ref r, out int count, out problem)) return false;
        var result = new List<string>(Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            if (!r.Text(out string code)) return Fail("a code entry is cut short", out problem);
            result.Add(code);
        }
        list = result;
        return r.AtEnd || Fail("bytes follow the codes", out problem);
    }

    static bool ReadCount(ref Reader r, out int count, out string problem)
    {
        count = 0;
        problem = "";
        if (!r.U32(out uint n)) return Fail("a collection is cut short", out problem);
        // Compared while still unsigned: a claim of 3,000,000,000 would turn negative if cast to
        // int first and slip under the limit.
        if (n > MaxEntries) return Fail($"a collection claims {n} entries, more than {MaxEntries}", out problem);
        count = (int)n;
        return true;
    }

    /// <summary>A bounds-checked little-endian reader over a span.</summary>
    ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        /// <summary>
        /// The bytes not read yet. Each read shortens this span, so a Reader must be passed by ref;
        /// a copy would advance without the caller's reader moving.
        /// </summary>
        ReadOnlySpan<byte> rest = bytes;

        public readonly bool AtEnd => rest.IsEmpty;

        public bool Slice(uint length, out ReadOnlySpan<byte> slice)
        {
            slice = default;
            // Compared as unsigned, so even the largest 32-bit length is refused here, and the
            // casts below cannot overflow.
            if (length > (uint)rest.Length) return false;
            slice = rest[..(int)length];
            rest = rest[(int)length..];
            return true;
        }

        public bool U8(out byte value)
        {
            value = 0;
            if (rest.Length < 1) return false;
            value = rest[0];
            rest = rest[1..];
            return true;
        }

        public bool U16(out ushort value)
        {
            value = 0;
            if (rest.Length < 2) return false;
            value = BinaryPrimitives.ReadUInt16LittleEndian(rest);
            rest = rest[2..];
            return true;
        }

        public bool U32(out uint value)
        {
            value = 0;
            if (rest.Length < 4) return false;
            value = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            rest = rest[4..];
            return true;
        }

        /// <summary>
        /// Reinterprets the same 32 bits, so FF FF FF FF reads as -1.
        /// </summary>
        public bool I32(out int value)
        {
            bool ok = U32(out uint u);
            value = (int)u;
            return ok;
        }

        /// <summary>
        /// Every bit pattern is accepted, NaN and the infinities included; false means only that
        /// fewer than 4 bytes were left.
        /// </summary>
        public bool F32(out float value)
        {
            bool ok = U32(out uint u);
            value = BitConverter.UInt32BitsToSingle(u);
            return ok;
        }

        public bool Text(out string text)
        {
            text = "";
            if (!U16(out ushort length) || length > MaxTextBytes || length > rest.Length) return false;
            // The strict decoder throws on invalid UTF-8, where the default one would put in
            // replacement characters and could turn two different keys into the same text.
            try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(rest[..length]); }
            catch (DecoderFallbackException) { return false; }
            rest = rest[length..];
            return true;
        }
    }
}
