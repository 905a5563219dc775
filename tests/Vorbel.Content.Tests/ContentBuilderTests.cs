/*
 * Checks the builder that writes demo collections as bundle files with a text manifest beside each
 * one. Most tests run BuildAll into a temporary folder and compare the returned paths, the bytes
 * or the write times; others call the checksum, the in-memory bundle bytes or the command line
 * entry point directly. xUnit creates a new instance of the class per test case, so a case starts
 * with its own folder and Dispose removes it from use afterwards.
 */
using System.Text;
using Vorbel.Content;
using Vorbel.Engine;

namespace Vorbel.Content.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly string[] Collections = ["mat_all_new", "naprendszer", "kocka_halo"];
    /// <summary>
    /// The letter is appended straight to the collection name. The space is a real suffix too, so
    /// "kocka_halo " with a trailing space is an expected file name.
    /// </summary>
    private static readonly string[] Letters = ["a", "i", "w", "m", "l", " "];

    [Fact]
    public void Builds_a_bundle_and_a_manifest_per_collection_and_platform_letter()
    {
        var written = ContentBuilder.BuildAll(_dir.Path);

        // Three collections times six letters, with two files each, gives 36 paths. Both sides are
        // sorted ordinally because neither the builder nor the directory listing has to follow
        // this order.
        var expected = Collections.SelectMany(c => Letters.SelectMany(l => new[] { c + l, c + l + ".manifest" }))
            .Select(_dir.File).Order(StringComparer.Ordinal);
        Assert.Equal(expected, written.Order(StringComparer.Ordinal));
        // Comparing the folder as well as the returned list catches stray files that the builder
        // did not report.
        Assert.Equal(expected, Directory.GetFiles(_dir.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Rebuilding_an_up_to_date_folder_writes_nothing_and_leaves_files_untouched()
    {
        ContentBuilder.BuildAll(_dir.Path);
        // An old, fixed time makes a rewrite visible even when the bytes written would be
        // identical.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var f in Directory.GetFiles(_dir.Path)) File.SetLastWriteTimeUtc(f, stamp);

        var written = ContentBuilder.BuildAll(_dir.Path);

        Assert.Empty(written);
        Assert.All(Directory.GetFiles(_dir.Path), f => Assert.Equal(stamp, File.GetLastWriteTimeUtc(f)));
    }

    [Fact]
    public void Only_missing_or_changed_files_are_written_again()
    {
        ContentBuilder.BuildAll(_dir.Path);
        var good = File.ReadAllBytes(_dir.File("mat_all_newa"));
        File.Delete(_dir.File("naprendszeri.manifest"));
        // Flips the lowest bit of the last byte. The length stays the same, so a check by
        // existence or size would miss the change.
        File.WriteAllBytes(_dir.File("mat_all_newa"), [.. good[..^1], (byte)(good[^1] ^ 1)]);

        var written = ContentBuilder.BuildAll(_dir.Path);

        // The damaged bundle's own manifest is not in the list: it still matches the good bytes
        // and must stay untouched.
        Assert.Equal([_dir.File("mat_all_newa"), _dir.File("naprendszeri.manifest")], written.Order(StringComparer.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(_dir.File("mat_all_newa")));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Output_is_the_same_bytes_on_every_build()
    {
        using var other = new TempFolder();
        ContentBuilder.BuildAll(_dir.Path);
        ContentBuilder.BuildAll(other.Path);

        foreach (var f in Directory.GetFiles(_dir.Path))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(other.File(Path.GetFileName(f))));
        // Fetches the collection a second time, so equal bytes cannot come from serializing the
        // very same object twice.
        foreach (var c in DemoCollections.All())
            Assert.Equal(ContentBuilder.BundleBytes(c), ContentBuilder.BundleBytes(DemoCollections.All().Single(x => x.Name == c.Name)));
    }

    [Theory]
    [InlineData("mat_all_new", "a")]
    [InlineData("naprendszer", "w")]
    [InlineData("kocka_halo", " ")]
    public void Manifest_second_line_is_the_checksum_line_of_the_bundle_bytes(string collection, string letter)
    {
        ContentBuilder.BuildAll(_dir.Path);
        var bundle = File.ReadAllBytes(_dir.File(collection + letter));
        var manifest = File.ReadAllText(_dir.File(collection + letter + ".manifest"), Encoding.UTF8);

        var lines = manifest.Split('\n');
        Assert.Equal("ManifestFileVersion: 0", lines[0]);
        // The checksum is computed from the bytes on disk and written in decimal, which the
        // pattern below also demands.
        Assert.Equal("CRC: " + Crc32.Compute(bundle), lines[1]);
        Assert.Matches("^CRC: [0-9]+$", lines[1]);
        // Splitting at '\n' would leave a '\r' at the end of lines, so the manifest must use bare
        // line feeds.
        Assert.DoesNotContain('\r', manifest);
    }

    [Theory]
    [InlineData("", 0u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Checksum_changes_when_content_changes()
    {
        var a = ContentBuilder.BundleBytes(DemoCollections.MatAllNew());
        var changed = DemoCollections.MatAllNew();
        // One colour in one template is enough: the checksum must cover the content, not just
        // names or sizes.
        changed.Templates[0].GetComponent<MeshRenderer>()!.Color = Color.Black;
        var b = ContentBuilder.BundleBytes(changed);

        Assert.NotEqual(ContentBuilder.ChecksumLine(a), ContentBuilder.ChecksumLine(b));
    }

    /// <summary>
    /// Covers no arguments, an option without its value and an unknown option; all three return
    /// exit code 2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "--out" }, 2)]
    [InlineData(new[] { "--bogus", "x" }, 2)]
    public void Main_refuses_bad_arguments(string[] args, int code) => Assert.Equal(code, Program.Main(args));

    [Fact]
    public void Main_builds_into_the_given_folder()
    {
        // The test does not create this folder, so Main has to do it.
        var target = _dir.File("store");

        Assert.Equal(0, Program.Main(["--out", target]));
        Assert.True(File.Exists(Path.Combine(target, "kocka_haloa.manifest")));
    }
}
