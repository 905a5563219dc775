/*
 * Damages a valid bundle over and over and checks that the loader either refuses it with a reason
 * or returns templates that can be used. Rounds cycle through five kinds of damage, overwriting
 * one temp file each time. A single seeded Random drives the choices, so adding or reordering
 * draws changes all later mutations for that seed. Damage to the index or mesh is zipped again, so
 * it gets past the archive checks to the parsers behind them.
 */
using System.Text;
using Vorbel.Engine;

namespace Vorbel.Engine.Tests.Bundles;

public sealed class BundleFuzzTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Mixes wrong types, broken structure and numbers out of range: 1e39 is above the largest
    /// float and 99999999999 does not fit in an int.
    /// </summary>
    private static readonly string[] JsonTokens =
        ["null", "true", "-1", "1e39", "\"\"", "[]", "{}", "\"MeshRenderer\"", "\"../x\"", "99999999999", "0.5", ",", "]", "}", "\"name\":"];

    private const string ReplacementChars = "0123456789-.e\"{}[],:";

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1000)]
    [InlineData(3, 1000)]
    public void Mutated_bundles_never_crash_the_loader(int seed, int runs)
    {
        var writer = new ContentBundleWriter();
        foreach (var t in SampleTemplates.Make()) writer.Add(t);
        var good = writer.ToBytes();
        var entries = BadBundleTests.Entries(good);
        var index = Encoding.UTF8.GetString(entries[ContentBundle.IndexEntry]);
        var rng = new Random(seed);
        var registry = new BundleComponentRegistry();
        var path = _dir.File("fuzz.bundle");
        int opened = 0, refused = 0;

        for (var i = 0; i < runs; i++)
        {
            // The cut in case 1 uses an exclusive upper bound, so it removes at least one byte and
            // may leave an empty file.
            var bytes = (i % 5) switch
            {
                0 => FlipBits(good, rng),
                1 => good[..rng.Next(good.Length)],
                2 => Insert(good, rng),
                3 => MutateJson(entries, index, rng),
                _ => MutateGlb(entries, rng),
            };
            File.WriteAllBytes(path, bytes);

            var bundle = ContentBundle.LoadFromFile(path, registry);
            if (bundle is null)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(ContentBundle.LastError));
                continue;
            }
            opened++;
            // An opened bundle may still carry altered values, so its templates are looked up and
            // cloned to show that they hold together.
            foreach (var t in bundle.LoadAllAssets())
            {
                Assert.Same(t, bundle.LoadAsset(t.Name));
                t.CloneTree();
            }
            bundle.Unload(keepLoadedObjects: true);
        }

        output.WriteLine($"seed {seed}: {opened} opened, {refused} refused");
        Assert.Equal(runs, opened + refused);
        // Guards against mutations too mild to test anything: with 1000 runs at least 501 must be
        // refused.
        Assert.True(refused > runs / 2, $"only {refused} of {runs} mutations were refused");
    }

    private static byte[] FlipBits(byte[] src, Random rng)
    {
        var b = (byte[])src.Clone();
        var flips = rng.Next(1, 9);
        // Flips one to eight single bits; hitting the same bit twice restores it, so a result can
        // equal the source.
        for (var k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
        return b;
    }

    private static byte[] Insert(byte[] src, Random rng)
    {
        var at = rng.Next(src.Length);
        var extra = new byte[rng.Next(1, 64)];
        rng.NextBytes(extra);
        // Everything behind the 1 to 63 inserted bytes moves, so offsets stored in the zip may no
        // longer match.
        return [.. src[..at], .. extra, .. src[at..]];
    }

    private static byte[] MutateJson(Dictionary<string, byte[]> entries, string index, Random rng)
    {
        var sb = new StringBuilder(index);
        var edits = rng.Next(1, 4);
        for (var k = 0; k < edits; k++)
        {
            var at = rng.Next(sb.Length);
            switch (rng.Next(3))
            {
                // Limited to what is left after the position: 3 characters from the end, at most 3
                // are removed.
                case 0: sb.Remove(at, Math.Min(rng.Next(1, 12), sb.Length - at)); break;
                case 1: sb.Insert(at, JsonTokens[rng.Next(JsonTokens.Length)]); break;
                default: sb[at] = ReplacementChars[rng.Next(ReplacementChars.Length)]; break;
            }
        }
        return Rezip(entries, ContentBundle.IndexEntry, Encoding.UTF8.GetBytes(sb.ToString()));
    }

    private static byte[] MutateGlb(Dictionary<string, byte[]> entries, Random rng) =>
        Rezip(entries, ContentBundle.MeshEntry, FlipBits(entries[ContentBundle.MeshEntry], rng));

    /// <summary>
    /// Builds a new archive and leaves the dictionary untouched, so damage does not pile up between
    /// rounds.
    /// </summary>
    private static byte[] Rezip(Dictionary<string, byte[]> entries, string name, byte[] replacement) =>
        BadBundleTests.Zip(entries.Select(kv => (kv.Key, kv.Key == name ? replacement : kv.Value)));
}
