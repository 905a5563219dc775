/*
 * Checks which components get OnEnable and OnDisable when a parent object is switched off and on.
 * The probes write tagged entries to one shared list, so the assertions cover the order of the
 * calls as well as who was called. Changes after loading go through host.Run, and the list is
 * cleared before each one.
 */
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

public class ActivationTests
{
    private sealed class EnableProbe : Component
    {
        public List<string> Journal = [];
        public string Tag = "";
        protected override void OnEnable() => Journal.Add(Tag + ".enable");
        protected override void OnDisable() => Journal.Add(Tag + ".disable");
    }

    [Fact]
    public void Turning_an_object_off_disables_its_own_components_and_its_active_children_and_on_again_enables_them()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.RegisterScene(0, "S", scene =>
        {
            var root = scene.Create("Root");
            root.AddComponent<EnableProbe>(p => { p.Journal = journal; p.Tag = "root"; });
            var child = scene.Create("Child", root);
            child.AddComponent<EnableProbe>(p => { p.Journal = journal; p.Tag = "child"; });
            var off = scene.Create("Off", root);
            off.AddComponent<EnableProbe>(p => { p.Journal = journal; p.Tag = "off"; });
            // Switched off on its own account, so its probe must stay out of all three expected
            // lists: switching Root back on must not wake it.
            off.SetActive(false);
        });
        host.LoadSceneNow(0);
        Assert.Equal(["root.enable", "child.enable"], journal);

        journal.Clear();
        host.Run(() => host.ActiveScene!.Find("Root")!.SetActive(false));
        Assert.Equal(["root.disable", "child.disable"], journal);

        journal.Clear();
        host.Run(() => host.ActiveScene!.Find("Root")!.SetActive(true));
        Assert.Equal(["root.enable", "child.enable"], journal);
        Assert.Empty(host.Errors);
    }
}
