using Vorbel.App.Tests.Stage;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Collections;

/// <summary>
/// Test classes that run the stage of the main scene against a content server of their own on loopback: one server
/// per test, and every session opened on it, disposed together when the test ends.
/// </summary>
public abstract class ContentServerTests : IAsyncLifetime
{
    private readonly List<StageSession> _sessions = [];

    protected ContentServer Content { get; private set; } = null!;

    public virtual async Task InitializeAsync() => Content = await ContentServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var s in _sessions) s.Dispose();
        await Content.DisposeAsync();
    }

    /// <summary>A session signed in to this test's server (or with other client options), optionally on an earlier session's data folder.</summary>
    protected StageSession Session(RESTClientOptions? options = null, string? dataFolderOf = null)
    {
        var s = StageSession.Start(options ?? Content.ClientOptions, Content.Token, reuseDataOf: dataFolderOf);
        _sessions.Add(s);
        return s;
    }
}
