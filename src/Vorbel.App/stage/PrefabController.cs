using Vorbel.Analytics;
using Vorbel.Core;
using Vorbel.Engine;

/// <summary>
/// The model stage: copies of the current collection's templates stand as children of the image
/// target, the first child being the active model. It reacts to the tracker finding and losing the
/// target, rebuilds the model picker list, switches the active model on a pick and reports how long
/// a model was watched. Main thread only (the tracker reports on the main thread).
/// </summary>
public class PrefabController : Component, ITrackingStatusListener
{
    /// <summary>Collection id of the episode collection.</summary>
    public const int EpisodeCollectionId = 3;

    public const string PrefabItemTemplatePath = "Prefabs/UI/PrefabItem";

    private const string CloneSuffix = "(Clone)";

    static PrefabController() => ClassWideState.RegisterReset(() => isTrackingActive = false);

    /// <summary>Invoked when the episode collection comes into view.</summary>
    public EventHook episodeControllerActive = new();

    /// <summary>Invoked when the episode collection goes out of view, and after a collection was loaded.</summary>
    public EventHook episodeControllerDisable = new();

    /// <summary>Invoked when the episode collection goes out of view.</summary>
    public EventHook onAnimationOff = new();

    /// <summary>Invoked when the episode collection comes into view.</summary>
    public EventHook onAnimationOn = new();

    public UISystem? mUISystem;

    /// <summary>The copies made by the last load, in template order.</summary>
    public List<SceneObject> prefabs = [];

    /// <summary>Fixed entries of the picker list: element 0 is the hint shown before any load, element 1 the footer.</summary>
    public List<SceneObject> staticPrefabItems = [];

    /// <summary>The image target; parent of the model copies.</summary>
    public SceneObject? arImageTarget;

    /// <summary>Parent of the picker list entries.</summary>
    public SceneObject? prefabItemHolder;

    public ARBehaviourController? mARBehaviourController;

    public AnalyticsController? mAnalyticsController;

    private ImageTargetTracking? mTrackableBehaviour;

    /// <summary>Set when the image target is found, cleared when it is lost after being tracked; shared by every stage in the process.</summary>
    public static bool isTrackingActive;

    /// <summary>Engine time (seconds since start-up) at which the current watch began.</summary>
    public float modelWatchStartTime;

    protected override void Start()
    {
        mTrackableBehaviour = arImageTarget?.GetComponent<ImageTargetTracking>();
        mTrackableBehaviour?.RegisterListener(this);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterListener(this);

    /// <summary>
    /// Replaces the models on the stage with copies of <paramref name="templates"/>. Every copy ends
    /// inactive, named after its template and attached as the last child of the image target. False
    /// when a template is missing (an empty element) or a copy cannot be made.
    /// </summary>
    public bool LoadPrefabsToScene(List<SceneObject?> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        DestroyLoadedPrefabs();
        prefabs.Clear();
        try
        {
            foreach (var template in templates)
            {
                if (template is null) throw new ArgumentException("A model template is missing from the list.", nameof(templates));
                prefabs.Add(Host.Instantiate(template));
            }
            foreach (var copy in prefabs)
            {
                copy.SetActive(false);
                copy.Name = copy.Name.Replace(CloneSuffix, "", StringComparison.Ordinal);
                // The copy is inactive by now and the search leaves inactive objects out, so the
                // captions stay; this is how the stage has always behaved.
                foreach (var text in copy.GetComponentsInChildren<Text3D>(includeInactive: false))
                    Host.Destroy(text);
                copy.SetParent(arImageTarget);
                copy.SetAsLastSibling();
            }
            return true;
        }
        catch (Exception)
        {
            // Copies made before the failure would otherwise stand as stray, active roots of the scene.
            foreach (var copy in prefabs) Host.Destroy(copy);
            prefabs.Clear();
            return false;
        }
    }

    /// <summary>Destroys every child of the image target (at the end of the frame).</summary>
    public void DestroyLoadedPrefabs()
    {
        if (arImageTarget is null) return;
        foreach (var child in arImageTarget.Children.ToArray()) Host.Destroy(child);
    }

    /// <summary>Rebuilds the picker list from the current collection record: one entry per model, in record order, ahead of the fixed entries.</summary>
    public void PopulatePrefabList()
    {
        ClearPrefabList();
        var record = CollectionDataClass.collectionDataClass;
        if (prefabItemHolder is not null && record is not null)
        {
            for (var i = record.models.Count - 1; i >= 0; i--)
                MakeEntry(record.models[i]).SetAsFirstSibling();
        }
        ShowListFooter();
    }

    /// <summary>Hides the hint to download a collection first and shows the list's footer.</summary>
    public void ShowListFooter()
    {
        if (staticPrefabItems.Count > 0) staticPrefabItems[0].SetActive(false);
        if (staticPrefabItems.Count > 1) staticPrefabItems[1].SetActive(true);
    }

    /// <summary>Shows the hint to download a collection first instead of the footer (nothing to pick).</summary>
    public void ShowListHint()
    {
        if (staticPrefabItems.Count > 0) staticPrefabItems[0].SetActive(true);
        if (staticPrefabItems.Count > 1) staticPrefabItems[1].SetActive(false);
    }

    /// <summary>
    /// Removes the entries of stored collections and those whose model is not on the stage (their
    /// pick would find nothing), keeping the fixed entries. Returns how many model entries stay.
    /// </summary>
    public int DropEntriesOffStage()
    {
        if (prefabItemHolder is null) return 0;
        var kept = 0;
        foreach (var child in prefabItemHolder.Children.ToArray())
        {
            if (staticPrefabItems.Contains(child) || child.IsDestroyed) continue;
            var stored = child.GetComponent<PrefabChanger>()?.collectionName is not null;
            if (stored || arImageTarget?.FindChild(child.Name) is null) Host.Destroy(child);
            else kept++;
        }
        return kept;
    }

    /// <summary>
    /// Adds one entry per model of a stored collection that is not on the stage, after the entries
    /// already listed and before the fixed ones; a tap opens that collection first. Returns how many.
    /// </summary>
    public int AddStoredModelEntries(CollectionDataClass.DataClass record, string collectionName)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (prefabItemHolder is null) return 0;
        foreach (var model in record.models)
        {
            var entry = MakeEntry(model);
            if (entry.GetComponent<PrefabChanger>() is { } changer) changer.collectionName = collectionName;
        }
        foreach (var item in staticPrefabItems) item.SetAsLastSibling();
        return record.models.Count;
    }

