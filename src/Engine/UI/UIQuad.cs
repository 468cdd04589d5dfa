using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// One textured quadrilateral of UI geometry in the graphic's local space (y up), in the form the
/// draw list takes: corners <see cref="p0"/> … <see cref="p3"/> show the texture corners
/// (uvMin.x, uvMin.y), (uvMax.x, uvMin.y), (uvMax.x, uvMax.y), (uvMin.x, uvMax.y), drawn as the
/// triangles p3 p0 p1 and p3 p1 p2 (the desktop backend's split). A triangle is a quad with one
/// corner folded onto p1.
/// </summary>
public record struct UIQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax);
