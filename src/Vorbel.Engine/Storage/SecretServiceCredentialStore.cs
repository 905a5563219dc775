using Tmds.DBus.Protocol;

namespace Vorbel.Engine;

/// <summary>
/// Secrets in the desktop's Secret Service (GNOME Keyring, KWallet and others that answer on the
/// session bus as org.freedesktop.secrets): one item per key in the default collection, found by the
/// attributes {application: <see cref="Application"/>, key: the key}, moved over a plain session.
///
/// The bus is only reached asynchronously, and the main thread must never wait on it, so the store
/// reads the entries it serves when it is opened (<see cref="TryOpenAsync"/>), answers
/// <see cref="Get"/> from that copy, and writes changes to the service in the background, in order.
/// <see cref="FlushAsync"/> waits for the writes (the desktop awaits it on exit; tests use it).
/// Secrets are never logged; problems are described without them in <see cref="LastProblem"/>.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IAsyncDisposable
{
    public const string Application = "vorbel";
    private const string Bus = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string NoPrompt = "/";

    private readonly DBusConnection _connection;
    private readonly string _session;
    private readonly string _collection;
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private Task _writes = Task.CompletedTask;

    private SecretServiceCredentialStore(DBusConnection connection, string session, string collection)
    {
        _connection = connection;
        _session = session;
        _collection = collection;
    }

    public string Description => "desktop Secret Service (default collection, application \"" + Application + "\")";

    /// <summary>The last problem talking to the service, or null (never contains a secret).</summary>
    public string? LastProblem { get; private set; }

    /// <summary>
    /// Connects to the session bus and opens a plain session with the Secret Service, reading the
    /// entries of <paramref name="keys"/>. Null when there is no session bus, no service answers,
    /// the default collection is missing or locked, or it all takes longer than <paramref name="timeout"/>.
    /// </summary>
    /// <param name="problem">Told why no store could be opened (no secret in it).</param>
    public static async Task<SecretServiceCredentialStore?> TryOpenAsync(IEnumerable<string> keys, TimeSpan timeout, string? busAddress = null, Action<string>? problem = null)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            problem?.Invoke("No session bus address is set.");
            return null;
        }
        var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        var opening = OpenAsync(connection, keys.ToArray(), problem);
        var finished = await Task.WhenAny(opening, Task.Delay(timeout)).ConfigureAwait(false);
        if (finished == opening && opening.IsCompletedSuccessfully && await opening.ConfigureAwait(false) is { } store)
            return store;
        if (finished != opening) problem?.Invoke("The Secret Service did not answer within " + timeout.TotalSeconds + " s.");
        connection.Dispose();
        // An opening that lost the race may still end later; its outcome is of no use any more.
        _ = opening.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        return null;
    }

    private static async Task<SecretServiceCredentialStore?> OpenAsync(DBusConnection connection, string[] keys, Action<string>? problem)
    {
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var session = await connection.CallMethodAsync(OpenPlainSession(connection), (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadVariantValue();
                return r.ReadObjectPathAsString();
            }, null).ConfigureAwait(false);
            var collection = await connection.CallMethodAsync(Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString("default")),
                (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
            if (collection == NoPrompt)
            {
                problem?.Invoke("The Secret Service has no default collection.");
                return null;
            }
            var store = new SecretServiceCredentialStore(connection, session, collection);
            foreach (var key in keys)
            {
                var (unlocked, locked) = await store.SearchAsync(key).ConfigureAwait(false);
                if (unlocked.Length == 0 && locked.Length > 0)
                {
                    // Unlocking would need a prompt on the desktop; the file store serves instead.
                    problem?.Invoke("The default collection is locked.");
                    return null;
                }
                if (unlocked.Length > 0 && await store.ReadSecretAsync(unlocked[0]).ConfigureAwait(false) is { } secret)
                    store._cache[key] = secret;
            }
            return store;
        }
        catch (Exception ex) when (ex is DBusExceptionBase or DBusConnectFailedException or DBusConnectionClosedException or IOException
            or System.Net.Sockets.SocketException or InvalidOperationException or DBusReadException or DBusUnexpectedValueException)
        {
            problem?.Invoke("The Secret Service could not be used: " + ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }

    public string? Get(string key)
    {
        lock (_gate) return _cache.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string secret)
    {
        secret ??= "";
        lock (_gate)
        {
            _cache[key] = secret;
            Enqueue(() => StoreAsync(key, secret));
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            _cache.Remove(key);
            Enqueue(() => DeleteAsync(key));
        }
    }

    /// <summary>Completes when every change made so far has reached the service (or failed, see <see cref="LastProblem"/>).</summary>
    public Task FlushAsync()
    {
        lock (_gate) return _writes;
    }

    /// <summary>Reads an entry straight from the service, bypassing the copy (diagnostics and tests).</summary>
    public async Task<string?> ReadFromServiceAsync(string key)
    {
        var (unlocked, _) = await SearchAsync(key).ConfigureAwait(false);
        return unlocked.Length == 0 ? null : await ReadSecretAsync(unlocked[0]).ConfigureAwait(false);
    }

    private void Enqueue(Func<Task> write)
    {
        _writes = _writes.ContinueWith(async _ =>
        {
            try
            {
                await write().ConfigureAwait(false);
                LastProblem = null;
            }
            catch (Exception ex) when (ex is DBusExceptionBase or DBusConnectionClosedException or IOException or InvalidOperationException or ObjectDisposedException)
            {
                LastProblem = "The Secret Service did not take the change: " + ex.GetType().Name + ".";
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    // ---- service calls ----

    private async Task StoreAsync(string key, string secret)
    {
        var message = CreateItem(key, secret);
        var prompt = await _connection.CallMethodAsync(message, (m, _) =>
        {
            var r = m.GetBodyReader();
            r.ReadObjectPathAsString();
            return r.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
        if (prompt != NoPrompt) throw new InvalidOperationException("The collection asks for a prompt.");
    }

    private async Task DeleteAsync(string key)
    {
        var (unlocked, locked) = await SearchAsync(key).ConfigureAwait(false);
        foreach (var item in unlocked.Concat(locked))
            await _connection.CallMethodAsync(Call(_connection, item, ItemInterface, "Delete", null, null)).ConfigureAwait(false);
    }

    private Task<(string[] Unlocked, string[] Locked)> SearchAsync(string key) =>
        _connection.CallMethodAsync(Call(_connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w, key)), (m, _) =>
        {
            var r = m.GetBodyReader();
            var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            var locked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (unlocked, locked);
        }, null);

    private Task<string?> ReadSecretAsync(string item) =>
        _connection.CallMethodAsync(Call(_connection, item, ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(_session)), (m, _) =>
        {
            var r = m.GetBodyReader();
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            var value = r.ReadArrayOfByte();
            r.ReadString();
            return (string?)System.Text.Encoding.UTF8.GetString(value);
        }, null);

    private MessageBuffer CreateItem(string key, string secret)
    {
        var w = _connection.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader(Bus, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
            var props = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("org.freedesktop.Secret.Item.Label");
            w.WriteVariantString("Vorbel sign-in (" + key + ")");
            w.WriteDictionaryEntryStart();
            w.WriteString("org.freedesktop.Secret.Item.Attributes");
            w.WriteSignature("a{ss}");
            WriteAttributes(ref w, key);
            w.WriteDictionaryEnd(props);
            w.WriteStructureStart();
            w.WriteObjectPath(_session);
            w.WriteArray(Array.Empty<byte>());
            w.WriteArray(System.Text.Encoding.UTF8.GetBytes(secret));
            w.WriteString("text/plain; charset=utf8");
            w.WriteBool(true); // replace the item with the same attributes
            return w.CreateMessage();
        }
        finally { w.Dispose(); }
    }

    private static void WriteAttributes(ref MessageWriter w, string key)
    {
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("application");
        w.WriteString(Application);
        w.WriteDictionaryEntryStart();
        w.WriteString("key");
        w.WriteString(key);
        w.WriteDictionaryEnd(dict);
    }

    private static MessageBuffer OpenPlainSession(DBusConnection c) =>
        Call(c, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
        {
            w.WriteString("plain");
            w.WriteVariantString("");
        });

    // The writer is a struct: bodies must write into the caller's copy.
    private delegate void BodyWriter(ref MessageWriter writer);

    private static MessageBuffer Call(DBusConnection c, string path, string iface, string member, string? signature, BodyWriter? body)
    {
        var w = c.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader(Bus, path, iface, member, signature);
            body?.Invoke(ref w);
            return w.CreateMessage();
        }
        finally { w.Dispose(); }
    }

    public async ValueTask DisposeAsync()
    {
        try { await FlushAsync().ConfigureAwait(false); }
        finally { _connection.Dispose(); }
    }
}
