namespace Vornak.Backend.Rules;

/// <summary>Who makes a call, as the service established it from the bearer token; never from the request body.</summary>
public sealed record Caller(string? Uid, string? SessionId, bool Admin)
{
    public static readonly Caller Anonymous = new(null, null, false);

    public bool SignedIn => Uid is not null;

    public string RequireUid() =>
        Uid ?? throw ServiceException.Unauthenticated("You must be signed in.");
}
