using Vorbel.Engine;

/// <summary>Shows a friendly line in place of a list while the list has no entries. Checked once a frame.</summary>
public class EmptyListHint : Component
{
    public SceneObject? list;
    public SceneObject? hint;

    protected override void Update()
    {
        if (list is null || hint is null) return;
        var empty = list.ChildCount == 0;
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}
