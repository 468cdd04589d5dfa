namespace Quibbet.Server.Storage;

/// <summary>What storing a run came to: its id (0 for a duplicate), whether it was a repeat, and whether it became the player's best.</summary>
public readonly record struct RecordOutcome(long run, bool duplicate, bool best);
