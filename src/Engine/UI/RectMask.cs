namespace Quibbet.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle: parts outside are neither drawn nor hit by the
/// pointer (a scroll view's viewport). The clip is the axis-aligned world rectangle around it;
/// nested masks intersect.
/// </summary>
public sealed class RectMask : Behaviour
{
}
