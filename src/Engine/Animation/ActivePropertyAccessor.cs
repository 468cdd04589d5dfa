namespace Quibbet.Engine.Animation;

/// <summary>Animates a scene object's active flag: on at a value of at least 0.5.</summary>
internal sealed class ActivePropertyAccessor : PropertyAccessor
{
    public override int channels => 1;

    public override void Read(object target, float[] values, int offset) =>
        values[offset] = ((GameObject)target).activeSelf ? 1f : 0f;

    public override void Write(object target, float[] values, int offset)
    {
        var go = (GameObject)target;
        bool on = values[offset] >= AnimationClipCurve.FlagThreshold;
        if (go.activeSelf != on)
        {
            go.SetActive(on);
        }
    }
}
