using Vorbel.Engine;

namespace Vorbel.Scenes;

/// <summary>The shared context of the login scene's builders.</summary>
public sealed class LoginSceneContext : SceneContext
{
    public LoginSceneContext(Scene scene) : base(scene) { }
}
