using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Editor;
using Vornak.Maps;

namespace Vornak.Cloud;

/// <summary>The editor's maps on the service, through the backend component.</summary>
public sealed class CloudMapStore(FirebaseUtils backend) : IEditorMapStore
{
    public void WriteMap(Map map, Action<SaveResult> done)
    {
        // the editor keeps its own record of what it sent: the map stays as it is unless the write succeeds
        backend.CommitMap(map, r =>
        {
            if (r.Ok) backend.CleanMapAfterWrite(map);
            done(Outcome(r));
        });
    }

    public void UpdateMap(Map map, IReadOnlyList<string> fields, Action<SaveResult> done) =>
        backend.UpdateMapFields(map, fields, null, r => done(Outcome(r)));

    /// <summary>How a write ended, as the editor tells the player.</summary>
    public static SaveResult Outcome<T>(Result<T> r) => r.Ok ? SaveResult.Saved : r.Code switch
    {
        ErrorCode.UNAUTHENTICATED => new SaveResult(SaveOutcome.SIGNED_OUT),
        ErrorCode.UNAVAILABLE or ErrorCode.CANCELLED or ErrorCode.BAD_ANSWER => new SaveResult(SaveOutcome.UNREACHABLE, r.Message),
        _ => new SaveResult(SaveOutcome.REFUSED, r.Message),
    };
}
