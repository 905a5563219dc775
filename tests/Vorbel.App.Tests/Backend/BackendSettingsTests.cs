/*
 * Checks how BackendSettings.Load picks a host and scheme and builds the three base addresses from
 * them. Each test feeds it up to three sources: an argument array, an environment lookup, and a
 * settings.json in a temporary folder owned by that test. Rejected input is expected to show up in
 * Problems while loading carries on with the next source. One test covers ForBaseAddresses, which
 * takes finished addresses instead.
 */
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>Where the host comes from, in order of precedence. Only <see cref="BackendSettings.Load"/> is used: no class-wide state.</summary>
public sealed class BackendSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so the fresh Guid gives each case its own folder
    /// and no settings file leaks into the next.
    /// </summary>
    private readonly string _config = Path.Combine(Path.GetTempPath(), "vorbel-settings-" + Guid.NewGuid().ToString("N"));

    public BackendSettingsTests() => Directory.CreateDirectory(_config);

    public void Dispose() => Directory.Delete(_config, recursive: true);

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(_config, "settings.json"), json);

    /// <summary>
    /// The lookup is a lambda, so variables set on the machine running the tests have no influence;
    /// a name other than these two gives null, meaning unset.
    /// </summary>
    private BackendSettings Load(string[] args, string? envHost = null, string? envScheme = null) =>
        BackendSettings.Load(args, name => name switch
        {
            "VORBEL_BACKEND_HOST" => envHost,
            "VORBEL_BACKEND_SCHEME" => envScheme,
            _ => null,
        }, _config);

    [Theory]
    [InlineData(true, true, true, "cli.example")]
    [InlineData(false, true, true, "env.example")]
    [InlineData(false, false, true, "file.example")]
    [InlineData(false, false, false, "127.0.0.1")]
    public void Command_line_beats_environment_beats_file_beats_default(bool cli, bool env, bool file, string expected)
    {
        if (file) WriteFile("{\"backendHost\":\"file.example\"}");
        // Each row switches off the strongest remaining source. With (false, true, true) the file
        // says file.example but the environment's env.example wins.
        var s = Load(cli ? ["Vorbel.Desktop", "--backend", "cli.example"] : ["Vorbel.Desktop"], env ? "env.example" : null);

        Assert.Equal(expected, s.Host);
        Assert.Equal($"http://{expected}:8081/", s.ApiBaseAddress);
        Assert.Equal($"http://{expected}:8001/assetbundles/", s.BundleBaseAddress);
        Assert.Equal($"http://{expected}:8080/", s.TestBaseAddress);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void The_scheme_may_be_https_from_the_file_or_the_environment()
    {
        WriteFile("{\"backendHost\":\"school.example\",\"scheme\":\"https\"}");
        Assert.Equal("https://school.example:8081/", Load([]).ApiBaseAddress);
        // Scheme and host are resolved separately: the environment's HTTP overrides the file's
        // https and comes out in lower case, while the host still comes from the file.
        Assert.Equal("http://school.example:8001/assetbundles/", Load([], envScheme: "HTTP").BundleBaseAddress);
    }

    [Theory]
    [InlineData("--backend=10.0.0.5", "10.0.0.5", "http://10.0.0.5:8081/")]
    [InlineData("--backend=::1", "::1", "http://[::1]:8081/")]
    [InlineData("--backend=[fe80::1]", "[fe80::1]", "http://[fe80::1]:8081/")]
    public void Addresses_of_either_family_are_taken(string arg, string host, string api)
    {
        var s = Load([arg]);
        Assert.Equal((host, api), (s.Host, s.ApiBaseAddress));
    }

    [Theory]
    [InlineData("http://evil.example/x")]
    [InlineData("host:9000")]
    [InlineData("two words")]
    [InlineData("")]
    public void An_unusable_host_is_skipped_with_a_note_and_the_next_source_is_used(string bad)
    {
        // The host must be a bare name or address: a scheme with a path, a port, a space and an
        // empty text are each refused with exactly one note.
        var s = Load(["--backend", bad], envHost: "env.example");
        Assert.Equal("env.example", s.Host);
        Assert.Single(s.Problems);
    }

    /// <summary>
    /// The rows fail at different depths: text that does not parse, an object whose values have the
    /// wrong type or an unsupported scheme, and valid JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"backendHost\":42,\"scheme\":\"ftp\"}")]
    [InlineData("[]")]
    public void A_broken_settings_file_falls_back_to_the_default_with_a_note(string json)
    {
        WriteFile(json);
        var s = Load([]);
        Assert.Equal("http://127.0.0.1:8081/", s.ApiBaseAddress);
        // Only the presence of a note is required, since one file can hold several faults, as the
        // second row does.
        Assert.NotEmpty(s.Problems);
    }

    [Fact]
    public void A_dangling_backend_option_is_noted_and_ignored()
    {
        // The option is the last argument, so there is no value to read after it.
        var s = Load(["--backend"]);
        Assert.Equal("127.0.0.1", s.Host);
        Assert.Single(s.Problems);
    }

    [Fact]
    public void Whole_base_addresses_can_be_set_for_an_embedded_server_on_other_ports()
    {
        // The first address lacks its closing slash and gets one; the second already has it and
        // stays unchanged. Relative paths resolve below a base address only when it ends in a
        // slash.
        var s = BackendSettings.ForBaseAddresses("http://127.0.0.1:5123", "http://127.0.0.1:5124/assetbundles/");
        Assert.Equal(("http://127.0.0.1:5123/", "http://127.0.0.1:5124/assetbundles/"), (s.ApiBaseAddress, s.BundleBaseAddress));
    }
}
