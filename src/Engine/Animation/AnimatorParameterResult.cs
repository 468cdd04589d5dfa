namespace Quibbet.Engine.Animation;

/// <summary>Outcome of reading or writing an animator parameter by id.</summary>
internal enum AnimatorParameterResult
{
    Done,
    Missing,
    WrongType,
}
