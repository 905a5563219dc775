using Vorbel.Engine.Testing;

namespace Vorbel.App.Tests.TestSupport;

public static class HostExtensions
{
    /// <summary>Runs a function as the main thread would and returns its result.</summary>
    public static T RunResult<T>(this HeadlessHost host, Func<T> f)
    {
        T result = default!;
        host.Run(() => result = f());
        if (host.Errors.Count > 0) throw new InvalidOperationException("The main thread recorded errors: " + string.Join(" | ", host.Errors.Select(e => e.Message)));
        return result;
    }
}
