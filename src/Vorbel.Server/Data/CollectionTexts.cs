namespace Vorbel.Server.Data;

/// <summary>
/// What the collection list shows beside a collection's own record: its title in Hungarian and
/// English, its English description, whether the app lists it, and the checksum line of the bundle
/// it was published with. One row per collection; a collection without a row is listed under its name.
/// </summary>
internal static class CollectionTexts
{
    /// <summary>The titles of the demo collections; the quiz collection is fetched by the quiz and not listed.</summary>
    public const string DemoRows = """
        INSERT INTO collection_texts(collection_id, title_hu, title_en, description_en, listed, checksum)
            SELECT c.id, 'Térbeli testek', 'Solids', 'Solids for the maths lesson: turn them round and look at every side!', 0, '' FROM collections c
            WHERE c.name = 'mat_all_new' AND NOT EXISTS (SELECT 1 FROM collection_texts t WHERE t.collection_id = c.id);
        INSERT INTO collection_texts(collection_id, title_hu, title_en, description_en, listed, checksum)
            SELECT c.id, 'Naprendszer', 'Solar system', 'The Sun, the Earth, the Moon, Mars and Jupiter, up close.', 1, '' FROM collections c
            WHERE c.name = 'naprendszer' AND NOT EXISTS (SELECT 1 FROM collection_texts t WHERE t.collection_id = c.id);
        INSERT INTO collection_texts(collection_id, title_hu, title_en, description_en, listed, checksum)
            SELECT c.id, 'A kocka hálója', 'The net of a cube', 'Unfold the cube into its net, step by step!', 1, '' FROM collections c
            WHERE c.name = 'kocka_halo' AND NOT EXISTS (SELECT 1 FROM collection_texts t WHERE t.collection_id = c.id);
        """;

    /// <summary>The schema step that adds the table (and the demo rows, for a database seeded before it); the same for both engines.</summary>
    public const string Migration = """
        CREATE TABLE collection_texts (
            collection_id  INTEGER PRIMARY KEY REFERENCES collections(id) ON DELETE CASCADE,
            title_hu       TEXT NOT NULL,
            title_en       TEXT NOT NULL,
            description_en TEXT NOT NULL,
            listed         INTEGER NOT NULL DEFAULT 1,
            checksum       TEXT NOT NULL DEFAULT ''
        );
        """ + DemoRows;
}
