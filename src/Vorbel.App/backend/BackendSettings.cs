using Newtonsoft.Json.Linq;
using Vorbel.Engine;

namespace Vorbel.RESTFull;

/// <summary>
/// Where the backend lives: the host (and scheme) of the API on port 8081 and of the bundle store on
/// port 8001. The host comes from, in this order: "--backend HOST" on the command line, the
/// environment variable VORBEL_BACKEND_HOST, the file settings.json in the config folder
/// ({"backendHost": "...", "scheme": "http"}), and otherwise 127.0.0.1. Plain HTTP unless the scheme
/// says https. Tests and an embedded server may set whole base addresses instead.
/// A value that is not usable is skipped with a note in <see cref="Problems"/>; the next source is used.
/// </summary>
public sealed class BackendSettings
{
    public const int ApiPort = 8081;
    public const int BundlePort = 8001;
    public const int TestPort = 8080;
    public const string DefaultHost = "127.0.0.1";
    public const string HostVariable = "VORBEL_BACKEND_HOST";
    public const string SchemeVariable = "VORBEL_BACKEND_SCHEME";
    public const string HostOption = "--backend";
    public const string SettingsFileName = "settings.json";

    /// <summary>The settings a host's run uses, once known.</summary>
    private sealed class OfHost
    {
        public BackendSettings? Settings;
    }

    public BackendSettings(string apiBaseAddress, string bundleBaseAddress, string host = DefaultHost, string scheme = "http")
    {
        ApiBaseAddress = EndWithSlash(apiBaseAddress);
        BundleBaseAddress = EndWithSlash(bundleBaseAddress);
        Host = host;
        Scheme = scheme;
    }

    /// <summary>The host name or address, without scheme or port.</summary>
    public string Host { get; }

    /// <summary>"http" or "https".</summary>
    public string Scheme { get; }

    /// <summary>Base of every API request, ending with a slash, e.g. "http://127.0.0.1:8081/".</summary>
    public string ApiBaseAddress { get; }

    /// <summary>Base of the bundle store, ending with a slash, e.g. "http://127.0.0.1:8001/assetbundles/".</summary>
    public string BundleBaseAddress { get; }

    /// <summary>Base of the separate test backend on port 8080; never selected.</summary>
    public string TestBaseAddress => $"{Scheme}://{HostForUri(Host)}:{TestPort}/";

    /// <summary>Why a source was skipped while loading, for the desktop to show or log.</summary>
    public IReadOnlyList<string> Problems { get; private init; } = [];

