namespace Vorbel.Analytics;

/// <summary>Carries the model watch time from the model stage to its report; outlives scene loads.</summary>
public class AnalyitcsDataClass
{
    public static DataClass analyitcsDataClass = new();

    public class DataClass
    {
        /// <summary>Whole seconds the model on display was watched; cleared by the report.</summary>
        public int modelWatchTime;
    }
}