    private SceneObject MakeEntry(CollectionDataClass.Model model)
    {
        var template = Host.Resources.LoadTemplate(PrefabItemTemplatePath)
            ?? throw new InvalidOperationException($"The resource template {PrefabItemTemplatePath} is missing.");
        var entry = Host.Instantiate(template, prefabItemHolder);
        entry.Name = model.tag ?? "";
        FillEntryLabels(entry, model);
        entry.SetActive(true);
        return entry;
    }

    private static void FillEntryLabels(SceneObject entry, CollectionDataClass.Model model)
    {
        if (entry.ChildCount == 0) return;
        var box = entry.GetChild(0);
        string?[] texts = [model.name, model.category?.name, model.description];
        for (var i = 0; i < texts.Length && i < box.ChildCount; i++)
            if (box.GetChild(i).GetComponent<Label>() is { } label) label.Text = texts[i] ?? "";
    }

    /// <summary>Destroys the model entries of the picker list, keeping the fixed entries.</summary>
    public void ClearPrefabList()
    {
        if (prefabItemHolder is null || prefabItemHolder.ChildCount <= staticPrefabItems.Count) return;
        foreach (var child in prefabItemHolder.Children.ToArray())
            if (!staticPrefabItems.Contains(child)) Host.Destroy(child);
    }

    /// <summary>The pupil's pick: ends the current watch, makes the named model the active one and shows the AR screen.</summary>
    public void ChangePrefab(string prefabName)
    {
        ReportModelWatchTime();
        modelWatchStartTime = Host.Clock.Time;
        if (!ShowNamedModel(prefabName)) return;
        mUISystem?.SwitchScreen("ARScreen");
    }

    /// <summary>Makes the named model the active one, without a report or a screen switch (the quiz's question summary).</summary>
    public void SetPrefab(string prefabName) => ShowNamedModel(prefabName);

    private bool ShowNamedModel(string prefabName)
    {
        DisablePrefabs();
        var model = arImageTarget?.FindChild(prefabName);
        if (model is null) return false;
        model.SetAsFirstSibling();
        if (isTrackingActive) model.SetActive(true);
        return true;
    }

    /// <summary>Called by the tracker on every change of the image target's status.</summary>
    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (arImageTarget is null || arImageTarget.ChildCount == 0) return;
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked)
        {
            arImageTarget.GetChild(0).SetActive(true);
            isTrackingActive = true;
            mARBehaviourController?.CloseARHelper();
            modelWatchStartTime = Host.Clock.Time;
            if (IsEpisodeCollection())
            {
                onAnimationOn.Invoke();
                episodeControllerActive.Invoke();
            }
        }
        else if (previousStatus == TrackingStatus.Tracked && newStatus == TrackingStatus.NoPose)
        {
            foreach (var child in arImageTarget.Children) child.SetActive(false);
            isTrackingActive = false;
            mARBehaviourController?.ShowARHelper();
            ReportModelWatchTime();
            if (IsEpisodeCollection())
            {
                episodeControllerDisable.Invoke();
                onAnimationOff.Invoke();
            }
        }
        else if (newStatus == TrackingStatus.NoPose)
        {
            mARBehaviourController?.ShowARHelper();
        }
    }

    /// <summary>
    /// The episode collection (<see cref="EpisodeCollectionId"/>), or a collection whose active model is an
    /// episode (it carries the episode component: collections built with episode steps, whatever their ID).
    /// </summary>
    private bool IsEpisodeCollection() =>
        CollectionDataClass.collectionDataClass?.id == EpisodeCollectionId
        || (arImageTarget is { ChildCount: > 0 } t && t.Children[0].GetComponent<InitEpisode>() is not null);

    /// <summary>Deactivates every active child of the image target.</summary>
    public void DisablePrefabs()
    {
        if (arImageTarget is null) return;
        foreach (var child in arImageTarget.Children)
            if (child.ActiveSelf) child.SetActive(false);
    }

    /// <summary>Ends the current watch: stores the whole seconds since it began and reports them under the active model's name.</summary>
    public void ReportModelWatchTime()
    {
        AnalyitcsDataClass.analyitcsDataClass.modelWatchTime = (int)(Host.Clock.Time - modelWatchStartTime);
        mAnalyticsController?.ReportModelWatchTime(mARBehaviourController?.GetActiveARPrefabName() ?? "");
    }

    public int GetPrefabsCount() => prefabs.Count;
}
