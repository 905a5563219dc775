using System.Runtime.CompilerServices;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.Shell;

/// <summary>
/// Registers the app's class-wide state (record holders, the watch-time counter, the live language
/// table, the backend settings) with the engine, so a test host starts each test from a clean slate.
/// Scene loads never reset it.
/// </summary>
internal static class ClassWideResets
{
#pragma warning disable CA2255 // The app assembly registers its class-wide state once, as soon as it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ClassWideState.RegisterReset(AuthDataClass.Reset);
        ClassWideState.RegisterReset(UserDataClass.Reset);
        ClassWideState.RegisterReset(CollectionDataClass.Reset);
        ClassWideState.RegisterReset(() => Vorbel.Analytics.AnalyitcsDataClass.analyitcsDataClass = new Vorbel.Analytics.AnalyitcsDataClass.DataClass());
        ClassWideState.RegisterReset(() => LanguageHandler.instance = null);
    }
}
