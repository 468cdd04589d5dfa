using Quibbet.Flow;

namespace Quibbet.Play.Levels;

/// <summary>
/// A piece's own turning, as a level file's <c>turning</c> entry gives it: the way it turns
/// (<c>rotateLeft</c> counter-clockwise, <c>rotateRight</c> clockwise; <c>stationary</c> is
/// refused, since a turning piece with it would still turn clockwise) and its speed in degrees per
/// physics step.
/// </summary>
public sealed record PieceTurning(DataManager.Rotation state, float rotationSpeed);
