namespace Quibbet.Engine.Animation;

/// <summary>Where <see cref="AnimatorPlayback"/> delivers the events its clips pass.</summary>
internal interface IAnimationEventReceiver
{
    /// <summary>
    /// Delivers event <paramref name="eventIndex"/> of the clip at <paramref name="clipIndex"/> in
    /// the controller's clip list. Returns false to stop delivering this step (the animator was
    /// disabled or destroyed by the call).
    /// </summary>
    bool Deliver(int clipIndex, int eventIndex);
}
