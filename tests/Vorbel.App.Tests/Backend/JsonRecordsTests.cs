/*
 * Pins down how JsonRecords moves data between JSON text and the client's record classes.
 * PopulateObject fills an existing object in place and PopulateList appends to an existing list,
 * so what the target held before matters in both. Neither rolls back: after a JsonException the
 * target keeps what was read up to the error. WriteMap and WriteResults go the other way, and the
 * last test joins both directions. The expected texts are exact, so member order, quoting and
 * nulls are part of the contract.
 */
using Newtonsoft.Json;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>The two readers and the two writers of the backend's documents.</summary>
public class JsonRecordsTests
{
    // ---- object records, read in place ----

    [Fact]
    public void A_sign_in_answer_fills_both_fields_ignores_others_and_a_later_answer_keeps_what_it_lacks()
    {
        var auth = new AuthDataClass.DataClass();

        JsonRecords.PopulateObject("{\"accessToken\":\"t1\",\"tokenType\":\"Bearer\",\"roles\":[\"PUPIL\"]}", auth);
        Assert.Equal(("t1", "Bearer"), (auth.accessToken, auth.tokenType));

        // The same object is filled again. This answer has no tokenType, so Bearer from the first
        // one remains; a caller wanting a clean record has to pass a new object.
        JsonRecords.PopulateObject("{\"accessToken\":\"t2\"}", auth);
        Assert.Equal(("t2", "Bearer"), (auth.accessToken, auth.tokenType));
    }

    [Fact]
    public void Member_names_match_fields_case_sensitively()
    {
        var auth = new AuthDataClass.DataClass { tokenType = "kept" };
        // The two wrongly cased members count as unknown and are skipped, which leaves tokenType
        // at its preset value.
        JsonRecords.PopulateObject("{\"AccessToken\":\"no\",\"TOKENTYPE\":\"no\",\"accessToken\":\"yes\"}", auth);
        Assert.Equal(("yes", "kept"), (auth.accessToken, auth.tokenType));
    }

    /// <summary>
    /// The rows give roles different shapes, from a nested object to a bare null. The reader has to
    /// step over the whole value, however deep, to find the members that follow.
    /// </summary>
    [Theory]
    [InlineData("[{\"role\":\"PUPIL\",\"id\":1},{\"role\":\"X\"}]")]
    [InlineData("{\"deep\":{\"deeper\":[1,2,{\"x\":null}]}}")]
    [InlineData("\"text\"")]
    [InlineData("12.5")]
    [InlineData("null")]
    public void Untyped_fields_are_never_filled_whatever_they_hold(string roles)
    {
        var user = new UserDataClass.DataClass();
        // id and email stand before the skipped members and the names after them, so correct names
        // show that reading resumed at the right place. Doubled braces are literal braces in an
        // interpolated string.
        JsonRecords.PopulateObject($"{{\"id\":12,\"email\":\"anna@iskola.hu\",\"roles\":{roles},\"points\":5,\"scores\":[1],\"school\":{{\"n\":1}},\"modelLists\":[],\"fullName\":\"Kiss Anna\",\"firstName\":\"Anna\",\"lastName\":\"Kiss\"}}", user);

        Assert.Equal((12, "anna@iskola.hu", "Anna", "Kiss", "Kiss Anna"), (user.id, user.email, user.firstName, user.lastName, user.fullName));
        Assert.Null(user.roles);
        Assert.Null(user.points);
        Assert.Null(user.scores);
        Assert.Null(user.school);
        Assert.Null(user.modelLists);
    }

    [Fact]
    public void A_collection_reads_its_models_and_their_categories_in_order()
    {
        var collection = new CollectionDataClass.DataClass();
        // Two members named category are treated differently: the collection's own is skipped and
        // stays null, while the one inside a model is read. The unknown member extra is ignored,
        // and the second model's missing members stay null.
        JsonRecords.PopulateObject("""
            {"id":3,"name":"Epizód","description":"d","size":42,"category":{"id":9,"name":"ignored"},
             "models":[{"id":1,"name":"Szív","description":"A szív","image":"i.png","tag":"heart","category":{"id":2,"name":"Biológia"},"extra":true},
                       {"id":2,"name":"Tüdő","tag":"lung"}]}
            """, collection);

        Assert.Equal((3, "Epizód", "d", 42), (collection.id, collection.name, collection.description, collection.size));
        Assert.Null(collection.category);
        Assert.Equal(["heart", "lung"], collection.models.Select(m => m.tag));
        Assert.Equal((2, "Biológia"), (collection.models[0].category!.id, collection.models[0].category!.name));
        Assert.Equal(("Szív", "A szív", "i.png"), (collection.models[0].name, collection.models[0].description, collection.models[0].image));
        Assert.Null(collection.models[1].category);
        Assert.Null(collection.models[1].description);
    }

