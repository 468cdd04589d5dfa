namespace Quibbet.Engine.Animation;

/// <summary>
/// Advances every enabled animator on an active object once a frame, in the order they were
/// enabled, by the scaled frame time or (for <see cref="AnimatorUpdateMode.UnscaledTime"/>) the
/// real frame time. Plugged into the host as a frame system the first time an animator is enabled:
/// it runs after <c>Update</c> and the frame-phase routines, before <c>LateUpdate</c>. An exception
/// from one animator (in an event call) is logged and the others go on.
/// </summary>
/// <remarks>
/// In a host that does not present (<see cref="EngineHost.presents"/> off) only the animators
/// whose clips have events are stepped. The others could only change what their curves write,
/// and curves are for what the player sees (pictures, colours, looks); what the game does at a
/// point of an animation goes through an event.
/// </remarks>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly EngineHost _host;
    private readonly List<Animator?> _animators = [];
    private bool _hasGaps;

    /// <summary>The system of <paramref name="host"/>.</summary>
    public AnimationSystem(EngineHost host)
    {
        _host = host;
    }

    /// <summary>Number of animators the system advances.</summary>
    public int count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators)
            {
                if (a != null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <inheritdoc/>
    public void Frame()
    {
        float scaled = _host.time.deltaTime;
        float unscaled = _host.time.unscaledDeltaTime;
        bool presents = _host.presents;

        // Animators enabled during this pass wait for the next frame; removed ones leave a gap.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var animator = _animators[i];
            if (animator == null || (!presents && !animator.callsMethods))
            {
                continue;
            }

            try
            {
                animator.Update(animator.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }

        if (_hasGaps)
        {
            Compact();
        }
    }

    internal void Add(Animator animator)
    {
        if (animator.systemIndex >= 0)
        {
            return;
        }

        animator.systemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        int i = animator.systemIndex;
        if (i < 0 || i >= _animators.Count || !ReferenceEquals(_animators[i], animator))
        {
            return;
        }

        _animators[i] = null;
        animator.systemIndex = -1;
        _hasGaps = true;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _animators.Count; read++)
        {
            var a = _animators[read];
            if (a != null)
            {
                a.systemIndex = write;
                _animators[write++] = a;
            }
        }

        _animators.RemoveRange(write, _animators.Count - write);
        _hasGaps = false;
    }
}
