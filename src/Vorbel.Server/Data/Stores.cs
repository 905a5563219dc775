namespace Vorbel.Server.Data;

/// <summary>Opens the store a server's options choose: PostgreSQL when <see cref="ServerOptions.Database"/> is set, else the SQLite file.</summary>
internal static class Stores
{
    public static async Task<IStore> OpenAsync(ServerOptions options, CancellationToken ct)
    {
        if (!string.IsNullOrWhiteSpace(options.Database))
        {
            var password = options.DatabasePasswordFile is { } file ? await ReadPasswordAsync(file, ct).ConfigureAwait(false) : null;
            return await PostgresStore.OpenAsync(options.Database, password, ct).ConfigureAwait(false);
        }
        DataFiles.EnsurePrivateFolder(options.DataFolder);
        return await Task.Run(() => SqliteStore.Open(options.DatabasePath, options.DurableCommits), ct).ConfigureAwait(false);
    }

    /// <summary>The first line of the file, without its line end: the form of a secret file (systemd credentials, Docker secrets).</summary>
    private static async Task<string> ReadPasswordAsync(string file, CancellationToken ct)
    {
        var text = await File.ReadAllTextAsync(file, ct).ConfigureAwait(false);
        var end = text.IndexOfAny(['\r', '\n']);
        var password = end < 0 ? text : text[..end];
        if (password.Length == 0) throw new IOException($"The database password file {file} is empty.");
        return password;
    }
}
