namespace Quibbet.Tests.Progress;

/// <summary>The ways a record file can be bad on disk.</summary>
public enum RecordFileDamage
{
    Missing,
    Empty,
    Truncated,
    RandomBytes,
    WrongVersion,
    WrongChecksum,
    Huge,
}
