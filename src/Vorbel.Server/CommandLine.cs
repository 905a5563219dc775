/*
 * Turns the words of the command line and two environment variables into a verb, its argument and
 * the server's options. Parse applies the variables first and the flags after them, so a flag
 * wins, then checks the verb against the number of words and the options it needs. Options and
 * positional words may be mixed in any order. Each usage error that Parse, CheckDatabase and Port
 * detect is thrown as a FormatException whose message is meant for the user. CollectionVerbs calls
 * Parse too, with its own verb and argument already removed.
 */
using System.Globalization;

namespace Vorbel.Server;

/// <summary>
/// The collection verbs are absent because CollectionVerbs handles them before parsing; what it
/// passes on normally names no verb and comes out as Serve.
/// </summary>
internal enum Verb
{
    Serve,
    ImportQuiz,
    CloseQuiz,
    ListQuizzes,
    ExportResults,
    MigrateToPostgres,
    Help,
}

/// <summary>The parsed command line of the standalone server and its tools.</summary>
internal sealed record CommandLine(Verb Verb, ServerOptions Options, string? Argument)
{
    /// <summary>The flags of the teachers' verbs (export format and file, school time zone).</summary>
    public Teachers.TeacherArguments Teacher { get; init; } = new();

    public const string DemoPasswordVariable = "VORBEL_DEMO_PASSWORD";

    /// <summary>The PostgreSQL connection string when --database is not given; unlike the flag it may hold the password.</summary>
    public const string DatabaseVariable = "VORBEL_DATABASE";

    /// <summary>
    /// Nothing ties this text to the switch in Parse or to the defaults in ServerOptions, so a flag
    /// or default changed there has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        Vorbel.Server: the reference backend of the Vorbel app.

        Usage:
          Vorbel.Server [serve] [options]      run the API and the bundle store until Ctrl+C or SIGTERM
          Vorbel.Server import-quiz FILE [--data DIR] [--time-zone TZ]
                                               publish a quiz from a JSON, .xlsx or .csv file (formats in README.md)
          Vorbel.Server list-quizzes [--data DIR] [--time-zone TZ]
                                               list the quizzes: ID, name, state, end date, questions, runs
          Vorbel.Server export-results ID --out FILE [--format csv|xlsx] [--data DIR] [--time-zone TZ]
                                               write a quiz's runs and question figures to a spreadsheet
          Vorbel.Server close-quiz ID [--data DIR]
                                               close a quiz: no more runs, its leaderboard opens
          Vorbel.Server import-collection DIR | list-collections | remove-collection NAME [--data DIR] [--bundles DIR]
                                               publish, list or withdraw collections (see README.md)
          Vorbel.Server migrate-to-postgres [--data DIR] --database CONN [--database-password-file FILE]
                                               copy the SQLite database of DIR into an empty PostgreSQL
                                               database, checking every table's row count
          Every verb works on PostgreSQL too when given --database (or VORBEL_DATABASE).

