using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Vorbel.Server.Api;

// The documents of the app's wire contract. Member names come out in camelCase,
// in the order the app reads and writes them.

internal sealed record AuthResponse(string AccessToken, string TokenType);

internal sealed record RoleDto(int Id, string Name);

internal sealed record UserResponse(
    int Id,
    string Email,
    string FirstName,
    string LastName,
    int Points,
    RoleDto[] Roles,
    string[] ModelLists,
    string? School,
    int[] Scores,
    string FullName);

internal sealed record CategoryDto(int Id, string Name);

internal sealed record ModelDto(int Id, string Name, string Description, string Image, string Tag, CategoryDto Category);

internal sealed record CollectionDto(int Id, string Name, string Description, int Size, CategoryDto Category, ModelDto[] Models);

internal sealed record CustomIdDto(string CreateDate, int Id, string? QuizEndDate);

internal sealed record AnswerDto(int Id, string Answer, bool Correct);

internal sealed record QuestionDto(int Id, CustomIdDto CustomId, string QuestionTitle, AnswerDto[] Answers, string Time, string Points, string Prefab);

// History records (quizId, name, points, time, createDate, token) and submission records (name, points, time,
// createDate, token) are written row by row by JsonRows, straight from the database.

internal sealed record SubmitResponse(string? Token, string Points, int Records);

internal sealed record RatingResponse(int Likes, int Dislikes);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AuthResponse))]
[JsonSerializable(typeof(UserResponse))]
[JsonSerializable(typeof(CollectionDto))]
[JsonSerializable(typeof(QuestionDto[]))]
[JsonSerializable(typeof(SubmitResponse))]
[JsonSerializable(typeof(RatingResponse))]
internal sealed partial class WireJson : JsonSerializerContext
{
    /// <summary>The context used for every answer: camelCase, non-ASCII letters written as they are (HTML-sensitive characters still escaped).</summary>
    public static WireJson Wire { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = false,
    });
}
