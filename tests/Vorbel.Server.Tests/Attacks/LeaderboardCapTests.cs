using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>One leaderboard answer holds at most a fixed number of best runs, however many were submitted.</summary>
public sealed class LeaderboardCapTests
{
    private static async Task<string> SubmitAsync(HttpClient c, string run)
    {
        using var r = await c.PostJsonAsync("api/quiz/submit/", run);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    private static async Task<List<string>> RunTokensAsync(HttpClient c, int quizId)
    {
        var records = (await c.GetJsonAsync($"api/quiz/get-submissions/{quizId}")).EnumerateArray().ToList();
        var tokens = new List<string>();
        foreach (var r in records)
        {
            var t = r.GetProperty("token").GetString()!;
            if (tokens.Count == 0 || tokens[^1] != t)
            {
                Assert.DoesNotContain(t, tokens); // the records of a run stay together
                tokens.Add(t);
            }
        }
        Assert.Equal(tokens.Count * 8, records.Count); // every record of each run sent
        return tokens;
    }

    [Fact]
    public async Task The_answer_holds_the_best_runs_in_submission_order_and_equal_totals_keep_the_earlier_run()
    {
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        await using var server = await AttackServer.StartAsync(folder, o => o.MaxLeaderboardRuns = 3);
        var c = Api.Client(server.ApiBaseAddress, await Api.SignInAsync(Api.Client(server.ApiBaseAddress), "demo@vorbel.hu", ServerOptions.DefaultDemoPassword));
        var none = await SubmitAsync(c, await Api.RunOfQuizAsync(c, 1001, "Nulla", _ => false));
        var all1 = await SubmitAsync(c, await Api.RunOfQuizAsync(c, 1001, "Első", _ => true));
        var two = await SubmitAsync(c, await Api.RunOfQuizAsync(c, 1001, "Kettő", i => i < 2));
        var all2 = await SubmitAsync(c, await Api.RunOfQuizAsync(c, 1001, "Második", _ => true));
        var all3 = await SubmitAsync(c, await Api.RunOfQuizAsync(c, 1001, "Harmadik", _ => true));
        var four = await SubmitAsync(c, await Api.RunOfQuizAsync(c, 1001, "Négy", i => i < 4));

        // Three runs share the best total: the first three of them, in submission order; the rest are left out.
        Assert.Equal([all1, all2, all3], await RunTokensAsync(c, 1001));
        Assert.DoesNotContain(none, await RunTokensAsync(c, 1001));
        Assert.DoesNotContain(two, await RunTokensAsync(c, 1001));
        Assert.DoesNotContain(four, await RunTokensAsync(c, 1001));
    }

    [Fact]
    public async Task By_default_the_answer_stops_at_500_runs_and_leaves_out_the_weakest()
    {
        Assert.Equal(500, new ServerOptions().MaxLeaderboardRuns);
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        await using var server = await ServerHost.StartAsync(AttackServer.Options(folder));
        var c = Api.Client(server.ApiBaseAddress, await Api.SignInAsync(Api.Client(server.ApiBaseAddress), "demo@vorbel.hu", ServerOptions.DefaultDemoPassword));
        var weak = await Api.RunOfQuizAsync(c, 1001, "Gyenge", _ => false);
        var strong = await Api.RunOfQuizAsync(c, 1001, "Erős", _ => true);
        // The weak runs come first, so submission order alone would keep them.
        var weakTokens = new List<string>();
        for (var i = 0; i < 20; i++) weakTokens.Add(await SubmitAsync(c, weak));
        var strongTokens = new List<string>();
        foreach (var batch in Enumerable.Range(0, 510).Chunk(30))
            strongTokens.AddRange(await Task.WhenAll(batch.Select(_ => SubmitAsync(c, strong))));

        var sent = await RunTokensAsync(c, 1001);
        Assert.Equal(500, sent.Count);
        Assert.Empty(sent.Intersect(weakTokens));
        Assert.Subset(strongTokens.ToHashSet(), sent.ToHashSet());
    }
}
