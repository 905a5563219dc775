using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.Core;

/// <summary>
/// Keeps the downloaded subject collections in the collection folder ("AssetData" in the persistent
/// data folder) and, each time a collection is asked for, reuses the stored bundle while the
/// manifest checksum is unchanged or downloads it again; then loads the bundle's models onto the
/// stage. Per collection N the folder holds the bundle "N.kelbin" and the checksum file "N".
/// The checksum is recorded only once the bundle is stored and opened, so a failed or broken
/// download is fetched again on the next request. All flows run on the main thread; their waits
/// resume there.
/// </summary>
public partial class CollectionController : Component
{
    public const string AssetFolderName = "AssetData";
    public const string BundleExtension = ".kelbin";
    public const string StatusLabelName = "CollectionStatus";
    public const string DownloadedText = "Letöltve!";

    /// <summary>The green of the "downloaded" mark (96, 190, 12).</summary>
    public static readonly Color DownloadedColor = new(0.3764706f, 0.7450981f, 0.04705882f, 1f);

    internal const string ProgressTitle = "Kis türelmet...";
    internal const string ProgressBody = "A Tantárgy letöltése folyamatban.";
    internal const string LoadedTitle = "A betöltés sikerült!";
    internal const string LoadedBody = "A Modellek gombra kattintva választhatsz a 3D modellek között.";
    internal const string FailureTitle = SharedNotices.UnexpectedFailureTitle;
    internal const string UnexpectedBody = SharedNotices.UnexpectedFailureBody;
    internal const string NoConnectionBody = "Ellenőrízd le, hogy van-e internetkapcsolatod!";
    internal const string ArScreenName = "ARScreen";

    /// <summary>Full path of the collection folder, set at start.</summary>
    public string globalAssetPath = "";

    public UISystem? _UISystem;

    /// <summary>The AR screen (a scene reference; the flows switch to it by name).</summary>
    public UIScreen? arScreen;

    public RESTClient? mRESTClient;

    public PrefabController? mPrefabController;

    public EpisodeController? mEpisodeController;

    /// <summary>A scene object removed by <see cref="DisableDefaultModelTarget"/>.</summary>
    public SceneObject? defaultModelTarget;

    /// <summary>One entry per visible file of the collection folder (a collection with both files is listed twice).</summary>
    public List<string> localCollections = [];

    /// <summary>Parent of the collection list entries, each named with its collection name.</summary>
    public SceneObject? collectionItemHolder;

    protected override void Start()
    {
        globalAssetPath = CollectionFolder();
        CreateDirectory(globalAssetPath);
        // The scene's backend client when the set-up did not hand one over; a scene without any gets its own here.
        mRESTClient ??= SceneObject.Scene?.FindComponent<RESTClient>(includeInactive: true) ?? SceneObject.AddComponent<RESTClient>();
    }

    private string CollectionFolder() => Path.Combine(Host.Platform.PersistentDataPath, AssetFolderName);

    /// <summary>Creates the directory when it does not exist.</summary>
    public void CreateDirectory(string directoryPath)
    {
        if (!Directory.Exists(directoryPath)) Directory.CreateDirectory(directoryPath);
    }

    // ---- the collection record ----

    /// <summary>Replaces the current collection record from the JSON of a collection description; false when the text is empty or not a record.</summary>
    public bool SetCollectionData(string collectionData)
    {
        var record = new CollectionDataClass.DataClass();
        CollectionDataClass.collectionDataClass = record;
        if (string.IsNullOrEmpty(collectionData)) return false;
        try
        {
            JsonRecords.PopulateObject(collectionData, record);
            return true;
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            return false;
        }
    }

    // ---- the cache decision ----

