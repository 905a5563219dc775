namespace Vorbel.Content.Collections;

/// <summary>A collection source breaks a rule. The message names the file and the problem; nothing was written.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string file, string problem) : base(file + ": " + problem)
    {
        File = file;
        Problem = problem;
    }

    public ContentBuildException(string file, string problem, Exception inner) : base(file + ": " + problem, inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file at fault, relative to the source folder.</summary>
    public string File { get; }

    public string Problem { get; }
}
