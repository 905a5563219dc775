/*
 * Runs the server executable: reads the command line, carries out one verb and returns the process
 * exit code. Main passes the console and environment to RunAsync as parameters. Collection verbs
 * branch off first; after that the parsed verb leads to an import, a close, a teacher's tool, the
 * migration or ServeAsync, which runs until it is told to stop. The exit codes set here are 0 for
 * success, 1 for a failed operation and 2 for an unusable command line.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Vorbel.Server.Quizzes;

namespace Vorbel.Server;

public static class Program
{
    /// <summary>The line printed when both listeners are up; tools that start the server as a child process wait for it.</summary>
    public const string ListeningPrefix = "Vorbel.Server listening:";

    public static Task<int> Main(string[] args) =>
        RunAsync(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable, CancellationToken.None);

    internal static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment, CancellationToken stop)
    {
        // Comes before CommandLine.Parse because these verbs take the raw arguments. It also
        // stands outside the try blocks, so their exceptions are not turned into messages here.
        if (Collections.CollectionVerbs.Handles(args)) return await Collections.CollectionVerbs.RunAsync(args, stdout, stderr, environment, stop).ConfigureAwait(false);
        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args, environment);
        }
        catch (FormatException e)
        {
            await stderr.WriteLineAsync(e.Message).ConfigureAwait(false);
            await stderr.WriteLineAsync(CommandLine.Usage).ConfigureAwait(false);
            return 2;
        }

        // The cases await their task instead of returning it: otherwise a failure would surface
        // after this try had been left and miss the catches. Exceptions of other kinds,
        // cancellation included, go to the caller.
        try
        {
            switch (cmd.Verb)
            {
                case Verb.Help:
                    await stdout.WriteLineAsync(CommandLine.Usage).ConfigureAwait(false);
                    return 0;
                case Verb.ImportQuiz:
                    return await ImportAsync(cmd, stdout, stderr, stop).ConfigureAwait(false);
                case Verb.CloseQuiz:
                    return await CloseAsync(cmd, stdout, stderr, stop).ConfigureAwait(false);
                case Verb.ListQuizzes:
                    return await Teachers.TeacherVerbs.ListAsync(cmd, stdout, stop).ConfigureAwait(false);
                case Verb.ExportResults:
                    return await Teachers.TeacherVerbs.ExportAsync(cmd, stdout, stderr, stop).ConfigureAwait(false);
                case Verb.MigrateToPostgres:
                    return await MigrateVerb.RunAsync(cmd.Options, stdout, stderr, stop).ConfigureAwait(false);
                // A verb without its own case starts the server.
                default:
                    return await ServeAsync(cmd.Options, stdout, stop).ConfigureAwait(false);
            }
        }
        catch (IOException e)
        {
            await stderr.WriteLineAsync($"Error: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            await stderr.WriteLineAsync($"Error: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        catch (System.Data.Common.DbException e)
        {
            await stderr.WriteLineAsync($"Database error: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> ImportAsync(CommandLine cmd, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        if (Teachers.SheetReaders.IsSheetFile(cmd.Argument!)) return await Teachers.TeacherVerbs.ImportSheetAsync(cmd, stdout, stderr, ct).ConfigureAwait(false);
        // Read before the store is opened, so an unreadable file ends the import without opening a
        // database.
        var json = await File.ReadAllTextAsync(cmd.Argument!, ct).ConfigureAwait(false);
        await using var admin = await ServerAdmin.OpenAsync(cmd.Options, ct).ConfigureAwait(false);
        try
        {
            var id = await admin.ImportQuizAsync(json, ct).ConfigureAwait(false);
            await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Quiz {id} published.")).ConfigureAwait(false);
            return 0;
        }
        catch (QuizImportException e)
        {
            await stderr.WriteLineAsync($"{cmd.Argument}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> CloseAsync(CommandLine cmd, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        // Expects plain digits within int's range: NumberStyles.None takes no sign, spaces or
        // separators, so "12" parses and "+12" throws.
        var id = int.Parse(cmd.Argument!, NumberStyles.None, CultureInfo.InvariantCulture);
        await using var admin = await ServerAdmin.OpenAsync(cmd.Options, ct).ConfigureAwait(false);
        if (!await admin.CloseQuizAsync(id, ct).ConfigureAwait(false))
        {
            await stderr.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"No quiz has the ID {id}.")).ConfigureAwait(false);
            return 1;
        }
        await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Quiz {id} closed.")).ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ServeAsync(ServerOptions options, TextWriter stdout, CancellationToken stop)
    {
        // Declared first and so disposed last: using declarations unwind in reverse, which keeps
        // logging available while the server is being disposed.
        using var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            })
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning));
        options.LoggerFactory = loggerFactory;
        options.BuildDemoContent = options.Seed;

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        void OnSignal(PosixSignalContext context)
        {
            // Keeps the runtime from ending the process on the signal, which would skip the
            // orderly stop below.
            context.Cancel = true;
            cts.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        // Startup gets the linked token too, so a signal that arrives before the listeners are up
        // is already passed on.
        await using var server = await ServerHost.StartAsync(options, cts.Token).ConfigureAwait(false);
        await stdout.WriteLineAsync($"{ListeningPrefix} api={server.ApiBaseAddress} bundles={server.BundleBaseAddress}").ConfigureAwait(false);
        // Pushes the line out at once for a process waiting on it; with CancellationToken.None, a
        // signal arriving now does not hold it back.
        await stdout.FlushAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            await Task.Delay(Timeout.Infinite, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C, SIGTERM or the caller's token: stop below.
        }
        // A new token, because cts is already cancelled at this point and would give the stop no
        // time; this one bounds it to ten seconds.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await server.StopAsync(grace.Token).ConfigureAwait(false);
        return 0;
    }
}