    /// <summary>
    /// Besides wrong kinds and an empty text, the rows include a complete object followed by more
    /// text and an object without its closing brace. Both contain a readable accessToken, yet the
    /// read must still fail.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"a text\"")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"accessToken\":\"t\"} trailing")]
    [InlineData("{\"accessToken\":\"t\"")]
    public void A_text_that_is_not_one_json_object_fails_the_object_read(string json)
    {
        var auth = new AuthDataClass.DataClass();
        Assert.ThrowsAny<JsonException>(() => JsonRecords.PopulateObject(json, auth));
    }

    [Fact]
    public void A_member_that_does_not_fit_its_field_fails_and_keeps_what_was_read_before()
    {
        var collection = new CollectionDataClass.DataClass();
        // Members are applied in document order: name is stored, id fails on "three", and size is
        // never reached, so it stays 0 instead of 5.
        var error = Assert.ThrowsAny<JsonException>(() => JsonRecords.PopulateObject("{\"name\":\"first\",\"id\":\"three\",\"size\":5}", collection));
        // The message names the member, which makes a bad answer traceable to its field.
        Assert.Contains("id", error.Message, StringComparison.Ordinal);
        Assert.Equal(("first", 0, 0), (collection.name, collection.id, collection.size));
    }

    /// <summary>
    /// A quoted 7 is accepted like a bare one, and -7.0 is accepted because its fraction is zero;
    /// the next test shows 1.5 refused.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":7}", 7)]
    [InlineData("{\"id\":\"7\"}", 7)]
    [InlineData("{\"id\":-7.0}", -7)]
    public void Integers_read_from_numbers_and_digit_texts(string json, int expected)
    {
        var user = new UserDataClass.DataClass();
        JsonRecords.PopulateObject(json, user);
        Assert.Equal(expected, user.id);
    }

    /// <summary>
    /// 2147483648 is one more than the largest int, 1.5 would lose its fraction, and null has no
    /// int value. Each must fail rather than quietly become another number or 0.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":2147483648}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("{\"id\":null}")]
    public void Integers_that_do_not_fit_fail(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonRecords.PopulateObject(json, new UserDataClass.DataClass()));

    [Fact]
    public void Date_texts_in_object_records_stay_as_sent()
    {
        var user = new UserDataClass.DataClass();
        // Json.NET by default turns ISO date texts into DateTime values while reading, and
        // converting one back to a string could change its form. The field must hold the exact
        // characters sent.
        JsonRecords.PopulateObject("{\"email\":\"2024-05-01T10:00:00Z\"}", user);
        Assert.Equal("2024-05-01T10:00:00Z", user.email);
    }

    // ---- list records, appended ----

    [Fact]
    public void A_question_array_appends_one_record_per_element_in_order()
    {
        var quiz = new QuizDataClass();
        // The numbers in time and points arrive as texts and stay texts. The second answer has no
        // correct member and so reads as false, and the second question leaves its missing members
        // null.
        JsonRecords.PopulateList("""
            [{"id":11,"customId":{"createDate":"2024-05-01T10:00:00","id":42,"quizEndDate":"2024-06-01T00:00:00"},"questionTitle":"Hány?","time":"30","points":"10","prefab":"heart",
              "answers":[{"id":1,"answer":"Egy","correct":true,"votes":3},{"id":2,"answer":"Kettő"}],"undeclared":{"x":1}},
             {"id":12,"questionTitle":"Mi?"}]
            """, quiz.questions);

        Assert.Equal([11, 12], quiz.questions.Select(q => q.id));
        var first = quiz.questions[0];
        Assert.Equal(("Hány?", "30", "10", "heart"), (first.questionTitle, first.time, first.points, first.prefab));
        Assert.Equal((42, "2024-05-01T10:00:00", "2024-06-01T00:00:00"), (first.customId!.id, first.customId.createDate, first.customId.quizEndDate));
        Assert.Equal([true, false], first.answers!.Select(a => a.correct));
        Assert.Equal("Kettő", first.answers![1].answer);
        var second = quiz.questions[1];
        Assert.Null(second.customId);
        Assert.Null(second.answers);
        Assert.Null(second.time);
        Assert.Null(second.points);
    }

