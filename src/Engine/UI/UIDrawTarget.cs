using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>
/// Where a canvas's graphics go this frame: the draw list, the map from the UI's world space
/// (screen pixels) into the list's space (itself for overlays, the camera's world for camera
/// canvases), and the sorting values of the canvas.
/// </summary>
public readonly record struct UIDrawTarget(DrawList list, Matrix3x2 toTarget, int sortingLayer, int sortingOrder, float depth);
