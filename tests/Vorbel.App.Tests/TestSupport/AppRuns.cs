namespace Vorbel.App.Tests.TestSupport;

/// <summary>
/// The test classes that run the app in a test host. The app keeps a few records class-wide by
/// design (the language table instance, the sign-in, user and collection records, the watch-time
/// counter, the tracking flag), a scene's language handler takes the class-wide slot when none is
/// live, and every test host starts by resetting them; so these classes run one after another.
/// They still run beside the classes that make no host (backend clients, records, rules), which
/// xUnit runs in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AppRuns
{
    public const string Name = "App runs";
}
