/*
 * Ties the shared layout of a controller to the scene objects of one animator, so that later steps
 * work by array index alone. Bind resolves paths and event receivers once, keeping the targets in
 * the order of the layout's properties and the event slots in the order of the compiled clips; the
 * indexes used later are only valid for that same layout and controller. In a step, the animator
 * passes clip events on to Deliver while the playback advances, then calls Apply for the pose.
 * Apply reuses the same buffers and stamps on each call, so nothing in them is meaningful between
 * calls except the stamp counter.
 */
namespace Quibbet.Engine.Animation;

/// <summary>
/// One animator's hold on its scene: the object or component each animated member lives on, the
/// components each clip event calls, and the buffers a pose is mixed in. Made when the animator
/// binds; applying a pose afterwards only runs compiled accessors over these arrays.
/// </summary>
internal sealed class AnimatorBinding
{
    private readonly AnimatorBindingLayout _layout;
    /// <summary>
    /// Parallel to the layout's properties; null where the object or component was not found, which
    /// makes the pose code skip that property.
    /// </summary>
    private readonly EngineObject?[] _targets;
    /// <summary>
    /// Indexed by channel, not by property: a property owns the run of channels beginning at its
    /// offset. This buffer holds the pose that gets written; the second one is used only in a
    /// cross-fade.
    /// </summary>
    private readonly float[] _a;
    private readonly float[] _b;
    /// <summary>
    /// A property is already in the touched list of this blend when its stamp equals the current
    /// stamp value, so the array need not be cleared on each call.
    /// </summary>
    private readonly int[] _stamp;
    private readonly int[] _touched;
    /// <summary>
    /// First event slot of each clip. A slot then gives a start and a count into the three parallel
    /// arrays of receivers, invokers and events.
    /// </summary>
    private readonly int[] _clipEventBase;
    private readonly int[] _eventStart;
    private readonly int[] _eventCount;
    private readonly Component[] _receivers;
    private readonly EventInvoker[] _invokers;
    private readonly AnimationEvent[] _events;
    private int _stampValue;

    private AnimatorBinding(
        AnimatorBindingLayout layout,
        EngineObject?[] targets,
        int[] clipEventBase,
        int[] eventStart,
        int[] eventCount,
        Component[] receivers,
        EventInvoker[] invokers,
        AnimationEvent[] events)
    {
        _layout = layout;
        _targets = targets;
        _a = new float[layout.channelCount];
        _b = new float[layout.channelCount];
        _stamp = new int[layout.properties.Length];
        _touched = new int[layout.properties.Length];
        _clipEventBase = clipEventBase;
        _eventStart = eventStart;
        _eventCount = eventCount;
        _receivers = receivers;
        _invokers = invokers;
        _events = events;
    }

    /// <summary>Binds <paramref name="animator"/>'s controller to its object; <paramref name="problems"/> gets what could not be bound.</summary>
    public static AnimatorBinding Bind(Animator animator, AnimatorController.Compiled compiled, AnimatorBindingLayout layout, List<string> problems)
    {
        var root = animator.gameObject;
        var targets = new EngineObject?[layout.properties.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            var p = layout.properties[i];
            // An empty path means the animator's own object; other paths are looked up from its
            // transform.
            var at = p.path.Length == 0 ? root.transform : root.transform.Find(p.path);
            if (at == null)
            {
                problems.Add($"no object at '{p.path}' for '{p.member}' of {p.type.Name}");
                continue;
            }

            // GameObject is not a component, so GetComponent could not supply it and the object
            // itself becomes the target.
            targets[i] = p.type == typeof(GameObject) ? at.gameObject : at.gameObject.GetComponent(p.type);
            if (targets[i] == null)
            {
                problems.Add($"no {p.type.Name} on '{at.gameObject.name}' for '{p.member}'");
            }
        }

        var components = new List<Component>();
        // Only components on the animator's own object are collected, so events do not reach
        // children, unlike curves.
        root.GetComponents(components);
        var clipEventBase = new int[compiled.clips.Length];
        var eventStart = new List<int>();
        var eventCount = new List<int>();
        var receivers = new List<Component>();
        var invokers = new List<EventInvoker>();
        var events = new List<AnimationEvent>();
        for (int c = 0; c < compiled.clips.Length; c++)
        {
            var clip = compiled.clips[c];
            // Taken before the clip's events are added: clips with 2, 0 and 3 events get bases 0,
            // 2 and 2.
            clipEventBase[c] = eventStart.Count;
            foreach (var ev in clip.events)
            {
                eventStart.Add(receivers.Count);
                foreach (var component in components)
                {
                    var invoker = EventInvoker.Get(component.GetType(), ev.functionName);
                    if (invoker != null)
                    {
                        receivers.Add(component);
                        invokers.Add(invoker);
                        events.Add(ev);
                    }
                }

                // Receivers added since this event's start. An event nobody handles keeps a slot
                // with count 0, so the slots of later events stay aligned.
                int count = receivers.Count - eventStart[^1];
                eventCount.Add(count);
                if (count == 0)
                {
                    problems.Add($"event '{ev.functionName}' at {ev.time} s of clip '{clip.name}' has no receiver: no component on '{root.name}' has a method '{ev.functionName}' taking nothing, an int, float, string, bool or AnimationEvent");
                }
            }
        }

        return new AnimatorBinding(layout, targets, clipEventBase, eventStart.ToArray(), eventCount.ToArray(), receivers.ToArray(), invokers.ToArray(), events.ToArray());
    }