        Options:
          --data DIR             data folder holding vorbel.db (default: XDG data home/Vorbel/server)
          --bundles DIR          folder served below /assetbundles/ (default: DATA/bundles)
          --api-port N           API port (default 8081; 0 picks a free port)
          --bundle-port N        bundle store port (default 8001; 0 picks a free port)
          --bind ADDR            address to listen on (default 127.0.0.1)
          --demo-password PW     demo pupil's password when the demo database is first seeded
                                 (or the variable VORBEL_DEMO_PASSWORD; default vorbel123)
          --no-seed              do not seed the demo database
          --out FILE             export-results: the file to write (CSV also writes FILE-kerdesek.csv)
          --format csv|xlsx      export-results: the file kind (default: from the --out extension)
          --time-zone TZ         the school's time zone for sheet dates and exported times (default Europe/Budapest)
          --database CONN        keep the data in PostgreSQL: "Host=H;Port=5432;Database=D;Username=U"
                                 (or the variable VORBEL_DATABASE, which may also hold Password=...);
                                 without it, SQLite in the data folder
          --database-password-file FILE
                                 the PostgreSQL password: the first line of FILE
          --trusted-proxy ADDR   a load balancer in front (repeatable): from it the pupil's address
                                 is read from X-Forwarded-For, for the per-address limits
        """;

    /// <summary>Parses the arguments; the demo password comes from the flag, then <see cref="DemoPasswordVariable"/>, then the default.</summary>
    /// <exception cref="FormatException">A usage error; the message says which.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new ServerOptions();
        var env = environment(DemoPasswordVariable);
        // An empty variable counts as unset and leaves the default in place.
        if (!string.IsNullOrEmpty(env)) options.DemoPassword = env;
        var database = environment(DatabaseVariable);
        if (!string.IsNullOrWhiteSpace(database)) options.Database = CheckDatabase(DatabaseVariable, database, passwordAllowed: true);

        // Stays Serve when no positional word is given, so options alone, or nothing at all, start
        // the server.
        var verb = Verb.Serve;
        var teacher = new Teachers.TeacherArguments();
        string? argument = null;
        var positional = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits at the first equals sign only, so a value may hold more of them:
            // "--database=Host=H;Port=5432" gives the flag "--database" and the value
            // "Host=H;Port=5432".
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains('=', StringComparison.Ordinal))
            {
                inline = arg[(arg.IndexOf('=', StringComparison.Ordinal) + 1)..];
                arg = arg[..arg.IndexOf('=', StringComparison.Ordinal)];
            }
            // Gives the text after the equals sign or else the next word. In the second case it
            // moves the loop's own index on, so the loop does not read the value again as an
            // option or positional word; call it once per flag.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                // Returns at once, so later words are not checked, but an error in an earlier word
                // has already been thrown. The word help counts in any place except as an option's
                // value.
                case "-h" or "--help" or "help":
                    return new CommandLine(Verb.Help, options, null);
                case "--data":
                    // Made absolute against the current folder now, so the path no longer depends
                    // on the folder that is current when it is used.
                    options.DataFolder = Path.GetFullPath(Value());
                    break;
                case "--bundles":
                    options.BundleFolder = Path.GetFullPath(Value());
                    break;
                case "--api-port":
                    options.ApiPort = Port(arg, Value());
                    break;
                case "--bundle-port":
                    options.BundlePort = Port(arg, Value());
                    break;
                case "--bind":
                    options.BindAddress = Value();
                    break;
                case "--demo-password":
                    options.DemoPassword = Value();
                    break;
                case "--no-seed":
                    options.Seed = false;
                    break;
                case "--out" or "--format" or "--time-zone":
                    teacher = teacher.With(arg, Value());
                    break;
                case "--database":
                    // Replaces a string taken from the environment, under the stricter rule that
                    // it holds no password.
                    options.Database = CheckDatabase("--database", Value(), passwordAllowed: false);
                    break;
                case "--trusted-proxy":
                    var proxy = Value();
                    // Host names are refused. Unlike a second --bind, which overwrites the first,
                    // each further --trusted-proxy adds to the list.
                    if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new FormatException($"--trusted-proxy: \"{proxy}\" is not an IP address.");
                    options.TrustedProxies.Add(proxy);
                    break;
                case "--database-password-file":
                    options.DatabasePasswordFile = Path.GetFullPath(Value());
                    break;
                default:
                    // Words are only gathered here and judged after the loop, which is why "--data
                    // d import-quiz q.json" and "import-quiz q.json --data d" mean the same.
                    if (arg.StartsWith('-')) throw new FormatException($"Unknown option {arg}.");
                    positional.Add(arg);
                    break;
            }
        }

        if (positional.Count > 0)
        {
            verb = positional[0] switch
            {
                "serve" => Verb.Serve,
                "import-quiz" => Verb.ImportQuiz,
                "close-quiz" => Verb.CloseQuiz,
                "list-quizzes" => Verb.ListQuizzes,
                "export-results" => Verb.ExportResults,
                "migrate-to-postgres" => Verb.MigrateToPostgres,
                _ => throw new FormatException($"Unknown command {positional[0]}."),
            };
            // The count includes the verb itself: 1 for verbs without an argument, 2 for those
            // with one. So "import-quiz" alone and "import-quiz a b" both fail, with 1 and 3
            // words.
            var expected = verb is Verb.Serve or Verb.ListQuizzes or Verb.MigrateToPostgres ? 1 : 2;
            if (positional.Count != expected)
            {
                throw new FormatException(verb switch
                {
                    Verb.ImportQuiz => "import-quiz needs exactly one FILE.",
                    Verb.CloseQuiz => "close-quiz needs exactly one quiz ID.",
                    Verb.ExportResults => "export-results needs exactly one quiz ID.",
                    _ => $"Unexpected argument {positional[1]}.",
                });
            }
            argument = expected == 1 ? null : positional[1];
        }
        // NumberStyles.None takes digits only, so "-3", "+3" and " 3" are refused, and so is
        // 2147483648, which does not fit an int. The argument stays text; whoever uses it parses
        // it again.
        if (verb == Verb.CloseQuiz && !int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"close-quiz: \"{argument}\" is not a quiz ID.");
        // Called for each verb, not just export-results, and only after the loop, when the verb,
        // its argument and the teacher flags are all known.
        teacher.Check(verb == Verb.ExportResults, argument);
        // Checked last because the database may come from the flag or from the variable.
        if (verb == Verb.MigrateToPostgres && options.Database is null)
            throw new FormatException($"migrate-to-postgres needs the PostgreSQL database: --database CONN or {DatabaseVariable}.");
        return new CommandLine(verb, options, argument) { Teacher = teacher };
    }

    /// <summary>
    /// A PostgreSQL connection string, well formed and naming a host; from the command line without a password, which the
    /// process list would show. Messages never repeat the string itself.
    /// </summary>
    private static string CheckDatabase(string from, string text, bool passwordAllowed)
    {
        Npgsql.NpgsqlConnectionStringBuilder builder;
        try
        {
            // Built only to check the text: Npgsql throws an ArgumentException for a keyword it
            // does not know or a value it cannot convert, which becomes a usage error here.
            builder = new Npgsql.NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"{from}: not a PostgreSQL connection string ({e.Message}).", e);
        }
        if (!passwordAllowed && !string.IsNullOrEmpty(builder.Password))
        {
            throw new FormatException(
                $"{from}: leave the password out of the command line, where the process list shows it; put it in {DatabaseVariable} or a file named by --database-password-file.");
        }
        if (string.IsNullOrEmpty(builder.Host)) throw new FormatException($"{from}: the connection string needs Host=...");
        // Hands back the text as given, not the builder's own rendering of it.
        return text;
    }

    /// <summary>
    /// NumberStyles.None rules out a sign, so the range is 0 to 65535 without a lower check: "0"
    /// passes and means a free port, while "65536", "-1" and an empty text throw.
    /// </summary>
    private static int Port(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
            ? p
            : throw new FormatException($"{name}: \"{text}\" is not a port number.");
}
