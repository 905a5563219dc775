/*
 * Keeps three SQLite tables in step for each collection: collections holds its ID, Hungarian
 * description and category, models its models in order, and collection_texts its titles, English
 * description, listed flag and checksum. Publish and Remove write all three inside the caller's
 * transaction, then bump the catalog version in it; neither commits, so the caller must. Both use
 * IdOf to tell whether the name is known, and Publish takes category numbers from CategoryId,
 * counted separately for collections and models. List and ChecksumOf only read and take no
 * transaction.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Vorbel.Server.Data;
using Vorbel.Server.Quizzes;

namespace Vorbel.Server.Collections;

/// <summary>A published collection as the list shows it.</summary>
public sealed record PublishedCollection(int Id, string Name, string TitleHu, string TitleEn, string DescriptionHu, string DescriptionEn, int ModelCount, bool Listed, string Checksum);

/// <summary>The collection rows of the database: publishing a built collection's description, removing one, listing them.</summary>
internal static class CollectionStore
{
    /// <summary>Adds or replaces the collection's record, its models and its texts; a collection published before keeps its ID.</summary>
    public static int Publish(SqliteConnection c, SqliteTransaction tx, BuiltCollection b)
    {
        // Looked up first because the ID chooses between insert and update and also names the row
        // that CategoryId leaves out of its search.
        var id = IdOf(c, tx, b.Name);
        var categoryId = CategoryId(c, tx, "collections", b.Category, id);
        if (id is null)
        {
            using var insert = Database.Command(c, "INSERT INTO collections(name, description, size, category_id, category_name) VALUES ($n, $d, $s, $cid, $cn) RETURNING id;", tx);
            Bind(insert, b, categoryId);
            id = Convert.ToInt32(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        else
        {
            // Updating the row in place is what keeps the ID. The old models are deleted, since
            // the loop below writes the full set again.
            using var update = Database.Command(c, "UPDATE collections SET description = $d, size = $s, category_id = $cid, category_name = $cn WHERE id = $id;", tx);
            Bind(update, b, categoryId);
            update.Parameters.AddWithValue("$id", id.Value);
            update.ExecuteNonQuery();
            using var drop = Database.Command(c, "DELETE FROM models WHERE collection_id = $id;", tx);
            drop.Parameters.AddWithValue("$id", id.Value);
            drop.ExecuteNonQuery();
        }
        // Each model is inserted before the next one's category is looked up, so models sharing a
        // new category share its number: with a highest category_id of 3 in models and new
        // categories a, a, b, the loop stores 4, 4, 5.
        for (var i = 0; i < b.Models.Count; i++)
        {
            var m = b.Models[i];
            using var mc = Database.Command(c,
                "INSERT INTO models(collection_id, position, name, description, image, tag, category_id, category_name) VALUES ($col, $pos, $name, $d, $img, $tag, $cid, $cn);", tx);
            mc.Parameters.AddWithValue("$col", id.Value);
            mc.Parameters.AddWithValue("$pos", i);
            mc.Parameters.AddWithValue("$name", m.Name);
            mc.Parameters.AddWithValue("$d", m.Description);
            mc.Parameters.AddWithValue("$img", m.Tag + ".png");
            mc.Parameters.AddWithValue("$tag", m.Tag);
            mc.Parameters.AddWithValue("$cid", CategoryId(c, tx, "models", m.Category, null));
            mc.Parameters.AddWithValue("$cn", m.Category);
            mc.ExecuteNonQuery();
        }
        // One statement serves a new and a known collection: OR REPLACE puts this row in place of
        // one with the same key. The Hungarian description goes to collections.description
        // instead.
        using (var texts = Database.Command(c,
            "INSERT OR REPLACE INTO collection_texts(collection_id, title_hu, title_en, description_en, listed, checksum) VALUES ($id, $hu, $en, $den, $l, $crc);", tx))
        {
            texts.Parameters.AddWithValue("$id", id.Value);
            texts.Parameters.AddWithValue("$hu", b.TitleHu);
            texts.Parameters.AddWithValue("$en", b.TitleEn);
            texts.Parameters.AddWithValue("$den", b.DescriptionEn);
            texts.Parameters.AddWithValue("$l", b.Listed ? 1 : 0);
            texts.Parameters.AddWithValue("$crc", b.Checksum);
            texts.ExecuteNonQuery();
        }
        // Done in the same transaction as the rows, so the new version and the data it stands for
        // become visible together.
        Catalog.BumpVersion(c, tx);
        return id.Value;
    }

    /// <summary>Removes the collection's record, models and texts; false when no collection has the name.</summary>
    public static bool Remove(SqliteConnection c, SqliteTransaction tx, string name)
    {
        // An unknown name returns before anything is written, so the catalog version stays as it
        // was.
        if (IdOf(c, tx, name) is not { } id) return false;
        foreach (var sql in new[] { "DELETE FROM models WHERE collection_id = $id;", "DELETE FROM collection_texts WHERE collection_id = $id;", "DELETE FROM collections WHERE id = $id;" })
        {
            using var cmd = Database.Command(c, sql, tx);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }
        Catalog.BumpVersion(c, tx);
        return true;
    }

    /// <summary>Every collection in ID order; with <paramref name="listedOnly"/>, only those the app lists.</summary>
    public static List<PublishedCollection> List(SqliteConnection c, bool listedOnly)
    {
        // The LEFT JOIN keeps a collection that has no collection_texts row: its name then serves
        // as both titles, its Hungarian description as the English one, and it counts as listed
        // with an empty checksum. The model count comes from the models rows, not from the size
        // column.
        using var cmd = Database.Command(c, """
            SELECT c.id, c.name, COALESCE(t.title_hu, c.name), COALESCE(t.title_en, c.name), c.description, COALESCE(t.description_en, c.description),
                   (SELECT COUNT(*) FROM models m WHERE m.collection_id = c.id), COALESCE(t.listed, 1), COALESCE(t.checksum, '')
            FROM collections c LEFT JOIN collection_texts t ON t.collection_id = c.id
            ORDER BY c.id;
            """);
        using var r = cmd.ExecuteReader();
        var list = new List<PublishedCollection>();
        while (r.Read())
        {
            var p = new PublishedCollection(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetInt64(7) != 0, r.GetString(8));
            if (!listedOnly || p.Listed) list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Null when no collection has the name, and also when it has no texts row, because the inner
    /// join then yields nothing; List shows an empty string in that second case.
    /// </summary>
    public static string? ChecksumOf(SqliteConnection c, string name)
    {
        using var cmd = Database.Command(c, "SELECT t.checksum FROM collections c JOIN collection_texts t ON t.collection_id = c.id WHERE c.name = $n;");
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() as string;
    }

    private static int? IdOf(SqliteConnection c, SqliteTransaction tx, string name)
    {
        using var cmd = Database.Command(c, "SELECT id FROM collections WHERE name = $n;", tx);
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The ID a category name already has in the table (collections or models), or the next free one.</summary>
    private static int CategoryId(SqliteConnection c, SqliteTransaction tx, string table, string category, int? exceptCollection)
    {
        // A null exceptCollection is bound as NULL, and "id IS NOT NULL" holds for each row, so
        // nothing is left out for a new collection; "id <> NULL" would match no row. The table
        // name is pasted into the SQL because a parameter cannot stand for one, so pass only a
        // literal.
        var except = table == "collections" ? " AND id IS NOT $except" : "";
        using var find = Database.Command(c, $"SELECT category_id FROM {table} WHERE category_name = $n{except} LIMIT 1;", tx);
        find.Parameters.AddWithValue("$n", category);
        find.Parameters.AddWithValue("$except", (object?)exceptCollection ?? DBNull.Value);
        if (find.ExecuteScalar() is { } known) return Convert.ToInt32(known, CultureInfo.InvariantCulture);
        // One above the highest number in use, not the first gap: 1, 2, 5 gives 6, and an empty
        // table gives 1.
        using var next = Database.Command(c, $"SELECT COALESCE(MAX(category_id), 0) + 1 FROM {table};", tx);
        return Convert.ToInt32(next.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shared by the INSERT and the UPDATE in Publish. The UPDATE has no $n; Microsoft.Data.Sqlite
    /// passes over a parameter that the statement does not name.
    /// </summary>
    private static void Bind(SqliteCommand cmd, BuiltCollection b, int categoryId)
    {
        cmd.Parameters.AddWithValue("$n", b.Name);
        cmd.Parameters.AddWithValue("$d", b.DescriptionHu);
        cmd.Parameters.AddWithValue("$s", b.Models.Count);
        cmd.Parameters.AddWithValue("$cid", categoryId);
        cmd.Parameters.AddWithValue("$cn", b.Category);
    }
}
