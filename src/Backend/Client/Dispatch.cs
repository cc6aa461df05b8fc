namespace Vornak.Backend.Client;

/// <summary>Where the client hands results to the caller: the game passes its main-thread dispatcher.</summary>
public interface IDispatcher
{
    void Post(Action action);
}

/// <summary>The outcome of a call: a value, or the error code and message of a refusal or failure.</summary>
public readonly record struct Result<T>(bool Ok, T? Value, ErrorCode Code, string Message)
{
    public static Result<T> Success(T value) => new(true, value, default, "");
    public static Result<T> Failure(ErrorCode code, string message) => new(false, default, code, message);
    public static Result<T> Failure(ServiceException e) => new(false, default, e.Code, e.Message);
}
