/*
 * Measures how many PostgreSQL connections a server opens under load, and how a connection string
 * changes its pool and prepared statement settings. The first test starts one server, sends it 120
 * parallel clients and watches pg_stat_activity over a connection of its own, keeping the highest
 * count it sees. The second starts no server: it passes strings through PostgresStore.WithDefaults
 * and parses the result.
 */
using System.Net;
using Npgsql;
using Vorbel.Server.Data;

namespace Vorbel.Server.Tests.Postgres;

/// <summary>
/// Several instances share the database's connection limit, so each keeps a small pool of its own however many pupils
/// it serves at once; a district that wants more says so in its connection string.
/// </summary>
public sealed class ConnectionPoolTests
{
    [Fact]
    public async Task An_instance_under_a_burst_of_requests_holds_no_more_than_its_pool_of_connections()
    {
        var cluster = await PostgresCluster.GetAsync();
        var options = await TestStores.UseAsync(new ServerOptions
        {
            DataFolder = TestFolders.NewFolder(), ApiPort = 0, BundlePort = 0, DemoPassword = SeededServer.DemoPassword, Pbkdf2Iterations = 1_000,
            AuthRateLimitPermits = 100_000,
        }, StoreKind.Postgres);
        // The cluster can hold other databases as well, so the sampler needs this name to count
        // sessions of this test's database alone.
        var database = new NpgsqlConnectionStringBuilder(options.Database).Database!;
        try
        {
            await using var server = await ServerHost.StartAsync(options);
            var token = await Api.SignInAsync(Api.Client(server.ApiBaseAddress), SeededServer.DemoEmail, SeededServer.DemoPassword);
            // ToArray creates the clients once. Left lazy, the disposing loop at the end would
            // build 120 new clients instead of disposing those that were used.
            var clients = Enumerable.Range(0, 120).Select(_ => Api.Client(server.ApiBaseAddress, token)).ToArray();

            // Sample the server's connections while 120 pupils read their history at once, again and again.
            using var stop = new CancellationTokenSource();
            // Written by the sampler alone and read after that task has been awaited, so it needs
            // no lock.
            var most = 0;
            var sampler = Task.Run(async () =>
            {
                await using var c = new NpgsqlConnection(cluster.ConnectionStringWithPassword(database));
                await c.OpenAsync();
                await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = @d AND application_name = 'Vorbel.Server';", c);
                count.Parameters.AddWithValue("d", database);
                while (!stop.IsCancellationRequested)
                {
                    most = Math.Max(most, Convert.ToInt32(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
                    await Task.Delay(5);
                }
            });
            var statuses = await Task.WhenAll(clients.Select(async c =>
            {
                var seen = new List<HttpStatusCode>();
                for (var i = 0; i < 10; i++)
                {
                    using var r = await c.GetAsync("api/quiz/get-my-history");
                    seen.Add(r.StatusCode);
                }
                return seen;
            }));
            // The token is passed to neither the query nor the delay, so the sampler ends by its
            // loop condition, without a cancellation exception. Awaiting it also brings out any
            // failure of its query.
            await stop.CancelAsync();
            await sampler;

            Assert.All(statuses.SelectMany(s => s), s => Assert.Equal(HttpStatusCode.OK, s));
            // The lower bound of 1 shows that the sampler did see the server. With an upper bound
            // alone, a filter matching nothing would pass with 0.
            Assert.InRange(most, 1, PostgresStore.DefaultPoolSize);
            foreach (var c in clients) c.Dispose();
        }
        finally
        {
            TestFolders.Delete(options.DataFolder);
        }
    }

    /// <summary>
    /// The rows vary the spelling of the keywords and the settings given: the last one sets both
    /// and must yield (3, 5). An explicit 0 for Max Auto Prepare has to survive and not be taken
    /// for a missing setting.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=vorbel;Username=vorbel", PostgresStore.DefaultPoolSize, PostgresStore.DefaultAutoPrepare)]
    [InlineData("Host=db;Database=vorbel;Username=vorbel;Maximum Pool Size=40", 40, PostgresStore.DefaultAutoPrepare)]
    [InlineData("Host=db;Database=vorbel;Username=vorbel;maxpoolsize=8", 8, PostgresStore.DefaultAutoPrepare)]
    [InlineData("Host=db;Database=vorbel;Username=vorbel;Max Auto Prepare=0", PostgresStore.DefaultPoolSize, 0)]
    [InlineData("Host=db;Database=vorbel;Username=vorbel;maxautoprepare=5;MaxPoolSize=3", 3, 5)]
    public void Pool_and_prepared_statements_have_defaults_unless_the_connection_string_sets_them(string connectionString, int pool, int prepared)
    {
        var b = new NpgsqlConnectionStringBuilder(PostgresStore.WithDefaults(connectionString));
        Assert.Equal((pool, prepared), (b.MaxPoolSize, b.MaxAutoPrepare));
    }
}
