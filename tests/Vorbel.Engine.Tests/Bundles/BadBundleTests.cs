/*
 * Feeds damaged, hostile and oversized bundle files to ContentBundle.LoadFromFile and checks that
 * it returns null with a fitting reason. Each bad file starts from a good bundle built in memory,
 * which the helpers unpack, change in one place and zip again, or from random or empty bytes. The
 * reason is read from the static ContentBundle.LastError straight after the load, so no other load
 * may come in between. Further tests cover missing files, the clearing of the last error, and the
 * limits on size and count.
 */
using System.IO.Compression;
using System.Text;
using Vorbel.Engine;

namespace Vorbel.Engine.Tests.Bundles;

public sealed class BadBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each one gets its own folder
    /// and may reuse a file name such as "bad.bundle".
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly BundleComponentRegistry _registry = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The base that the bad variants are derived from. The text edits in Case rely on what
    /// SampleTemplates puts in it, such as a "Text3D" component, a "Begin" event and a template
    /// named "empty".
    /// </summary>
    private static byte[] GoodBytes()
    {
        var w = new ContentBundleWriter();
        foreach (var t in SampleTemplates.Make()) w.Add(t);
        return w.ToBytes();
    }

    /// <summary>
    /// Unpacks the whole archive into memory, keyed by full entry name, so that one entry can be
    /// swapped and the rest zipped again unchanged.
    /// </summary>
    internal static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        var result = new Dictionary<string, byte[]>();
        foreach (var e in archive.Entries)
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            result[e.FullName] = ms.ToArray();
        }
        return result;
    }

    /// <summary>
    /// Entry names are written just as given, which lets the callers make names such as "../x" that
    /// point outside the archive.
    /// </summary>
    internal static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block has to end
        // before ToArray. leaveOpen keeps the memory stream readable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    private static string GoodIndex() => Encoding.UTF8.GetString(Entries(GoodBytes())[ContentBundle.IndexEntry]);

    /// <summary>
    /// Zipping again gives the changed index a correct CRC, so the load gets past the checksum and
    /// fails on the index's content.
    /// </summary>
    private static byte[] WithIndex(string index)
    {
        var entries = Entries(GoodBytes());
        entries[ContentBundle.IndexEntry] = Encoding.UTF8.GetBytes(index);
        return Zip(entries.Select(kv => (kv.Key, kv.Value)));
    }

    /// <summary>
    /// The index and the meshes stay good, so the added name is the one thing to refuse.
    /// </summary>
    private static byte[] WithExtraEntry(string name)
    {
        var entries = Entries(GoodBytes()).Select(kv => (kv.Key, kv.Value)).ToList();
        entries.Add((name, [1, 2, 3]));
        return Zip(entries);
    }

    private static byte[] WithGlb(byte[] glb)
    {
        var entries = Entries(GoodBytes());
        entries[ContentBundle.MeshEntry] = glb;
        return Zip(entries.Select(kv => (kv.Key, kv.Value)));
    }

    /// <summary>
    /// Builds the file for one named row of the theory below. Replace returns the text unchanged
    /// when it finds nothing, so an edit that no longer matches the index yields a good bundle, and
    /// the theory then fails at its null check. The search texts have no spaces around the colons
    /// because they must match the JSON exactly as the writer puts it out.
    /// </summary>
    private static byte[] Case(string name)
    {
        var good = GoodBytes();
        var index = GoodIndex();
        // A zip is opened from the end record in its last 22 bytes. "truncated" loses that record,
        // and "truncated tail" removes 10 bytes of it while all entry data is still there.
        return name switch
        {
            "empty file" => [],
            "truncated" => good[..(good.Length / 2)],
            "truncated tail" => good[..^10],
            "random bytes" => RandomBytes(4096, 7),
            "random bytes with zip magic" => [0x50, 0x4B, 0x03, 0x04, .. RandomBytes(4096, 8)],
            "bad json" => WithIndex(index[..(index.Length / 2)]),
            "json not an object" => WithIndex("[1,2,3]"),
            "wrong version" => WithIndex(index.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)),
            "wrong format" => WithIndex(index.Replace(ContentBundle.FormatName, "other", StringComparison.Ordinal)),
            "no index" => Zip([(ContentBundle.MeshEntry, Entries(good)[ContentBundle.MeshEntry])]),
            "bad glb" => WithGlb(RandomBytes(2000, 9)),
            "glb cut short" => WithGlb(Entries(good)[ContentBundle.MeshEntry][..100]),
            "glb external buffer" => WithGlb(GlbWithJson(Entries(good)[ContentBundle.MeshEntry], "\"buffers\":[{\"byteLength\":", "\"buffers\":[{\"uri\":\"../../etc/passwd\",\"byteLength\":")),
            "unknown component" => WithIndex(index.Replace("\"Text3D\"", "\"Exploder\"", StringComparison.Ordinal)),
            "type name as assembly type" => WithIndex(index.Replace("\"Text3D\"", "\"System.Diagnostics.Process, System\"", StringComparison.Ordinal)),
            "field the type does not allow" => WithIndex(index.Replace("\"size\":", "\"onLoad\":\"rm -rf\",\"size\":", StringComparison.Ordinal)),
            "event name not a method name" => WithIndex(index.Replace("\"Begin\"", "\"Environment.Exit(1)\"", StringComparison.Ordinal)),
            "mesh index out of range" => WithIndex(index.Replace("\"mesh\":0", "\"mesh\":99", StringComparison.Ordinal)),
            "duplicate template name" => WithIndex(index.Replace("\"name\":\"empty\"", "\"name\":\"box\"", StringComparison.Ordinal)),
            "not a number" => WithIndex(index.Replace("\"position\":[1,", "\"position\":[\"NaN\",", StringComparison.Ordinal)),
            "dot dot entry" => WithExtraEntry("../x"),
            "nested dot dot entry" => WithExtraEntry("a/../../x"),
            "absolute entry" => WithExtraEntry("/etc/x"),
            "drive entry" => WithExtraEntry("C:/x"),
            "backslash entry" => WithExtraEntry("..\\x"),
            "unexpected entry" => WithExtraEntry("script.dll"),
            "wrong index crc" => WithWrongCrc(good, ContentBundle.IndexEntry),
            "wrong mesh crc" => WithWrongCrc(good, ContentBundle.MeshEntry),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>The archive with one entry's CRC-32 changed in its local header and in the central directory; the data stays as it was.</summary>
    private static byte[] WithWrongCrc(byte[] zip, string entry)
    {
        // Works on a copy, because Case still holds the good bytes.
        var result = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        var changed = 0;
        // 46 bytes is the fixed part of a central directory header, so the bound keeps the reads
        // of its fixed fields inside the array.
        for (var i = 0; i + 46 <= result.Length; i++)
        {
            if (BitConverter.ToUInt32(result, i) != 0x02014B50) continue; // central directory header
            // In that header the name's length is at offset 28, the CRC at 16 and the local
            // header's position at 42; the name follows the fixed part.
            var nameLength = BitConverter.ToUInt16(result, i + 28);
            if (!result.AsSpan(i + 46, nameLength).SequenceEqual(name)) continue;
            var local = (int)BitConverter.ToUInt32(result, i + 42);
            // Confirms that the position leads to a local file header before a byte of it is
            // changed.
            Assert.Equal(0x04034B50u, BitConverter.ToUInt32(result, local));
            // The same flip goes into both headers, so they still agree with each other and just
            // the data contradicts them. XOR with a non-zero value is sure to change the byte.
            result[i + 16] ^= 0x5A;
            result[local + 14] ^= 0x5A;
            changed++;
        }
        // No match would leave the archive good, and more than one would mean the signature was
        // also hit elsewhere.
        Assert.Equal(1, changed);
        return result;
    }

    /// <summary>
    /// A fixed seed gives the same bytes on every run, so a failing row can be repeated.
    /// </summary>
    internal static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Rewrites the JSON chunk of a glb, keeping the binary chunk and fixing the lengths.</summary>
    private static byte[] GlbWithJson(byte[] glb, string find, string replace)
    {
        // A glb starts with a 12-byte header, followed by the JSON chunk's length at 12, its type
        // at 16 and its text at 20.
        var jsonLength = BitConverter.ToInt32(glb, 12);
        var json = Encoding.UTF8.GetString(glb, 20, jsonLength).Replace(find, replace, StringComparison.Ordinal);
        // Stops here if the search text was not found, since the glb would then still be good.
        Assert.Contains(replace, json);
        // glTF wants chunks aligned to 4 bytes and JSON padded with spaces: 401 bytes of text grow
        // to 404.
        var jsonBytes = Encoding.UTF8.GetBytes(json).ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');
        // Everything after the JSON, which includes the binary chunk with its own header, is
        // carried over untouched.
        var rest = glb[(20 + jsonLength)..];
        var result = new List<byte>();
        result.AddRange(glb[..8]);
        // The total covers the 12-byte header, the 8-byte chunk header, the padded JSON and the
        // rest: 404 and 200 bytes give 624.
        result.AddRange(BitConverter.GetBytes(20 + jsonBytes.Count + rest.Length));
        result.AddRange(BitConverter.GetBytes(jsonBytes.Count));
        result.AddRange(glb[16..20]);
        result.AddRange(jsonBytes);
        result.AddRange(rest);
        return result.ToArray();
    }

    /// <summary>
    /// The second value is a part of the expected message. It ties each row to the check that
    /// should refuse it, so a file turned down for some other reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("empty file", "archive")]
    [InlineData("truncated", "archive")]
    [InlineData("truncated tail", "archive")]
    [InlineData("random bytes", "archive")]
    [InlineData("random bytes with zip magic", "archive")]
    [InlineData("bad json", "not valid JSON")]
    [InlineData("json not an object", "not an object")]
    [InlineData("wrong version", "version 2")]
    [InlineData("wrong format", "not a content bundle")]
    [InlineData("no index", "no index")]
    [InlineData("bad glb", "not glTF")]
    [InlineData("glb cut short", "mesh file")]
    [InlineData("glb external buffer", "outside itself")]
    [InlineData("unknown component", "unknown component type 'Exploder'")]
    [InlineData("type name as assembly type", "unknown component type")]
    [InlineData("field the type does not allow", "no field 'onLoad'")]
    [InlineData("event name not a method name", "not a valid event name")]
    [InlineData("mesh index out of range", "mesh 99 does not exist")]
    [InlineData("duplicate template name", "two templates are named 'box'")]
    [InlineData("not a number", "'position'")]
    [InlineData("dot dot entry", "outside the archive")]
    [InlineData("nested dot dot entry", "outside the archive")]
    [InlineData("absolute entry", "outside the archive")]
    [InlineData("drive entry", "outside the archive")]
    [InlineData("backslash entry", "outside the archive")]
    [InlineData("unexpected entry", "unexpected entry")]
    [InlineData("wrong index crc", "'index.json' is damaged")]
    [InlineData("wrong mesh crc", "'meshes.glb' is damaged")]
    public void Bad_file_gives_nothing_with_a_reason(string name, string reason)
    {
        var path = _dir.File("bad.bundle");
        File.WriteAllBytes(path, Case(name));

        var bundle = ContentBundle.LoadFromFile(path, _registry);

        Assert.Null(bundle);
        Assert.Contains(reason, ContentBundle.LastError, StringComparison.Ordinal);
        // The refused file is not held open.
        File.Delete(path);
    }

    [Fact]
    public void Missing_file_gives_nothing_with_a_reason()
    {
        Assert.Null(ContentBundle.LoadFromFile(_dir.File("none.bundle"), _registry));
        Assert.Contains("no file", ContentBundle.LastError, StringComparison.Ordinal);
        // An empty path must also end in null with a reason, not in an exception.
        Assert.Null(ContentBundle.LoadFromFile("", _registry));
        Assert.NotNull(ContentBundle.LastError);
    }

    [Fact]
    public void A_good_open_clears_the_last_error()
    {
        // This load fails on purpose to fill LastError; without it the null at the end would prove
        // nothing.
        ContentBundle.LoadFromFile(_dir.File("none.bundle"), _registry);
        var path = _dir.File("good.bundle");
        File.WriteAllBytes(path, GoodBytes());

        using var bundle = ContentBundle.LoadFromFile(path, _registry);

        Assert.NotNull(bundle);
        Assert.Null(ContentBundle.LastError);
    }

    [Theory]
    [InlineData("entries", "more than 1 entries")]
    [InlineData("uncompressed", "unpacks to more than")]
    [InlineData("vertices", "more than 2 vertices")]
    [InlineData("objects", "more than 3 objects")]
    [InlineData("depth", "deeper than 1 levels")]
    [InlineData("file", "larger than 100 bytes")]
    public void Limits_refuse_bundles_that_are_too_big(string limit, string reason)
    {
        var path = _dir.File("big.bundle");
        File.WriteAllBytes(path, GoodBytes());
        // Each row lowers one limit and leaves the others at their defaults, so the reason can be
        // traced to that limit.
        var limits = limit switch
        {
            "entries" => new BundleLimits { MaxEntries = 1 },
            "uncompressed" => new BundleLimits { MaxTotalUncompressedBytes = 200 },
            "vertices" => new BundleLimits { MaxVertices = 2 },
            "objects" => new BundleLimits { MaxObjects = 3 },
            "depth" => new BundleLimits { MaxDepth = 1 },
            "file" => new BundleLimits { MaxFileBytes = 100 },
            _ => throw new ArgumentException(limit),
        };

        // The same file has to load under the default limits first, which shows that the lowered
        // limit causes the refusal.
        Assert.NotNull(ContentBundle.LoadFromFile(path, _registry));
        Assert.Null(ContentBundle.LoadFromFile(path, _registry, limits));
        Assert.Contains(reason, ContentBundle.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_that_claims_a_huge_size_is_refused_before_reading()
    {
        // A zip bomb: a tiny compressed entry that unpacks to 300 MB.
        var path = _dir.File("bomb.bundle");
        using (var fs = File.Create(path))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            // The entry carries the index's own name, so it cannot be refused as an unexpected
            // entry and its size has to be the reason.
            using var s = zip.CreateEntry(ContentBundle.IndexEntry, CompressionLevel.SmallestSize).Open();
            // A chunk is 1 MiB of zeros, which deflate shrinks to almost nothing; 300 of them make
            // 314,572,800 bytes unpacked.
            var chunk = new byte[1 << 20];
            for (var i = 0; i < 300; i++) s.Write(chunk);
        }

        Assert.Null(ContentBundle.LoadFromFile(path, _registry));
        Assert.Contains("larger than", ContentBundle.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void An_archive_with_thousands_of_entries_is_refused_from_its_end_record()
    {
        var path = _dir.File("many.bundle");
        // Names such as "e0" would be refused as unexpected too, so the message about 16 entries,
        // the default limit, shows that the count is checked before the names.
        File.WriteAllBytes(path, Zip(Enumerable.Range(0, 5000).Select(i => ($"e{i}", Array.Empty<byte>()))));

        Assert.Null(ContentBundle.LoadFromFile(path, _registry));
        Assert.Contains("more than 16 entries", ContentBundle.LastError, StringComparison.Ordinal);
    }
}
