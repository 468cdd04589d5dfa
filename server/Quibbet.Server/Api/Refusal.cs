namespace Quibbet.Server.Api;

/// <summary>A request the server turns down: the HTTP status and the reason given to the client.</summary>
public sealed record Refusal(int status, string reason)
{
    public static Refusal Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);

    public static Refusal Unprocessable(string reason) => new(StatusCodes.Status422UnprocessableEntity, reason);

    public static Refusal Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);

    public static Refusal NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
}
