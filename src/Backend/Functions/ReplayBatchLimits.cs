namespace Vornak.Backend.Functions;

/// <summary>How large a batch of attempts the service takes; a client splits a longer one into batches within these.</summary>
public static class ReplayBatchLimits
{
    public const int MAX_ATTEMPTS = 50;
    /// <summary>Characters of one attempt's "ReplayString".</summary>
    public const int MAX_REPLAY_TEXT = 64 * 1024;
    /// <summary>UTF-8 bytes of the batch's attempts as JSON.</summary>
    public const int MAX_BATCH_BYTES = 512 * 1024;
}
