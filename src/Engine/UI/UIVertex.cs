using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>One corner of UI geometry: position in the graphic's local space (y up) and texture coordinate.</summary>
public record struct UIVertex(Vector2 position, Vector2 uv);
