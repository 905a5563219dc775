/*
 * Copies the SQLite database of a data folder into PostgreSQL and reports the row counts of both
 * sides. RunAsync checks that the file exists, opens and closes it once through SqliteStore, opens
 * the target through Stores and hands both to PostgresMigration. It returns 0 after a copy and 1
 * when the file is missing or the copy is refused; other exceptions pass to Program.RunAsync.
 */
using System.Globalization;
using Vorbel.Server.Data;

namespace Vorbel.Server;

/// <summary>The verb migrate-to-postgres: a school's SQLite data folder into an empty PostgreSQL database.</summary>
internal static class MigrateVerb
{
    public static async Task<int> RunAsync(ServerOptions options, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        var file = options.DatabasePath;
        if (!File.Exists(file))
        {
            await stderr.WriteLineAsync($"No SQLite database at {file}; name its data folder with --data.").ConfigureAwait(false);
            return 1;
        }
        // Opening brings the file's schema up to this server's, as a start would; then it is only read.
        await (await Task.Run(() => SqliteStore.Open(file), ct).ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);

        // The cast holds only when options.Database is set: for a blank one Stores.OpenAsync
        // returns the SQLite store.
        var target = (PostgresStore)await Stores.OpenAsync(options, ct).ConfigureAwait(false);
        await using (target.ConfigureAwait(false))
        {
            await stdout.WriteLineAsync($"Copying {file} into {target.Description} ...").ConfigureAwait(false);
            IReadOnlyList<TableCopy> copies;
            try
            {
                copies = await PostgresMigration.CopyAsync(file, target.Source, line => stdout.WriteLine("  " + line), ct).ConfigureAwait(false);
            }
            catch (InvalidOperationException e)
            {
                await stderr.WriteLineAsync($"Nothing was copied: {e.Message}").ConfigureAwait(false);
                return 1;
            }
            await stdout.WriteLineAsync("Table         SQLite  PostgreSQL").ConfigureAwait(false);
            foreach (var t in copies)
            {
                // Widths follow the header: 12 + 1 + 7 ends the first count under SQLite at column
                // 20, 1 + 11 more ends the second under PostgreSQL at column 32.
                await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{t.Table,-12} {t.SqliteRows,7} {t.PostgresRows,11}")).ConfigureAwait(false);
            }
            await stdout.WriteLineAsync($"Done: every table has the same number of rows. Start the servers on {target.Description} with the same --database.").ConfigureAwait(false);
            return 0;
        }
    }
}
