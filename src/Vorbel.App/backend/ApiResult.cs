/// <summary>
/// What several backend operations hand back: the HTTP status code and the body text, which is the
/// whole body when the status is exactly 200 and empty for every other status (the body is then not read).
/// </summary>
public readonly record struct ApiResult(int StatusCode, string Body);
