namespace Vornak.Maps;

/// <summary>One attempt of a map in the player's statistics.</summary>
public sealed class MapScore : IComparable<MapScore>
{
    /// <summary>The attempt's duration as its replay recorded it, in seconds.</summary>
    public float Duration { get; set; }
    public int Moves { get; set; }
    /// <summary>Stars: 1 to 3 for a completion, 0 for a failure.</summary>
    public int Score { get; set; }
    public bool Succeded { get; set; }
    /// <summary>When the attempt was scored, local time.</summary>
    public DateTime Time { get; set; }

    /// <summary>
    /// Negative when this attempt is better: a completion beats a failure; between completions fewer
    /// moves, then the shorter duration. Two failures are equal; score and time are not compared.
    /// </summary>
    public int CompareTo(MapScore? other)
    {
        if (other is null) return -1;
        if (!Succeded) return other.Succeded ? 1 : 0;
        if (!other.Succeded) return -1;
        int moves = Moves.CompareTo(other.Moves);
        return moves != 0 ? moves : Duration.CompareTo(other.Duration);
    }

    /// <summary>The better of two; a tie keeps <paramref name="a"/>.</summary>
    public static MapScore GetBestOf(MapScore a, MapScore b) => a.CompareTo(b) <= 0 ? a : b;
}
