/// <summary>
/// Holder of the current collection description: absent until the first one arrives, then replaced by
/// a fresh record at each collection download. Main thread only.
/// </summary>
public static class CollectionDataClass
{
    public static DataClass? collectionDataClass;

    public static void Reset() => collectionDataClass = null;

    /// <summary>A collection description; an <see cref="id"/> of 3 marks the episode collection.</summary>
    public class DataClass
    {
        public int id;
        public string? name;
        public string? description;
        public int size;
        public object? category;
        public List<Model> models = [];
    }

    /// <summary>One model of a collection; <see cref="tag"/> is its key on the stage.</summary>
    public class Model
    {
        public int id;
        public string? name;
        public string? description;
        public string? image;
        public string? tag;
        public Category? category;
    }

    public class Category
    {
        public int id;
        public string? name;
    }
}
