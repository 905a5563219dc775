using Vorbel.Analytics;
using Vorbel.Engine;

/// <summary>
/// The guest quiz set-up: the child's name and age. Going on reports the age, marks the set-up as
/// done (so the guest quiz opens directly next time) and loads the guest quiz scene. Main thread only.
/// </summary>
public class GuestSetupForm : Component
{
    public const string MissingAgeTitle = "Hány éves vagy?";
    public const string MissingAgeBody = "Kérlek válaszd ki, hány éves vagy.";

    public InputField? nameField;

    /// <summary>The label that shows the chosen age; its text is what the age report sends.</summary>
    public Label? kidAge;

    /// <summary>The age buttons, in the order of <see cref="ages"/>.</summary>
    public List<Button> ageButtons = [];
    public List<int> ages = [];
    public Color ageColor;
    public Color chosenAgeColor;
    public UISystem? _UISystem;
    public AnalyticsController? _AnalyticsController;
    public PrefsController? _PrefsController;

    private int? chosenAge;

    /// <summary>The age the child picked, or null before any pick.</summary>
    public int? ChosenAge => chosenAge;

    public void ChooseAge(int age)
    {
        chosenAge = age;
        if (kidAge is not null) kidAge.Text = QuizNumbers.Text(age);
        for (var i = 0; i < ageButtons.Count && i < ages.Count; i++)
            ageButtons[i].BackgroundColor = ages[i] == age ? chosenAgeColor : ageColor;
    }

    public void Continue()
    {
        if (string.IsNullOrWhiteSpace(nameField?.Text))
        {
            _UISystem?.ShowInfoModal(QuizTexts.MissingNameTitle, QuizTexts.MissingNameBody);
            return;
        }
        if (chosenAge is null || kidAge is null)
        {
            _UISystem?.ShowInfoModal(MissingAgeTitle, MissingAgeBody);
            return;
        }
        _AnalyticsController?.ReportGuestSetupKidAge(kidAge);
        _PrefsController?.SetGuestQuizSetupDone();
        GuestPlayer.Of(Host).Name = nameField!.Text;
        _UISystem?.LoadScene(UISystem.GuestQuizSceneIndex);
    }
}
