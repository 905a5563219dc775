using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>Names that look blank on a leaderboard, or that turn the text around them, are refused like other bad names.</summary>
public abstract class NameTests(SeededServer fx)
{
    public static TheoryData<string> RefusedNames => new()
    {
        "\u200B",              // zero-width space
        "\u2060\u2060",        // word joiners
        "\uFEFF",              // zero-width no-break space (byte order mark)
        "\u202E",              // right-to-left override alone
        "\u3164",              // Hangul filler
        "\u2800\u2800",        // blank Braille pattern
        "\u115F\u1160",        // Hangul choseong and jungseong fillers
        "\uFFA0",              // halfwidth Hangul filler
        "\u200C\u200D \u00A0", // zero-width non-joiner and joiner, blanks
        "\u180E\u2061",        // Mongolian vowel separator, function application
        "\u0301\u0308",        // combining marks with nothing to combine with
        "...!?",               // no letter or digit
        "Anna\u202E",          // a visible name with a right-to-left override
        "\u2066Béla\u2069",    // isolates around a name
        "Kata\u200F",          // right-to-left mark
        "\u061CZsófi",         // Arabic letter mark
    };

    public static TheoryData<string> AcceptedNames => new()
    {
        "Anna",
        "Ádám Ő.",
        "7",
        "李",
        "Zoé 😀",
        "Kis\u200BPisti",      // an invisible character inside a visible name is kept as typed
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task An_invisible_or_direction_changing_name_gets_400_on_submit_and_rating_and_stores_nothing(string name)
    {
        var before = fx.Db.Snapshot();
        var c = fx.Client();
        using var submit = await c.PostJsonAsync("api/quiz/submit/", "[" + Api.Record(112, "10", 11, 1001, "5", name) + "]");
        Assert.Equal(HttpStatusCode.BadRequest, submit.StatusCode);
        foreach (var path in new[] { "like-quiz", "dislike-question" })
        {
            var id = path == "like-quiz" ? "1001" : "11";
            using var rate = await c.PostJsonAsync("api/quiz/" + path, JsonSerializer.Serialize(new { id, username = name }));
            Assert.Equal(HttpStatusCode.BadRequest, rate.StatusCode);
        }
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Theory]
    [MemberData(nameof(AcceptedNames))]
    public async Task A_name_with_a_visible_letter_or_digit_is_stored_exactly_as_sent(string name)
    {
        const string count = "SELECT COUNT(*) FROM runs WHERE username = $n;";
        var before = fx.Db.Count(count, ("$n", name));
        using var submit = await fx.Client().PostJsonAsync("api/quiz/submit/", "[" + Api.Record(112, "10", 11, 1001, "5", name) + "]");
        Assert.Equal(HttpStatusCode.OK, submit.StatusCode);
        Assert.Equal(before + 1, fx.Db.Count(count, ("$n", name)));
    }
}
