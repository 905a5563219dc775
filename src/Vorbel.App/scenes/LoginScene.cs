using Vorbel.Engine;
using Vorbel.Scenes.Login;

namespace Vorbel.Scenes;

/// <summary>The login scene (build index 0): the login form and the sign-up form.</summary>
public static class LoginScene
{
    public const int BuildIndex = 0;
    public const string Name = "LoginScene";

    public static void Build(Scene scene)
    {
        var ctx = new LoginSceneContext(scene);
        ctx.UISystem.saveSceneIndex = true;
        var login = LoginScreen.Build(ctx);
        SignupScreen.Build(ctx);
        ctx.UISystem.m_StartScreen = login;
        ctx.Finish();
    }
}
