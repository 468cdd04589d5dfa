/*
 * Hands each read and write to the two delegates given at construction, so both must use exactly
 * the given number of channels, counted from the caller's offset.
 */
namespace Quibbet.Engine.Animation;

/// <summary>A <see cref="PropertyAccessor"/> made of two compiled expressions.</summary>
internal sealed class CompiledPropertyAccessor(int channels, Action<object, float[], int> reader, Action<object, float[], int> writer)
    : PropertyAccessor
{
    public override int channels { get; } = channels;

    public override void Read(object target, float[] values, int offset) => reader(target, values, offset);

    public override void Write(object target, float[] values, int offset) => writer(target, values, offset);
}
