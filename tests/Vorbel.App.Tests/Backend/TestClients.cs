/*
 * Wraps a standalone RESTClient and a fresh, uniquely named temporary folder in one disposable, so
 * tests can run side by side without sharing files.
 */
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>Clients outside any scene, each with its own temporary data folder; no class-wide state is touched.</summary>
internal sealed class TestClient : IDisposable
{
    /// <summary>
    /// Passing an address of a local server gives real transfers; passing a handler replaces the
    /// transport for requests or downloads. An omitted idleTimeout falls back to the client's own
    /// default.
    /// </summary>
    public TestClient(HttpMessageHandler? handler = null, string? apiBase = null, string? bundleBase = null,
        string token = "tok-123", RunningPlatform platform = RunningPlatform.Android, HttpMessageHandler? downloadHandler = null,
        TimeSpan? idleTimeout = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "vorbel-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Client = RESTClient.CreateStandalone(new RESTClientOptions
        {
            Handler = handler,
            DownloadHandler = downloadHandler,
            ApiBaseAddress = apiBase ?? "http://backend.test:8081/",
            BundleBaseAddress = bundleBase ?? "http://backend.test:8001/assetbundles/",
            AccessToken = token,
            PersistentDataPath = DataPath,
            Platform = platform,
            IdleTimeout = idleTimeout ?? RESTClientOptions.DefaultIdleTimeout,
        });
    }

    public RESTClient Client { get; }
    public string DataPath { get; }
    /// <summary>
    /// Only DataPath is created by the constructor, so a test that places files here first creates
    /// this folder itself.
    /// </summary>
    public string AssetPath => Path.Combine(DataPath, "AssetData");

    public void Dispose()
    {
        // The client is closed before its folder is deleted, and a file still in use must not fail
        // the test, hence the swallowed IOException.
        Client.Close();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
