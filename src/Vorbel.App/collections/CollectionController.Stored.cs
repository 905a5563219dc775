using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.Core;

/// <summary>
/// Stored collections: opened without a server, offered in the model list, and marked with an
/// opening button on the collections screen. Main thread.
/// </summary>
public partial class CollectionController
{
    public const string DownloadButtonName = "DownloadButton";
    public const string DownloadLabelName = "collections_download_button_text";
    public const string OpenLabelName = "collections_open_button_text";

    // The collection whose models the stage holds in full (its picker entries pick them directly),
    // or null when none does or only some of them (the quiz's).
    private string? _onStage;

    /// <summary>The collection whose models all stand on the stage, or null.</summary>
    public string? CollectionOnStage => _onStage;

    /// <summary>True when the last run of either flow ended because the backend refused the token (the re-login notice is up).</summary>
    public bool TokenRefusedInLastRun { get; private set; }

    /// <summary>A failure that means the server did not answer at all: no connection, or a transfer that stopped.</summary>
    private static bool NoServer(Exception ex) =>
        ex is RequestError request && (request.IsConnectFailure || RequestErrors.IsTimeout(request));

    /// <summary>Opens a stored collection as it is, with its kept description: the record, the model list and the stage.</summary>
    private bool OpenStored(string collectionId, string description) =>
        SetCollectionData(description) && LoadAllPrefabToContentBundle(collectionId);

    /// <summary>Text of the stored collection's button until the language table gives it.</summary>
    public const string OpenText = "Megnyitás";

    /// <summary>
    /// The entry's button reads "Megnyitás" / "Open" once its collection is stored: its label takes
    /// the opening key as its name, so the language table gives it its text now and at every load.
    /// </summary>
    private static void ShowOpenLabel(SceneObject entry)
    {
        var label = entry.FindChild(DownloadButtonName)?.FindChild(DownloadLabelName)?.GetComponent<Label>();
        if (label is null) return;
        label.SceneObject.Name = OpenLabelName;
        label.Text = LanguageHandler.LoadedTextOr(OpenLabelName, OpenText);
    }

    /// <summary>
    /// Brings the model list up to date with every stored collection: the entries of the models on
    /// the stage stay (as the load step listed them), entries whose model is no longer on the stage
    /// go, and each other stored collection whose bundle opens adds its models, in name order;
    /// picking one of those opens its collection from the stored bundle first. With nothing to
    /// offer, the hint to download a collection shows. Called when the model list shows.
    /// </summary>
    public void OfferStoredCollections()
    {
        var stage = mPrefabController;
        if (stage?.prefabItemHolder is null) return;
        var offered = stage.DropEntriesOffStage();
        foreach (var name in StoredCollections.Openable(globalAssetPath))
        {
            if (name == _onStage || !BundleOpens(name)) continue;
            var kept = new CollectionDataClass.DataClass();
            try { JsonRecords.PopulateObject(StoredCollections.ReadDescription(globalAssetPath, name) ?? "", kept); }
            catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException) { continue; }
            offered += stage.AddStoredModelEntries(kept, name);
        }
        if (offered > 0) stage.ShowListFooter();
        else stage.ShowListHint();
    }

    // Whether each stored bundle opens, known by its length and write time, so the list does not
    // open every archive each time it shows.
    private readonly Dictionary<string, (long Length, DateTime Written, bool Opens)> _bundleChecks = new(StringComparer.Ordinal);

    private bool BundleOpens(string name)
    {
        var file = new FileInfo(StoredCollections.BundlePath(globalAssetPath, name));
        if (!file.Exists) return false;
        if (_bundleChecks.TryGetValue(name, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc) return known.Opens;
        var bundle = OpenBundle(name);
        bundle?.Unload(false);
        _bundleChecks[name] = (file.Length, file.LastWriteTimeUtc, bundle is not null);
        return bundle is not null;
    }

    /// <summary>
    /// The pick of a model of a stored collection that is not on the stage: opens the collection from
    /// its stored bundle (no server needed), then picks the model once the old models are gone.
    /// </summary>
    public void OpenStoredAndPick(string collectionId, string prefabName)
    {
        var kept = StoredCollections.ReadDescription(globalAssetPath, collectionId);
        if (kept is null || !StoredCollections.HasBundle(globalAssetPath, collectionId) || !OpenStored(collectionId, kept))
        {
            // A bundle that does not open must not stand behind a matching checksum: the next opening downloads it.
            ForgetManifestCRC(collectionId);
            ShowInfo(FailureTitle, UnexpectedBody);
            return;
        }
        mPrefabController?.episodeControllerDisable.Invoke();
        StartRoutine(PickNextFrame(prefabName));
    }

    // The stage's old models are destroyed at the end of this frame; until then one of them could
    // bear the same name as the new pick.
    private System.Collections.IEnumerator PickNextFrame(string prefabName)
    {
        yield return null;
        mPrefabController?.ChangePrefab(prefabName);
    }
}
