namespace Vorbel.Server.Tests;

/// <summary>
/// The seeded quizzes as a child meets them: the first tap locks a question's answers, so a
/// question with more than one right answer must ask for one of them, never for two or all.
/// </summary>
public sealed class SeedQuestionTests(SeededServer fx) : IClassFixture<SeededServer>
{
    private static readonly string[] AsksForSeveral = ["két jó", "két választ", "több jó", "mindet", "összes jó", "jelöld be mindkettőt"];

    [Theory]
    [InlineData(1000)]
    [InlineData(1001)]
    [InlineData(1002)]
    public async Task A_seeded_question_with_several_right_answers_asks_for_one_of_them(int quizId)
    {
        var questions = (await fx.Client().GetJsonAsync($"api/quiz/get-question/{quizId}")).EnumerateArray().ToList();
        Assert.NotEmpty(questions);
        foreach (var q in questions)
        {
            var title = q.GetProperty("questionTitle").GetString() ?? "";
            Assert.DoesNotContain(AsksForSeveral, phrase => title.Contains(phrase, StringComparison.OrdinalIgnoreCase));
            var right = q.GetProperty("answers").EnumerateArray().Count(a => a.GetProperty("correct").GetBoolean());
            if (right > 1) Assert.Contains("egyet", title, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public async Task The_rolling_question_asks_for_one_answer_and_either_solid_that_rolls_earns_its_points()
    {
        var questions = (await fx.Client().GetJsonAsync("api/quiz/get-question/1001")).EnumerateArray().ToList();
        var rolling = questions.Single(q => q.GetProperty("prefab").GetString() == "henger");
        Assert.Equal("Melyik test tud gurulni? Válassz egyet!", rolling.GetProperty("questionTitle").GetString());
        Assert.Equal(["Henger", "Gömb"], rolling.GetProperty("answers").EnumerateArray()
            .Where(a => a.GetProperty("correct").GetBoolean()).Select(a => a.GetProperty("answer").GetString()));
    }
}
