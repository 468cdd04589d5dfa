namespace Quibbet.Engine.Rendering;

/// <summary>
/// A run of consecutive sorted draw commands that share texture, material and font, drawn with one
/// state change: [<see cref="start"/>, start + <see cref="count"/>) of the draw order (<see cref="DrawList.GetSorted"/>).
/// </summary>
public readonly record struct DrawBatch(int start, int count, Texture? texture, Material? material, Font? font);
