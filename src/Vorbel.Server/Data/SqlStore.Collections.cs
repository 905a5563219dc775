/*
 * Publishes, removes and lists model collections, which are spread over the collections, models
 * and collection_texts tables. Publishing works by name: a known name keeps its collection row and
 * ID while its models and texts are replaced, and a new name gets a new row. Publishing and
 * removing each run in one WriteAsync transaction that ends by bumping the content version, so the
 * new data and the new version become visible together. Category IDs are derived from the rows
 * that already carry the category name.
 */
using System.Data.Common;
using System.Globalization;
using Vorbel.Server.Collections;

namespace Vorbel.Server.Data;

internal abstract partial class SqlStore
{
    public Task<int> PublishCollectionAsync(BuiltCollection b, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var id = await CollectionIdAsync(c, tx, b.Name, ct).ConfigureAwait(false);
        // Resolved before the collection row is written, because the lookup reads the collections
        // table itself; a republished collection that is alone in its category finds its own old
        // ID.
        var categoryId = await CategoryIdAsync(c, tx, "collections", b.Category, ct).ConfigureAwait(false);
        (string, object?)[] fields = [("@n", b.Name), ("@d", b.DescriptionHu), ("@s", b.Models.Count), ("@cid", categoryId), ("@cn", b.Category)];
        if (id is null)
        {
            id = Convert.ToInt32(await Sql.ScalarAsync(c, tx,
                "INSERT INTO collections(name, description, size, category_id, category_name) VALUES (@n, @d, @s, @cid, @cn) RETURNING id;", ct, fields).ConfigureAwait(false),
                CultureInfo.InvariantCulture);
        }
        else
        {
            await Sql.ExecAsync(c, tx, "UPDATE collections SET description = @d, size = @s, category_id = @cid, category_name = @cn WHERE name = @n;", ct, fields).ConfigureAwait(false);
            // The old models go before the new set is inserted, so a collection that shrinks from
            // five models to three leaves no leftovers. Model rows are inserted afresh, so their
            // IDs are not carried over.
            await Sql.ExecAsync(c, tx, "DELETE FROM models WHERE collection_id = @id;", ct, ("@id", id.Value)).ConfigureAwait(false);
            await Sql.ExecAsync(c, tx, "DELETE FROM collection_texts WHERE collection_id = @id;", ct, ("@id", id.Value)).ConfigureAwait(false);
        }
        for (var i = 0; i < b.Models.Count; i++)
        {
            var m = b.Models[i];
            // Looked up once per model, because each lookup must see the rows inserted before it.
            // If the highest category_id is 4, two new names get 5 and 6, and a later model
            // repeating the first name finds 5 again.
            var modelCategory = await CategoryIdAsync(c, tx, "models", m.Category, ct).ConfigureAwait(false);
            // The list index is stored as position, which is what LoadCatalogAsync sorts by to
            // restore the published order.
            await Sql.ExecAsync(c, tx,
                "INSERT INTO models(collection_id, position, name, description, image, tag, category_id, category_name) VALUES (@col, @pos, @name, @d, @img, @tag, @cid, @cn);", ct,
                ("@col", id.Value), ("@pos", i), ("@name", m.Name), ("@d", m.Description), ("@img", m.Tag + ".png"), ("@tag", m.Tag), ("@cid", modelCategory), ("@cn", m.Category)).ConfigureAwait(false);
        }
        await Sql.ExecAsync(c, tx,
            "INSERT INTO collection_texts(collection_id, title_hu, title_en, description_en, listed, checksum) VALUES (@id, @hu, @en, @den, @l, @crc);", ct,
            ("@id", id.Value), ("@hu", b.TitleHu), ("@en", b.TitleEn), ("@den", b.DescriptionEn), ("@l", b.Listed ? 1 : 0), ("@crc", b.Checksum)).ConfigureAwait(false);
        await BumpContentVersionAsync(c, tx, ct).ConfigureAwait(false);
        return id.Value;
    }, ct);

    public Task<bool> RemoveCollectionAsync(string name, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // An unknown name returns before the version bump, since no content has changed.
        if (await CollectionIdAsync(c, tx, name, ct).ConfigureAwait(false) is not { } id) return false;
        // The dependent rows are deleted before the collection they point to, so no step leaves
        // models or texts referring to a missing collection.
        foreach (var sql in new[] { "DELETE FROM models WHERE collection_id = @id;", "DELETE FROM collection_texts WHERE collection_id = @id;", "DELETE FROM collections WHERE id = @id;" })
            await Sql.ExecAsync(c, tx, sql, ct, ("@id", id)).ConfigureAwait(false);
        await BumpContentVersionAsync(c, tx, ct).ConfigureAwait(false);
        return true;
    }, ct);

    public async Task<IReadOnlyList<PublishedCollection>> ListCollectionsAsync(bool listedOnly, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // The left join keeps collections that have no texts row: the name stands in for both
        // titles, the description for the English one, and they count as listed with an empty
        // checksum. The model count comes from the models table, not from the stored size.
        var all = await Sql.ListAsync(c, null, """
            SELECT c.id, c.name, COALESCE(t.title_hu, c.name), COALESCE(t.title_en, c.name), c.description, COALESCE(t.description_en, c.description),
                   (SELECT COUNT(*) FROM models m WHERE m.collection_id = c.id), COALESCE(t.listed, 1), COALESCE(t.checksum, '')
            FROM collections c LEFT JOIN collection_texts t ON t.collection_id = c.id
            ORDER BY c.id;
            """,
            r => new PublishedCollection(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(7), CultureInfo.InvariantCulture) != 0, r.GetString(8)), ct).ConfigureAwait(false);
        return listedOnly ? all.Where(p => p.Listed).ToList() : all;
    }

    /// <summary>
    /// Returns null both for an unknown name and for a collection without a texts row;
    /// ListCollectionsAsync reports the latter with an empty string instead.
    /// </summary>
    public async Task<string?> CollectionChecksumAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        return (string?)await Sql.ScalarAsync(c, null,
            "SELECT t.checksum FROM collections c JOIN collection_texts t ON t.collection_id = c.id WHERE c.name = @n;", ct, ("@n", name)).ConfigureAwait(false);
    }

    private static async Task<int?> CollectionIdAsync(DbConnection c, DbTransaction tx, string name, CancellationToken ct) =>
        await Sql.ScalarAsync(c, tx, "SELECT id FROM collections WHERE name = @n;", ct, ("@n", name)).ConfigureAwait(false) is { } v
            ? Convert.ToInt32(v, CultureInfo.InvariantCulture)
            : null;

    /// <summary>The ID a category name already has in the table (collections or models), or the next free one.</summary>
    private static async Task<int> CategoryIdAsync(DbConnection c, DbTransaction tx, string table, string category, CancellationToken ct)
    {
        // The table name is one of two constants, never input.
        var sqlTable = table == "models" ? "models" : "collections";
        if (await Sql.ScalarAsync(c, tx, $"SELECT category_id FROM {sqlTable} WHERE category_name = @n LIMIT 1;", ct, ("@n", category)).ConfigureAwait(false) is { } known)
            return Convert.ToInt32(known, CultureInfo.InvariantCulture);
        // An empty table gives 1, and IDs 1, 2 and 5 give 6, so gaps are not filled. Nothing
        // reserves the number until the caller inserts its row, so both must happen in the same
        // transaction. Collections and models are numbered separately.
        return (int)await Sql.LongAsync(c, tx, $"SELECT COALESCE(MAX(category_id), 0) + 1 FROM {sqlTable};", ct).ConfigureAwait(false);
    }
}
