using Vorbel.Engine;

/// <summary>The notices of the results screens.</summary>
internal static class ResultsNotices
{
    /// <summary>
    /// The unexpected-failure notice. The progress notice of the flow is closed first, so that
    /// whatever the windows' grouping, closing this notice leaves nothing on screen.
    /// </summary>
    public static void ShowFailure(UISystem? ui) => Show(ui, ResultsTexts.FailureTitle, ResultsTexts.FailureBody);

    /// <summary>A plain information notice in place of the flow's progress notice.</summary>
    public static void Show(UISystem? ui, string title, string body)
    {
        if (ui is null) return;
        try
        {
            ui.CloseModal();
            ui.ShowInfoModal(title, body);
        }
        catch (Exception ex)
        {
            EngineHost.RecordError(ex);
        }
    }
}
