namespace Quibbet.Play.Levels;

/// <summary>One problem of a level file: where it is (file, line and column, counting from 1) and what is wrong.</summary>
public readonly record struct LevelFileError(string file, int line, int column, string message)
{
    public override string ToString() => $"{file}:{line}:{column}: {message}";
}
