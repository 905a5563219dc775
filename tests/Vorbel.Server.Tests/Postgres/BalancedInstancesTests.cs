/*
 * Tests several server processes that share one PostgreSQL database and one bundle folder behind
 * nginx. BalancedInstances.StartAsync prepares the store and folders, starts the children one by
 * one and then puts the balancer in front of them; DisposeAsync takes it all down in reverse. The
 * tests run a common endpoint probe through nginx and directly against the instances, run it
 * against a single SQLite server too, and kill one instance under load to count failed requests
 * and compare the stored runs.
 */
using System.Net;

namespace Vorbel.Server.Tests.Postgres;

/// <summary>Server processes on one PostgreSQL database and one bundle folder, behind nginx, as docs/deploy.md runs them.</summary>
internal sealed class BalancedInstances : IAsyncDisposable
{
    private readonly List<string> _folders = [];

    private BalancedInstances(ServerOptions store, string bundles)
    {
        Store = store;
        BundleFolder = bundles;
    }

    public ServerOptions Store { get; }

    public string BundleFolder { get; }

    public List<ChildServer> Instances { get; } = [];

    /// <summary>
    /// Null until all instances are listening, so DisposeAsync must cope with its absence when a
    /// start fails halfway.
    /// </summary>
    public NginxBalancer Balancer { get; private set; } = null!;

    public static async Task<BalancedInstances> StartAsync(int count)
    {
        var store = await TestStores.UseAsync(new ServerOptions { DataFolder = TestFolders.NewFolder() }, StoreKind.Postgres);
        var bundles = TestFolders.NewFolder();
        var set = new BalancedInstances(store, bundles);
        // Each folder is registered before the next step that can fail, so that a failed start
        // still deletes it.
        set._folders.AddRange([store.DataFolder, bundles]);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var data = TestFolders.NewFolder();
                set._folders.Add(data);
                // Each instance has a data folder of its own; the bundle folder and the database
                // are what they share.
                set.Instances.Add(await ChildServer.StartAsync(["--data", data, "--bundles", bundles, "--demo-password", SeededServer.DemoPassword,
                    "--trusted-proxy", "127.0.0.1", .. TestStores.Arguments(store)]));
            }
            // Comes last because the instances choose their ports at start, so their addresses are
            // not known earlier.
            set.Balancer = await NginxBalancer.StartAsync(set.Instances.Select(s => (s.Api, s.Bundles)).ToList());
        }
        catch
        {
            await set.DisposeAsync();
            throw;
        }
        return set;
    }

    public async ValueTask DisposeAsync()
    {
        // The balancer goes first, then the servers, and the folders last, because running servers
        // still use them.
        if (Balancer is not null) await Balancer.DisposeAsync();
        foreach (var s in Instances) await s.DisposeAsync();
        foreach (var f in _folders) TestFolders.Delete(f);
    }
}

public sealed class BalancedInstancesTests
{
    [Fact]
    public async Task The_endpoint_probe_passes_through_nginx_over_two_instances_and_across_them_directly()
    {
        await using var set = await BalancedInstances.StartAsync(2);
        await EndpointProbe.RunAsync(set.Balancer.Api, set.Balancer.Api);
        await EndpointProbe.RunAsync(set.Instances[0].Api, set.Instances[1].Api);
        await EndpointProbe.RunAsync(set.Instances[1].Api, set.Balancer.Api);

        // Both bundle stores serve the one shared folder; so does the balancer, whichever instance it picks.
        await File.WriteAllTextAsync(Path.Combine(set.BundleFolder, "mat_all_new.manifest"), "ManifestFileVersion: 0\nCRC: 1234567\n");
        // The balancer is asked twice, each time with a new client, to give it the chance to pick
        // the other instance.
        foreach (var bundles in new[] { set.Balancer.Bundles, set.Balancer.Bundles, set.Instances[0].Bundles, set.Instances[1].Bundles })
        {
            using var c = new HttpClient { BaseAddress = bundles };
            Assert.Equal("ManifestFileVersion: 0\nCRC: 1234567\n", await c.GetStringAsync("mat_all_new.manifest"));
        }
        foreach (var health in new[] { set.Balancer.Api, set.Instances[0].Api, set.Instances[1].Api })
        {
            Assert.Equal((HttpStatusCode.OK, "ok"), await Api.Client(health).SendAsync(HttpMethod.Get, "healthz"));
        }
    }

    [Fact]
    public async Task The_endpoint_probe_passes_unchanged_against_one_SQLite_server()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            // Runs inside the test process, with a low PBKDF2 iteration count to keep password
            // hashing quick.
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000 });
            await EndpointProbe.RunAsync(server.ApiBaseAddress, server.ApiBaseAddress);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public async Task One_instance_killed_hard_under_load_fails_at_most_its_requests_in_flight_and_loses_no_acknowledged_run()
    {
        await using var set = await BalancedInstances.StartAsync(3);
        var db = Db.Of(set.Store);
        // Runs of this quiz may already be stored, so the final comparison needs the count from
        // before the load.
        var before = db.Count("SELECT COUNT(*) FROM runs WHERE quiz_id = 1001;");
        const int clients = 12;
        var load = new SubmitLoad();
        load.Start([set.Balancer.Api], clients, quizId: 1001, signIn: true);
        await load.AcknowledgedMoreAsync(300);

        // The kill falls between two waits on the same load, so the second wait can end only if
        // submits still succeed with two of the three instances left.
        await set.Instances[1].KillHardAsync();
        await load.AcknowledgedMoreAsync(300);
        await load.StopAsync();

        // Each client has one request out at a time; only those that had reached the killed instance may fail (nginx logs
        // them as reset "while reading response header from upstream"), so at most one per client.
        Assert.InRange(load.Refused.Count + load.TransportFailures.Count, 0, clients);
        Assert.All(load.Refused, s => Assert.Equal(HttpStatusCode.BadGateway, s));
        // Comes after StopAsync, so that no submit is still changing the count.
        load.AssertStoredExactly(db, 1001, before);
        Assert.Equal((HttpStatusCode.OK, "ok"), await Api.Client(set.Balancer.Api).SendAsync(HttpMethod.Get, "healthz"));
    }
}
