/*
 * Brings a SQLite database up to the tables this server expects by running the SQL scripts it has
 * not had yet. Migrate reads the number of applied scripts from the database, refuses a number
 * higher than the list is long, then runs the remaining scripts in order and raises the stored
 * number after each. One transaction spans the check and all the scripts, so a failure leaves both
 * tables and number as they were. A script's place in the array is its version, which is why order
 * matters.
 */
using Microsoft.Data.Sqlite;

namespace Vorbel.Server.Data;

/// <summary>The schema as an ordered list of migrations; PRAGMA user_version holds how many have been applied.</summary>
internal static class Schema
{
    /// <summary>
    /// The script at index v takes a database from version v to v + 1. New scripts belong at the
    /// end: a database already past an entry will not run it again, so editing one changes new
    /// databases only, and inserting or removing one shifts the meaning of stored numbers.
    /// </summary>
    private static readonly string[] Migrations =
    [
        // 1: the first schema.
        """
        CREATE TABLE meta (
            key   TEXT PRIMARY KEY,
            value TEXT NOT NULL
        ) WITHOUT ROWID;

        CREATE TABLE users (
            id            INTEGER PRIMARY KEY,
            email         TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            first_name    TEXT NOT NULL,
            last_name     TEXT NOT NULL,
            full_name     TEXT NOT NULL,
            created       TEXT NOT NULL,
            last_seen     TEXT
        );

        CREATE TABLE tokens (
            hash       BLOB PRIMARY KEY,
            user_id    INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created    TEXT NOT NULL,
            expires_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX tokens_user ON tokens(user_id);

        CREATE TABLE collections (
            id            INTEGER PRIMARY KEY,
            name          TEXT NOT NULL UNIQUE,
            description   TEXT NOT NULL,
            size          INTEGER NOT NULL,
            category_id   INTEGER NOT NULL,
            category_name TEXT NOT NULL
        );

        CREATE TABLE models (
            id            INTEGER PRIMARY KEY,
            collection_id INTEGER NOT NULL REFERENCES collections(id) ON DELETE CASCADE,
            position      INTEGER NOT NULL,
            name          TEXT NOT NULL,
            description   TEXT NOT NULL,
            image         TEXT NOT NULL,
            tag           TEXT NOT NULL,
            category_id   INTEGER NOT NULL,
            category_name TEXT NOT NULL,
            UNIQUE (collection_id, tag)
        );

        CREATE TABLE quizzes (
            id          INTEGER PRIMARY KEY,
            name        TEXT NOT NULL,
            create_date TEXT NOT NULL,
            end_date    TEXT,
            closed      INTEGER NOT NULL DEFAULT 0
        );

        CREATE TABLE questions (
            id       INTEGER PRIMARY KEY,
            quiz_id  INTEGER NOT NULL REFERENCES quizzes(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            title    TEXT NOT NULL,
            time_s   INTEGER NOT NULL,
            points   INTEGER NOT NULL,
            prefab   TEXT NOT NULL
        );
        CREATE INDEX questions_quiz ON questions(quiz_id, position);

        CREATE TABLE answers (
            id          INTEGER PRIMARY KEY,
            question_id INTEGER NOT NULL REFERENCES questions(id) ON DELETE CASCADE,
            position    INTEGER NOT NULL,
            text        TEXT NOT NULL,
            correct     INTEGER NOT NULL
        );
        CREATE INDEX answers_question ON answers(question_id, position);

        CREATE TABLE runs (
            id           INTEGER PRIMARY KEY,
            token        TEXT NOT NULL UNIQUE,
            quiz_id      INTEGER NOT NULL REFERENCES quizzes(id),
            user_id      INTEGER REFERENCES users(id) ON DELETE SET NULL,
            username     TEXT NOT NULL,
            created      TEXT NOT NULL,
            record_count INTEGER NOT NULL
        );
        CREATE INDEX runs_quiz ON runs(quiz_id, id);
        CREATE INDEX runs_user ON runs(user_id, id);

        CREATE TABLE run_records (
            run_id      INTEGER NOT NULL REFERENCES runs(id) ON DELETE CASCADE,
            position    INTEGER NOT NULL,
            question_id INTEGER NOT NULL REFERENCES questions(id),
            answer_id   INTEGER NOT NULL REFERENCES answers(id),
            points      INTEGER NOT NULL,
            time_left   INTEGER NOT NULL,
            PRIMARY KEY (run_id, position)
        ) WITHOUT ROWID;

        CREATE TABLE ratings (
            kind      TEXT NOT NULL CHECK (kind IN ('question', 'quiz')),
            target_id INTEGER NOT NULL,
            name_key  TEXT NOT NULL,
            username  TEXT NOT NULL,
            value     INTEGER NOT NULL CHECK (value IN (-1, 1)),
            user_id   INTEGER REFERENCES users(id) ON DELETE SET NULL,
            created   TEXT NOT NULL,
            PRIMARY KEY (kind, target_id, name_key)
        ) WITHOUT ROWID;

        INSERT INTO meta(key, value) VALUES ('content_version', '1');
        """,

        // 2: titles in both languages and the listing of collections.
        CollectionTexts.Migration,
    ];

    /// <summary>
    /// Follows from the list, so adding a script raises it without a second constant to keep in
    /// step.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    public static void Migrate(SqliteConnection c)
    {
        // Not deferred, so SQLite takes the write lock before the version is read. Two processes
        // starting together therefore cannot both see the old version and run the same script; the
        // second reads the number the first committed.
        using var tx = c.BeginTransaction(deferred: false);
        int version;
        using (var cmd = Database.Command(c, "PRAGMA user_version;", tx))
        {
            // A new database file reports 0, so it gets the whole list.
            version = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        // Equal versions pass and the loop below does nothing. With two scripts, a stored 3 throws
        // here, and disposing the transaction rolls it back.
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException(
                $"The database schema is version {version}, newer than this server's {Migrations.Length}. Use a newer server.");
        }
        for (var v = version; v < Migrations.Length; v++)
        {
            Database.Exec(c, Migrations[v], tx);
            Database.Exec(c, $"PRAGMA user_version = {v + 1};", tx);
        }
        tx.Commit();
    }
}
