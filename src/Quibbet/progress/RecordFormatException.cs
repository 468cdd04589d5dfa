namespace Quibbet.Progress;

/// <summary>A record file's bytes are not a record this game can read: damaged, cut short, of another kind or version.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException()
    {
    }

    public RecordFormatException(string message)
        : base(message)
    {
    }

    public RecordFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