    /// <summary>Writes the playback's pose: its clip, or during a cross-fade the blend of both clips.</summary>
    public void Apply(AnimatorPlayback playback)
    {
        int clipA = playback.currentClip;
        bool blending = playback.isInTransition;
        int clipB = blending ? playback.nextClip : -1;
        // Past this point a plain pose has a valid clip A, while a cross-fade may lack one of the
        // two clips, hence the separate checks below.
        if (clipA < 0 && clipB < 0)
        {
            return;
        }

        if (!blending)
        {
            ApplySingle(_layout.clips[clipA], playback.currentClipTime);
            return;
        }

        // Cross-fade: start both poses from the members' current values, so that a member only one
        // clip drives blends from (or towards) where it is, then mix by the fade's weight.
        if (++_stampValue == int.MaxValue)
        {
            // Old stamps must go before the counter restarts at 1, or a leftover one could match a
            // later value and drop its property from the blend.
            Array.Clear(_stamp);
            _stampValue = 1;
        }

        int touched = 0;
        if (clipA >= 0)
        {
            touched = Collect(_layout.clips[clipA].properties, touched);
        }

        if (clipB >= 0)
        {
            touched = Collect(_layout.clips[clipB].properties, touched);
        }

        var properties = _layout.properties;
        for (int i = 0; i < touched; i++)
        {
            int p = _touched[i];
            var target = _targets[p];
            if (target == null || target.isDestroyed)
            {
                continue;
            }

            ref readonly var prop = ref properties[p];
            prop.accessor.Read(target, _a, prop.offset);
            // With both buffers equal at first, a channel that neither clip samples comes out of
            // the mix unchanged.
            Array.Copy(_a, prop.offset, _b, prop.offset, prop.accessor.channels);
        }

        if (clipA >= 0)
        {
            Sample(_layout.clips[clipA], playback.currentClipTime, _a);
        }

        if (clipB >= 0)
        {
            Sample(_layout.clips[clipB], playback.nextClipTime, _b);
        }

        float w = playback.transitionWeight;
        for (int i = 0; i < touched; i++)
        {
            int p = _touched[i];
            var target = _targets[p];
            if (target == null || target.isDestroyed)
            {
                continue;
            }

            ref readonly var prop = ref properties[p];
            int end = prop.offset + prop.accessor.channels;
            for (int ch = prop.offset; ch < end; ch++)
            {
                // For a channel at 4 that only clip B drives, to 10, a weight of 0.25 gives 4 +
                // (10 - 4) * 0.25 = 5.5.
                _a[ch] += (_b[ch] - _a[ch]) * w;
            }

            prop.accessor.Write(target, _a, prop.offset);
        }
    }

    /// <summary>The common case: one clip, no cross-fade.</summary>
    private void ApplySingle(AnimatorBindingLayout.ClipLayout clip, float time)
    {
        var properties = _layout.properties;
        var owned = clip.properties;
        var full = clip.fullyDriven;
        // Write stores all channels of a property, so those this clip does not drive are read
        // first to be written back as they were. The loop ends at once when the clip drives
        // everything it touches.
        for (int i = 0; i < owned.Length && !clip.drivesAllChannels; i++)
        {
            int p = owned[i];
            var target = _targets[p];
            if (target != null && !full[p] && !target.isDestroyed)
            {
                ref readonly var prop = ref properties[p];
                prop.accessor.Read(target, _a, prop.offset);
            }
        }

        Sample(clip, time, _a);
        for (int i = 0; i < owned.Length; i++)
        {
            int p = owned[i];
            var target = _targets[p];
            if (target == null || target.isDestroyed)
            {
                continue;
            }

            ref readonly var prop = ref properties[p];
            prop.accessor.Write(target, _a, prop.offset);
        }
    }

    /// <summary>Calls event <paramref name="eventIndex"/> of clip <paramref name="clipIndex"/> on its receivers.</summary>
    public void Deliver(int clipIndex, int eventIndex)
    {
        // With bases 0, 2 and 2, event 1 of clip 2 is slot 3.
        int slot = _clipEventBase[clipIndex] + eventIndex;
        int start = _eventStart[slot];
        int end = start + _eventCount[slot];
        for (int i = start; i < end; i++)
        {
            var receiver = _receivers[i];
            // Checked for each receiver, since an earlier call in this loop may have destroyed it.
            if (receiver.isDestroyed)
            {
                continue;
            }

            try
            {
                _invokers[i].Invoke(receiver, _events[i]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A throwing receiver is logged and the remaining receivers still get the event.
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Appends the properties not yet stamped in this blend and returns the new count. Lists 0, 2
    /// and then 2, 3 leave 0, 2, 3 and return 3, so the touched array cannot overflow.
    /// </summary>
    private int Collect(int[] properties, int touched)
    {
        foreach (int p in properties)
        {
            if (_stamp[p] != _stampValue)
            {
                _stamp[p] = _stampValue;
                _touched[touched++] = p;
            }
        }

        return touched;
    }

    /// <summary>
    /// Overwrites only the channels the clip's curves feed; the others keep what the caller read
    /// into the buffer. Curves that could not be bound have channel -1 and are skipped.
    /// </summary>
    private static void Sample(AnimatorBindingLayout.ClipLayout clip, float time, float[] buffer)
    {
        var curves = clip.curves;
        var channels = clip.curveChannel;
        for (int k = 0; k < curves.Length; k++)
        {
            int ch = channels[k];
            if (ch >= 0)
            {
                buffer[ch] = curves[k].Evaluate(time);
            }
        }
    }
}