    /// <summary>
    /// The settings of the host's run: what its start-up chose (<see cref="Use"/>), otherwise loaded on
    /// first use from the command line, the environment and the host's config folder.
    /// </summary>
    public static BackendSettings Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var slot = host.State<OfHost>();
        lock (slot)
            return slot.Settings ??= Load(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable, host.Platform.ConfigPath);
    }

    /// <summary>Makes <paramref name="settings"/> the ones the host's backend clients take from now on.</summary>
    public static void Use(EngineHost host, BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var slot = host.State<OfHost>();
        lock (slot) slot.Settings = settings;
    }

    /// <summary>Settings for a host with the fixed ports.</summary>
    public static BackendSettings ForHost(string host, string scheme = "http")
    {
        if (!IsUsableHost(host)) throw new ArgumentException($"\"{host}\" is not a host name or address.", nameof(host));
        if (!IsUsableScheme(scheme)) throw new ArgumentException($"\"{scheme}\" is not http or https.", nameof(scheme));
        scheme = scheme.Trim().ToLowerInvariant();
        var h = HostForUri(host);
        return new BackendSettings($"{scheme}://{h}:{ApiPort}/", $"{scheme}://{h}:{BundlePort}/assetbundles/", host, scheme);
    }

    /// <summary>Settings with whole base addresses (tests, an embedded server on other ports).</summary>
    public static BackendSettings ForBaseAddresses(string apiBaseAddress, string bundleBaseAddress)
    {
        var api = new Uri(EndWithSlash(apiBaseAddress), UriKind.Absolute);
        _ = new Uri(EndWithSlash(bundleBaseAddress), UriKind.Absolute);
        return new BackendSettings(apiBaseAddress, bundleBaseAddress, api.Host, api.Scheme);
    }

    /// <summary>Reads the setting from its sources in order of precedence.</summary>
    public static BackendSettings Load(IReadOnlyList<string> args, Func<string, string?> environment, string? configFolder)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var problems = new List<string>();
        string? host = null, scheme = null;

        for (var i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == HostOption)
            {
                if (i + 1 < args.Count) value = args[++i];
                else problems.Add("--backend needs a host after it.");
            }
            else if (args[i].StartsWith(HostOption + "=", StringComparison.Ordinal))
                value = args[i][(HostOption.Length + 1)..];
            if (value is null) continue;
            if (IsUsableHost(value)) host = value.Trim();
            else problems.Add($"--backend \"{value}\" is not a host name or address; it was ignored.");
        }

        if (host is null)
        {
            var fromEnv = environment(HostVariable);
            if (!string.IsNullOrWhiteSpace(fromEnv))
            {
                if (IsUsableHost(fromEnv)) host = fromEnv.Trim();
                else problems.Add($"{HostVariable}=\"{fromEnv}\" is not a host name or address; it was ignored.");
            }
        }
        var envScheme = environment(SchemeVariable);
        if (!string.IsNullOrWhiteSpace(envScheme))
        {
            if (IsUsableScheme(envScheme)) scheme = envScheme.Trim();
            else problems.Add($"{SchemeVariable}=\"{envScheme}\" is not http or https; it was ignored.");
        }

        if (configFolder is not null && (host is null || scheme is null))
        {
            var path = Path.Combine(configFolder, SettingsFileName);
            var (fileHost, fileScheme) = ReadFile(path, problems);
            host ??= fileHost;
            scheme ??= fileScheme;
        }

        var settings = ForHost(host ?? DefaultHost, scheme ?? "http");
        return new BackendSettings(settings.ApiBaseAddress, settings.BundleBaseAddress, settings.Host, settings.Scheme) { Problems = problems };
    }

    private static (string? Host, string? Scheme) ReadFile(string path, List<string> problems)
    {
        if (!File.Exists(path)) return (null, null);
        JObject doc;
        try
        {
            doc = JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            problems.Add($"{path} could not be read ({ex.Message}); it was ignored.");
            return (null, null);
        }
        string? host = null, scheme = null;
        if (doc.TryGetValue("backendHost", StringComparison.Ordinal, out var h) && h.Type != JTokenType.Null)
        {
            var value = h.Type == JTokenType.String ? (string?)h : null;
            if (value is not null && IsUsableHost(value)) host = value.Trim();
            else problems.Add($"backendHost in {path} is not a host name or address; it was ignored.");
        }
        if (doc.TryGetValue("scheme", StringComparison.Ordinal, out var s) && s.Type != JTokenType.Null)
        {
            var value = s.Type == JTokenType.String ? (string?)s : null;
            if (value is not null && IsUsableScheme(value)) scheme = value.Trim();
            else problems.Add($"scheme in {path} is not http or https; it was ignored.");
        }
        return (host, scheme);
    }

    /// <summary>A bare host name, IPv4 or IPv6 address (no scheme, port, path or blanks).</summary>
    public static bool IsUsableHost(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return false;
        var h = host.Trim();
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        return Uri.CheckHostName(h) != UriHostNameType.Unknown;
    }

    private static bool IsUsableScheme(string? scheme) =>
        scheme is not null && (scheme.Trim().Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Trim().Equals("https", StringComparison.OrdinalIgnoreCase));

    private static string HostForUri(string host)
    {
        var h = host.Trim();
        return Uri.CheckHostName(h) == UriHostNameType.IPv6 && !h.StartsWith('[') ? "[" + h + "]" : h;
    }

    private static string EndWithSlash(string address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        return address.EndsWith('/') ? address : address + "/";
    }
}