    /// <summary>
    /// True when the stored checksum of <paramref name="manifestName"/> equals the remote one and the
    /// bundle is stored beside it. The checksum's line end (a carriage return left by a manifest with
    /// CRLF line ends) is not part of it; an empty or unreadable checksum file counts as not cached.
    /// Writes nothing: <see cref="RecordManifestCRC"/> records a checksum once its bundle is in place.
    /// </summary>
    public bool IsCached(string manifestName, string remoteManifestCRC)
    {
        var checksumFile = Path.Combine(globalAssetPath, manifestName);
        if (!File.Exists(checksumFile) || !File.Exists(BundlePath(manifestName))) return false;
        string? localLine;
        try
        {
            using var reader = new StreamReader(checksumFile);
            localLine = reader.ReadLine();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return localLine is not null && localLine == WithoutLineEnd(remoteManifestCRC);
    }

    /// <summary>Stores <paramref name="remoteManifestCRC"/> as the checksum file of the collection, replacing it in one step.</summary>
    public void RecordManifestCRC(string manifestName, string remoteManifestCRC)
    {
        var checksumFile = Path.Combine(globalAssetPath, manifestName);
        var temp = Path.Combine(globalAssetPath, "." + manifestName + ".crc.tmp");
        File.WriteAllText(temp, WithoutLineEnd(remoteManifestCRC));
        File.Move(temp, checksumFile, overwrite: true);
    }

    /// <summary>Removes the checksum file so the next request downloads the bundle again (its bundle could not be opened).</summary>
    private void ForgetManifestCRC(string manifestName)
    {
        try { File.Delete(Path.Combine(globalAssetPath, manifestName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the next request then reuses the bundle and fails again; nothing is lost */ }
    }

    private static string WithoutLineEnd(string text) => text.EndsWith('\r') ? text[..^1] : text;

    private string BundlePath(string name) => Path.Combine(globalAssetPath, name + BundleExtension);

    /// <summary>A collection name that is a plain file name, so its files stay inside the collection folder.</summary>
    public static bool IsValidCollectionName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not "." and not ".." && name.Trim() == name
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\']) < 0;

    // ---- the two flows ----

    /// <summary>
    /// The visible flow, bound to the download controls of the collection list: shows the progress
    /// notice with the download bar, fetches or reuses the bundle, loads every model and ends with a
    /// notice whose button leads to the AR screen. Every failure ends in a notice; none escapes.
    /// </summary>
    public async Task GetContentBundleAsync(string collectionId)
    {
        var ui = _UISystem;
        ui?.ShowProgressModal(ProgressTitle, ProgressBody);
        try
        {
            LoadOutcome loaded;
            try
            {
                loaded = await FetchAndLoadAsync(collectionId, () => LoadAllPrefabToContentBundle(collectionId), visible: true);
            }
            catch (Exception ex) when (NoServer(ex) && StoredCollections.ReadDescription(globalAssetPath, collectionId) is { } kept && StoredCollections.HasBundle(globalAssetPath, collectionId))
            {
                // No server to compare checksums with: a stored collection opens as it is.
                loaded = OpenStored(collectionId, kept) ? LoadOutcome.Loaded : LoadOutcome.NotOpened;
                if (loaded != LoadOutcome.Loaded) ShowInfo(FailureTitle, UnexpectedBody);
            }
            if (loaded != LoadOutcome.Loaded) return;
            mPrefabController?.episodeControllerDisable.Invoke();
            SetDownloadedCollectionsStatusText();
            ui?.ShowInfoModal(LoadedTitle, LoadedBody, ui.SwitchScreen, ArScreenName);
        }
        catch (Exception ex)
        {
            ShowFailure(ex, closeProgress: true);
        }
    }

    /// <summary>
    /// The silent flow of the quiz: no progress or success notice, only the named models are loaded.
    /// True unless a failure stopped it (which shows its notice); also true when the stored bundle
    /// could not be opened.
    /// </summary>
    public async Task<bool> GetContentBundleAsyncSilent(string collectionId, List<string> prefabNames)
    {
        try
        {
            var outcome = await FetchAndLoadAsync(collectionId, () => LoadPrefabFromContentBundle(collectionId, prefabNames), visible: false);
            return outcome != LoadOutcome.Failed;
        }
        catch (Exception ex)
        {
            ShowFailure(ex, closeProgress: false);
            return false;
        }
    }

    private enum LoadOutcome { Loaded, NotOpened, Failed }

    /// <summary>Description, checksum, download when needed, load; the checksum is recorded after a stored bundle opened.</summary>
    private async Task<LoadOutcome> FetchAndLoadAsync(string collectionId, Func<bool> load, bool visible)
    {
        TokenRefusedInLastRun = false;
        var rest = mRESTClient ?? throw new InvalidOperationException("The collection loader has no backend client.");
        if (!IsValidCollectionName(collectionId)) throw new ArgumentException($"\"{collectionId}\" is not a collection name.", nameof(collectionId));

        var description = await rest.GetCollectionDataAsync(collectionId);
        if (!SetCollectionData(description))
        {
            ShowInfo(FailureTitle, UnexpectedBody);
            return LoadOutcome.Failed;
        }
        var checksum = await rest.GetManifestCRCAsync(collectionId);
        var cached = IsCached(collectionId, checksum);
        if (!cached)
        {
            IProgress<(long Bytes, long? Total)>? reporter = visible ? new Progress<(long Bytes, long? Total)>(p => ShowDownloadProgress(p.Bytes, p.Total)) : null;
            if (!await rest.GetContentBundle(collectionId, reporter))
            {
                // The client reports failures as errors; a plain "no" skips the load and must not leave the wait on screen.
                if (visible) _UISystem?.CloseModal();
                return LoadOutcome.Failed;
            }
        }
        if (!load())
        {
            // A bundle that does not open must not stand behind a matching checksum.
            if (cached) ForgetManifestCRC(collectionId);
            if (visible) ShowInfo(FailureTitle, UnexpectedBody);
            return LoadOutcome.NotOpened;
        }
        if (!cached) RecordManifestCRC(collectionId, checksum);
        if (visible) StoredCollections.SaveDescription(globalAssetPath, collectionId, description);
        return LoadOutcome.Loaded;
    }

    /// <summary>Fills the bar of the progress notice: bytes so far over the total, when the store sent one.</summary>
    private void ShowDownloadProgress(long bytes, long? total)
    {
        float? fraction = total is > 0 ? (float)((double)bytes / total.Value) : null;
        _UISystem?.SetProgress(fraction ?? 0f, FormatProgress(bytes, total));
    }

    /// <summary>
    /// "1,2 MB / 3,4 MB", or only the bytes so far when the total is unknown; with a decimal point ("1.2 MB") while the
    /// app speaks English.
    /// </summary>
    public static string FormatProgress(long bytes, long? total) =>
        FormatProgress(bytes, total, LanguageController.SpeaksEnglish());

    public static string FormatProgress(long bytes, long? total, bool english)
    {
        var culture = english ? System.Globalization.CultureInfo.InvariantCulture : System.Globalization.CultureInfo.GetCultureInfo("hu-HU");
        static string Size(long b, IFormatProvider c) => b >= 1024 * 1024
            ? ((double)b / (1024 * 1024)).ToString("0.0", c) + " MB"
            : ((double)b / 1024).ToString("0", c) + " kB";
        return total is > 0 ? Size(bytes, culture) + " / " + Size(total.Value, culture) : Size(bytes, culture);
    }

    private void ShowInfo(string title, string body) => _UISystem?.ShowInfoModal(title, body);

    /// <summary>Tells the pupil why a flow stopped.</summary>
    private void ShowFailure(Exception ex, bool closeProgress)
    {
        if (ex is RequestError request)
        {
            if (request.IsConnectFailure)
            {
                ShowInfo(FailureTitle, NoConnectionBody);
            }
            else if (request.IsUnauthorized)
            {
                TokenRefusedInLastRun = true;
                PrefsController.SetAccessToken("");
                if (_UISystem is { } ui) SharedNotices.ShowRelogin(ui);
            }
            else if (RequestErrors.IsTimeout(request))
            {
                // The server took the request but stopped answering: the wait ends with the usual notice.
                ShowInfo(FailureTitle, UnexpectedBody);
            }
            else if (closeProgress)
            {
                // Any other refused request (404, 500): no notice names it, but the wait must not stay on screen.
                _UISystem?.CloseModal();
            }
            return;
        }
        ShowInfo(FailureTitle, UnexpectedBody);
    }

    // ---- local collections ----

    /// <summary>Refills <see cref="localCollections"/> with the name (without extension) of every visible file of the collection folder.</summary>
    public void GetLocalCollections()
    {
        localCollections.Clear();
        foreach (var file in new DirectoryInfo(CollectionFolder()).EnumerateFiles())
        {
            if ((file.Attributes & FileAttributes.Hidden) != 0) continue;
            localCollections.Add(Path.GetFileNameWithoutExtension(file.Name));
        }
    }

    /// <summary>Marks every stored collection's list entry "Letöltve!" in green; never unmarks.</summary>
    public void SetDownloadedCollectionsStatusText()
    {
        GetLocalCollections();
        if (collectionItemHolder is null) return;
        foreach (var name in localCollections)
        {
            var label = collectionItemHolder.FindChild(name)?.FindChild(StatusLabelName)?.GetComponent<Label>();
            if (label is null) continue;
            label.Text = LanguageHandler.Localize(DownloadedText);
            label.Color = DownloadedColor;
            if (StoredCollections.HasBundle(globalAssetPath, name)) ShowOpenLabel(collectionItemHolder.FindChild(name)!);
        }
    }

    // ---- loading from a stored bundle ----

    /// <summary>Load step of the visible flow: rebuilds the picker list, then puts every model of the stored bundle on the stage. False when the bundle cannot be opened.</summary>
    public bool LoadAllPrefabToContentBundle(string name)
    {
        mPrefabController?.PopulatePrefabList();
        var bundle = OpenBundle(name);
        if (bundle is null) return false;
        try
        {
            List<SceneObject?> templates = [.. bundle.LoadAllAssets()];
            mPrefabController?.LoadPrefabsToScene(templates);
            _onStage = name;
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }

    /// <summary>Load step of the silent flow: one model per name, in order (a missing name gives an empty element). False when the bundle cannot be opened.</summary>
    public bool LoadPrefabFromContentBundle(string name, List<string> prefabNames)
    {
        ArgumentNullException.ThrowIfNull(prefabNames);
        var bundle = OpenBundle(name);
        if (bundle is null) return false;
        try
        {
            var templates = new List<SceneObject?>(prefabNames.Count);
            foreach (var prefabName in prefabNames) templates.Add(bundle.LoadAsset(prefabName));
            mPrefabController?.LoadPrefabsToScene(templates);
            // Only some models of the collection stand on the stage now: the model list offers none of them as loaded.
            _onStage = null;
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }

    /// <summary>The stored bundle of the collection, or null when it is missing or not a readable bundle.</summary>
    private ContentBundle? OpenBundle(string name)
    {
        if (!IsValidCollectionName(name)) return null;
        try
        {
            return ContentBundle.LoadFromFile(BundlePath(name));
        }
        catch (Exception ex) when (ex is InvalidBundleException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Destroys the default model target of the scene.</summary>
    public void DisableDefaultModelTarget()
    {
        if (defaultModelTarget is not null) Host.Destroy(defaultModelTarget);
    }
}
