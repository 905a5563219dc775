using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Vorbel.Server.Api;

// The documents of the wire contract (specification Part 2.2). Member names come out in camelCase,
// in the order the specification lists them.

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

internal sealed record HistoryDto(int QuizId, string Name, string Points, string Time, string CreateDate, string Token);

internal sealed record SubmissionDto(string Name, string Points, string Time, string CreateDate, string Token);

internal sealed record SubmitResponse(string? Token, string Points, int Records);

internal sealed record RatingResponse(int Likes, int Dislikes);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AuthResponse))]
[JsonSerializable(typeof(UserResponse))]
[JsonSerializable(typeof(CollectionDto))]
[JsonSerializable(typeof(QuestionDto[]))]
[JsonSerializable(typeof(List<HistoryDto>))]
[JsonSerializable(typeof(List<SubmissionDto>))]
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