    [Fact]
    public void History_and_submission_arrays_append_to_what_the_list_holds()
    {
        var history = new QuizHistoryDataClass();
        // A record already in the list shows that reading appends and does not clear, so loading
        // twice into one list would leave the entries doubled.
        history.quizHistory.Add(new QuizHistoryDataClass.QuizHistory { token = "old" });
        // The milliseconds and the +02:00 offset must survive untouched, since createDate is kept
        // as text.
        JsonRecords.PopulateList("[{\"quizId\":42,\"name\":\"Kvíz\",\"points\":\"10\",\"time\":\"3\",\"createDate\":\"2024-05-01T10:00:00.123+02:00\",\"token\":\"r1\"}]", history.quizHistory);
        Assert.Equal(["old", "r1"], history.quizHistory.Select(h => h.token));
        Assert.Equal("2024-05-01T10:00:00.123+02:00", history.quizHistory[1].createDate);

        var board = new QuizSubmissionDataClass();
        JsonRecords.PopulateList("[{\"name\":\"Anna\",\"points\":\"5\",\"token\":\"a\"},{\"name\":\"Béla\",\"token\":\"b\"}]", board.quizSubmissions);
        Assert.Equal([("Anna", "5"), ("Béla", null)], board.quizSubmissions.Select(s => (s.name, s.points)));
    }

    /// <summary>
    /// The last row is a JSON string whose content looks like an array; it is still a string and
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1}")]
    [InlineData("plain text")]
    [InlineData("42")]
    [InlineData("\"[]\"")]
    public void A_body_that_is_not_an_array_fails_with_the_serializers_error_and_adds_nothing(string json)
    {
        var questions = new List<QuizDataClass.Question>();
        Assert.ThrowsAny<JsonException>(() => JsonRecords.PopulateList(json, questions));
        Assert.Empty(questions);
    }

    [Fact]
    public void An_array_broken_half_way_keeps_the_records_read_before_the_error()
    {
        var questions = new List<QuizDataClass.Question>();
        // Records are added one at a time: the first is in the list when the second fails on "x",
        // and the third is never read. A caller that catches the error is left with a partial
        // list.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.PopulateList("[{\"id\":1},{\"id\":\"x\"},{\"id\":3}]", questions));
        Assert.Equal([1], questions.Select(q => q.id));
    }

    [Fact]
    public void Null_elements_are_not_records_and_are_left_out()
    {
        var questions = new List<QuizDataClass.Question>();
        // Nulls are skipped instead of being added as null or blank records, so code looping over
        // the list needs no null check. The list can therefore be shorter than the array.
        JsonRecords.PopulateList("[null,{\"id\":2},null]", questions);
        Assert.Equal([2], questions.Select(q => q.id));
    }

    // ---- writing ----

    [Fact]
    public void A_rating_map_writes_id_as_a_json_string_then_username()
    {
        var map = new Dictionary<string, string> { ["id"] = 7.ToString(System.Globalization.CultureInfo.InvariantCulture), ["username"] = "Kis \"Pisti\" ő" };
        Assert.Equal("{\"id\":\"7\",\"username\":\"Kis \\\"Pisti\\\" ő\"}", JsonRecords.WriteMap(map));
    }

    [Fact]
    public void An_empty_map_writes_an_empty_object() => Assert.Equal("{}", JsonRecords.WriteMap([]));

    [Fact]
    public void A_result_list_writes_one_compact_object_per_answer_in_field_order()
    {
        var results = new QuizResultDataClass();
        results.quizResult.Add(new QuizResultDataClass.QuestionResult { answerId = 3, points = "10", questionId = 7, quizId = 42, time = "-5", username = "Anna" });
        // Leaves points, time and username unset to show that they are written as null and not
        // omitted, and that a negative answerId passes through as it is.
        results.quizResult.Add(new QuizResultDataClass.QuestionResult { answerId = -1, questionId = 8, quizId = 42 });

        Assert.Equal(
            "[{\"answerId\":3,\"points\":\"10\",\"questionId\":7,\"quizId\":42,\"time\":\"-5\",\"username\":\"Anna\"}," +
            "{\"answerId\":-1,\"points\":null,\"questionId\":8,\"quizId\":42,\"time\":null,\"username\":null}]",
            JsonRecords.WriteResults(results.quizResult));
    }

    [Fact]
    public void An_empty_result_list_writes_an_empty_array() => Assert.Equal("[]", JsonRecords.WriteResults([]));

    [Fact]
    public void A_written_result_list_reads_back_field_for_field()
    {
        var written = new QuizResultDataClass.QuestionResult { answerId = 1, points = "2", questionId = 3, quizId = 4, time = "5", username = "ő" };
        var back = new List<QuizResultDataClass.QuestionResult>();
        JsonRecords.PopulateList(JsonRecords.WriteResults([written]), back);
        // Reading creates a new object, so Equivalent compares the members by value; an equality
        // check would compare references unless the class defines its own.
        Assert.Equivalent(written, Assert.Single(back));
    }
}
