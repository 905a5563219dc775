namespace Vorbel.Server.Data;

/// <summary>Opens the store a server's options choose.</summary>
internal static class Stores
{
    /// <summary>The SQLite file in the data folder (created when missing), migrated to the current schema.</summary>
    public static async Task<IStore> OpenAsync(ServerOptions options, CancellationToken ct)
    {
        DataFiles.EnsurePrivateFolder(options.DataFolder);
        return await Task.Run(() => SqliteStore.Open(options.DatabasePath, options.DurableCommits), ct).ConfigureAwait(false);
    }
}
