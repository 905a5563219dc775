using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorbel.Engine;

/// <summary>The platform's protected storage for secrets (the access token).</summary>
public interface ICredentialStore
{
    /// <summary>The secret stored under <paramref name="key"/>, or null when there is no entry.</summary>
    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);

    /// <summary>Short description of where secrets live, for diagnostics (never the secrets).</summary>
    string Description { get; }
}

/// <summary>
/// Secrets in a file only the user can read (mode 0600 on Unix), written atomically. Used where no
/// desktop secret service answers.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private readonly object _gate = new();

    public FileCredentialStore(string filePath) => FilePath = filePath;

    public string FilePath { get; }
    public string Description => "file readable by the user alone: " + FilePath;

    private Dictionary<string, string> Read()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(FilePath)) return map;
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject o)
                foreach (var (k, v) in o)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) map[k] = s;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // An unreadable secrets file counts as empty: the pupil signs in again.
        }
        return map;
    }

    private void Write(Dictionary<string, string> map)
    {
        var o = new JsonObject(map.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value)));
        AtomicFile.WriteAllText(FilePath, o.ToJsonString(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    // Writes the disk refused (a read-only folder), per key (null: deleted): they still hold for the
    // rest of the run, so a logout sticks even where it cannot be saved. Saved writes leave the file
    // as the one truth, so other stores over the same file see them.
    private readonly Dictionary<string, string?> _written = new(StringComparer.Ordinal);

    public string? Get(string key)
    {
        lock (_gate)
        {
            if (_written.TryGetValue(key, out var mine)) return mine;
            return Read().TryGetValue(key, out var v) ? v : null;
        }
    }

    public void Set(string key, string secret)
    {
        lock (_gate)
        {
            var map = Read();
            map[key] = secret;
            try
            {
                Write(map);
                _written.Remove(key);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LastProblem = ex.Message;
                _written[key] = secret;
            }
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            var map = Read();
            if (!map.Remove(key))
            {
                _written.Remove(key);
                return;
            }
            try
            {
                Write(map);
                _written.Remove(key);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LastProblem = ex.Message;
                _written[key] = null;
            }
        }
    }

    public string? LastProblem { get; private set; }
}

/// <summary>Secrets held in memory only (tests, or a machine where nothing can be written).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);
    public string Description => "memory";
    public string? Get(string key) => _map.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string secret) => _map[key] = secret;
    public void Delete(string key) => _map.Remove(key);
}
