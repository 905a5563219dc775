/*
 * Turns abstract test bases into runnable classes, in pairs that differ only in the fixture they
 * hand down, because xunit runs inherited facts and theories only through a concrete class. The
 * bases accept a SeededServer and PostgresSeededServer is passed as one, so the same test bodies
 * run on either store. Xunit builds one class fixture per class and shares it among that class's
 * tests, so rows written by one test are there for the next. A further base needs both lines here,
 * or its tests are not run on the store left out.
 */
using Vorbel.Server.Tests.Attacks;

namespace Vorbel.Server.Tests;

// Every class of tests on a seeded server runs once per store: SQLite (the embedded default) and PostgreSQL.

public sealed class SubmitTestsOnSqlite(SeededServer fx) : SubmitTests(fx), IClassFixture<SeededServer>;

/// <summary>
/// The interface has to name the same type as the constructor parameter: xunit looks a class
/// fixture up by the parameter's exact type and would not find a SeededServer fixture for this one.
/// </summary>
public sealed class SubmitTestsOnPostgres(PostgresSeededServer fx) : SubmitTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class HistoryTestsOnSqlite(SeededServer fx) : HistoryTests(fx), IClassFixture<SeededServer>;

public sealed class HistoryTestsOnPostgres(PostgresSeededServer fx) : HistoryTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class RatingTestsOnSqlite(SeededServer fx) : RatingTests(fx), IClassFixture<SeededServer>;

public sealed class RatingTestsOnPostgres(PostgresSeededServer fx) : RatingTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class TeacherImportTestsOnSqlite(SeededServer fx) : TeacherImportTests(fx), IClassFixture<SeededServer>;

public sealed class TeacherImportTestsOnPostgres(PostgresSeededServer fx) : TeacherImportTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class TeacherExportTestsOnSqlite(SeededServer fx) : TeacherExportTests(fx), IClassFixture<SeededServer>;

public sealed class TeacherExportTestsOnPostgres(PostgresSeededServer fx) : TeacherExportTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class NameTestsOnSqlite(SeededServer fx) : NameTests(fx), IClassFixture<SeededServer>;

public sealed class NameTestsOnPostgres(PostgresSeededServer fx) : NameTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class AdminAndToolTestsOnSqlite(SeededServer fx) : AdminAndToolTests(fx), IClassFixture<SeededServer>;

public sealed class AdminAndToolTestsOnPostgres(PostgresSeededServer fx) : AdminAndToolTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class AuthTestsOnSqlite(SeededServer fx) : AuthTests(fx), IClassFixture<SeededServer>;

public sealed class AuthTestsOnPostgres(PostgresSeededServer fx) : AuthTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class BadInputTestsOnSqlite(SeededServer fx) : BadInputTests(fx), IClassFixture<SeededServer>;

public sealed class BadInputTestsOnPostgres(PostgresSeededServer fx) : BadInputTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class CollectionTestsOnSqlite(SeededServer fx) : CollectionTests(fx), IClassFixture<SeededServer>;

public sealed class CollectionTestsOnPostgres(PostgresSeededServer fx) : CollectionTests(fx), IClassFixture<PostgresSeededServer>;

public sealed class QuizReadTestsOnSqlite(SeededServer fx) : QuizReadTests(fx), IClassFixture<SeededServer>;

public sealed class QuizReadTestsOnPostgres(PostgresSeededServer fx) : QuizReadTests(fx), IClassFixture<PostgresSeededServer>;
