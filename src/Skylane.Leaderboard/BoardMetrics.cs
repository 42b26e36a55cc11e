namespace Skylane.Leaderboard;

/// <summary>
/// Where the service reports what it does: requests, uploads, refusals by reason, board rebuilds and database
/// calls. This base reports nowhere (the game's local board); the standalone service publishes them on "/metrics".
/// Every value passed is one of a few fixed texts, never a name or a code.
/// </summary>
internal class BoardMetrics
{
    /// <summary>A protocol request answered: <paramref name="kind"/> is "board", "upload" or "other".</summary>
    public virtual void Request(string kind, int status)
    {
    }

    /// <summary>Uploads a committed batch held: new bests stored, and entries kept because they were not better.</summary>
    public virtual void Uploads(int stored, int kept)
    {
    }

    public virtual void Refusal(string reason)
    {
    }

    public virtual void Rebuild(bool ok)
    {
    }

    public virtual void DatabaseCall(string operation, TimeSpan took, bool ok)
    {
    }
}
