using Vorbel.RESTFull;
using Vorbel.Scenes;

namespace Vorbel.UI;

/// <summary>Scene set-up helpers the accounts screens share.</summary>
public static class AccountsWiring
{
    /// <summary>
    /// The scene's one backend client: the one registered in the set-up, or a new "RESTClient"
    /// controller that is registered for the builders after this one. The screen system gets it too.
    /// </summary>
    public static RESTClient RestClientOf(SceneContext ctx)
    {
        var client = ctx.Find<RESTClient>() ?? ctx.AddController<RESTClient>("RESTClient");
        ctx.UISystem._RESTClient ??= client;
        return client;
    }

    /// <summary>Reports the pupil's presence when the scene starts and then every few minutes while it runs.</summary>
    public static PresenceReporter AddPresenceReport(SceneContext ctx)
    {
        RestClientOf(ctx);
        var ui = ctx.UISystem;
        return ctx.UIRoot.AddComponent<PresenceReporter>(p => p._UISystem = ui);
    }
}
