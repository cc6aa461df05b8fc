namespace Vornak.Backend;

/// <summary>What went wrong with a call, in words a transport can map to a status.</summary>
public enum ErrorCode
{
    INVALID_ARGUMENT,
    UNAUTHENTICATED,
    PERMISSION_DENIED,
    NOT_FOUND,
    ALREADY_EXISTS,
    FAILED_PRECONDITION,
    TOO_LARGE,
    RESOURCE_EXHAUSTED,
    UNAVAILABLE,
    CANCELLED,
    /// <summary>The answer was missing or malformed (a client-side verdict on a reply).</summary>
    BAD_ANSWER,
    INTERNAL,
}

/// <summary>A refusal or failure of the service, with a message meant for logs and form errors.</summary>
public sealed class ServiceException(ErrorCode code, string message) : Exception(message)
{
    public ErrorCode Code { get; } = code;

    public static int StatusOf(ErrorCode code) => code switch
    {
        ErrorCode.INVALID_ARGUMENT => 400,
        ErrorCode.UNAUTHENTICATED => 401,
        ErrorCode.PERMISSION_DENIED => 403,
        ErrorCode.NOT_FOUND => 404,
        ErrorCode.ALREADY_EXISTS => 409,
        ErrorCode.FAILED_PRECONDITION => 409,
        ErrorCode.TOO_LARGE => 413,
        ErrorCode.RESOURCE_EXHAUSTED => 429,
        ErrorCode.UNAVAILABLE => 503,
        ErrorCode.CANCELLED => 499,
        ErrorCode.BAD_ANSWER => 502,
        _ => 500,
    };

    public static ServiceException Invalid(string message) => new(ErrorCode.INVALID_ARGUMENT, message);
    public static ServiceException Denied(string message) => new(ErrorCode.PERMISSION_DENIED, message);
    public static ServiceException Unauthenticated(string message) => new(ErrorCode.UNAUTHENTICATED, message);
    public static ServiceException NotFound(string message) => new(ErrorCode.NOT_FOUND, message);
}
