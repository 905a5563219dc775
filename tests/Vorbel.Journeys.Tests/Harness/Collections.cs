namespace Vorbel.Journeys.Tests.Harness;

/// <summary>The collection steps and the collection folder on disk ("AssetData" in the app's data folder).</summary>
public static class Collections
{
    public const string Downloaded = "Letöltve!";
    /// <summary>A collection that was never downloaded carries no status text.</summary>
    public const string NotDownloaded = "";
    public const string LoadedTitle = "A betöltés sikerült!";

    public static string Folder(AppSession app) => Path.Combine(app.AppDataFolder, "AssetData");
    public static string Bundle(AppSession app, string name) => Path.Combine(Folder(app), name + ".kelbin");
    public static string Checksum(AppSession app, string name) => Path.Combine(Folder(app), name);

    /// <summary>The server's copies of a collection's bundle (one per platform letter) in the embedded server's folder.</summary>
    public static IEnumerable<string> ServerBundles(AppSession app, string name) =>
        Directory.GetFiles(Path.Combine(app.AppDataFolder, "server", "bundles"), name + "?").Where(f => !f.EndsWith(".manifest", StringComparison.Ordinal));

    /// <summary>Opens the collection list and presses the download control of one entry; returns once the outcome notice shows.</summary>
    public static async Task<UiState> DownloadAsync(AppSession app, string name)
    {
        await app.ClickAsync("BottomMenu/Collections");
        await app.WaitForVisibleAsync($"collectionItemHolder/{name}/DownloadButton");
        await app.ClickAsync($"collectionItemHolder/{name}/DownloadButton");
        return await app.WaitAsync(s => s.ModalOpen("InfoModal") && s.Find("InfoModal/Panel/InfoButton") is not null, "the download's notice", 60000);
    }

    public static string StatusOf(UiState s, string name) => s.Get($"collectionItemHolder/{name}/CollectionStatus").Text ?? "";
}
