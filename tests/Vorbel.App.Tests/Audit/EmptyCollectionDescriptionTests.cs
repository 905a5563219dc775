/*
 * Feeds the collection loader an empty answer and checks that it gives up with a notice, for both
 * the visible and the silent flow. A StageSession runs the app with a StubHandler that answers
 * every request with 200 and no body. The constructor sets up both for each test, a test runs one
 * flow, and the shared assertion then inspects the requests, the asset folder and the collection
 * data.
 */
using System.Net;
using Vorbel.App.Tests.Backend;
using Vorbel.App.Tests.Stage;
using Vorbel.App.Tests.TestSupport;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Audit;

/// <summary>
/// A collection description that arrives empty (a 200 without a body, which the reference server
/// never sends): the loader stops there, before the checksum and the bundle are asked for.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class EmptyCollectionDescriptionTests : IDisposable
{
    private const string Unexpected = "Váratlan hiba lépett fel! Kérlek próbáld meg újból.";
    /// <summary>
    /// One stub serves both the API and the downloads, so its list of requests covers the two
    /// together.
    /// </summary>
    private readonly StubHandler _stub = new(HttpStatusCode.OK, "");
    private readonly StageSession _session;

    public EmptyCollectionDescriptionTests()
    {
        const string bases = "http://backend.test:8081/";
        _session = StageSession.Start(new RESTClientOptions
        {
            ApiBaseAddress = bases,
            BundleBaseAddress = "http://backend.test:8001/assetbundles/",
            Handler = _stub,
            DownloadHandler = _stub,
        }, token: "t");
    }

    /// <summary>
    /// The session goes first, since it sends its requests through the stub.
    /// </summary>
    public void Dispose()
    {
        _session.Dispose();
        _stub.Dispose();
    }

    private void AssertOnlyTheDescriptionWasAskedFor()
    {
        // The scene's own start-up requests (profile, presence) aside, only the description went out.
        var asked = _stub.Requests.Select(r => r.Uri.AbsoluteUri).Where(u => !u.Contains("/api/user/", StringComparison.Ordinal));
        // The list must match exactly, so a request for the checksum or the bundle fails the test,
        // and so does asking for the description twice.
        Assert.Equal(["http://backend.test:8081/api/model-list/read?name=naprendszer"], asked);
        // The folder need not have been created; a missing one counts as empty.
        Assert.Empty(Directory.Exists(_session.AssetFolder) ? Directory.GetFiles(_session.AssetFolder) : []);
        // The empty answer leaves a collection object without models, not null.
        Assert.NotNull(CollectionDataClass.collectionDataClass);
        Assert.Empty(CollectionDataClass.collectionDataClass!.models);
    }

    [Fact]
    public async Task The_visible_flow_shows_the_unexpected_failure_and_asks_for_nothing_more()
    {
        await _session.RunVisibleAsync("naprendszer");

        Assert.Equal(("Valami nem jó!", Unexpected), _session.InfoNotice());
        // The progress notice has to be taken down on failure too, or it would stay beside the
        // error.
        Assert.Null(_session.ProgressNotice());
        AssertOnlyTheDescriptionWasAskedFor();
    }

    [Fact]
    public async Task The_silent_flow_gives_false_with_the_same_notice_and_asks_for_nothing_more()
    {
        var result = await _session.RunAsync(() => _session.Collections.GetContentBundleAsyncSilent("naprendszer", ["nap"]));

        // The silent flow reports failure by its result, without an exception, yet still shows the
        // notice.
        Assert.False(result);
        Assert.Equal(("Valami nem jó!", Unexpected), _session.InfoNotice());
        AssertOnlyTheDescriptionWasAskedFor();
    }
}
