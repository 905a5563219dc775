/*
 * Flat, read-only carriers for one load of the published content: the rows point to each other
 * only by ID (an answer by QuestionId, a question by QuizId, a model by CollectionId), so whoever
 * reads them joins the lists itself and depends on their stored order.
 */
namespace Vorbel.Server.Data;

internal sealed record AnswerRow(int Id, int QuestionId, string Text, bool Correct);

internal sealed record QuestionRow(int Id, int QuizId, int Position, string Title, int TimeSeconds, int Points, string Prefab);

internal sealed record QuizRow(int Id, string Name, string CreateDate, string? EndDate, bool Closed);

internal sealed record ModelRow(int Id, int CollectionId, string Name, string Description, string Image, string Tag, int CategoryId, string CategoryName);

internal sealed record CollectionRow(int Id, string Name, string Description, int Size, int CategoryId, string CategoryName);

/// <summary>The published content as stored, each list in display order (answers and questions by position, models by position).</summary>
internal sealed record CatalogRows(
    string Version,
    IReadOnlyList<AnswerRow> Answers,
    IReadOnlyList<QuestionRow> Questions,
    IReadOnlyList<QuizRow> Quizzes,
    IReadOnlyList<ModelRow> Models,
    IReadOnlyList<CollectionRow> Collections);
