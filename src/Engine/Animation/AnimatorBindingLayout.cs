namespace Quibbet.Engine.Animation;

/// <summary>
/// What a controller's clips animate, worked out once per controller and shared by its animators:
/// the distinct animated members (grouped so that <c>localPosition.x</c> and <c>.y</c> are written
/// together), their float channels, and for each clip which channel each curve feeds.
/// </summary>
internal sealed class AnimatorBindingLayout
{
    private AnimatorBindingLayout(Property[] properties, ClipLayout[] clips, int channelCount, string[] problems)
    {
        this.properties = properties;
        this.clips = clips;
        this.channelCount = channelCount;
        this.problems = problems;
    }

    public Property[] properties { get; }

    /// <summary>Per clip of the controller's compiled clip list.</summary>
    public ClipLayout[] clips { get; }

    public int channelCount { get; }

    /// <summary>Curves that cannot be bound and why (logged once, when the layout is made).</summary>
    public string[] problems { get; }

    /// <summary>The layout of <paramref name="controller"/>, made on first use.</summary>
    public static AnimatorBindingLayout For(AnimatorController controller, out bool created)
    {
        created = false;
        if (controller.bindingLayout is AnimatorBindingLayout existing)
        {
            return existing;
        }

        var made = Build(controller.GetCompiled());
        var won = Interlocked.CompareExchange(ref controller.bindingLayout, made, null);
        created = won == null;
        return (AnimatorBindingLayout)(won ?? made);
    }

    private static AnimatorBindingLayout Build(AnimatorController.Compiled compiled)
    {
        var groups = new List<Group>();
        var problems = new List<string>();
        foreach (var clip in compiled.clips)
        {
            foreach (var curve in clip.curves)
            {
                Split(curve.propertyName, out string member, out string? sub);
                var g = groups.Find(x => x.path == curve.path && x.type == curve.type && x.member == member);
                if (g == null)
                {
                    g = new Group(curve.path, curve.type, member);
                    groups.Add(g);
                }

                // Clips checked each member when the curve was set: a member is either a plain
                // number or flag, or a struct named by its members, never both.
                if (sub != null && !g.subs.Contains(sub))
                {
                    g.subs.Add(sub);
                }
            }
        }

        var properties = new List<Property>();
        int channels = 0;
        foreach (var g in groups)
        {
            var accessor = PropertyAccessor.Get(g.type, g.member, g.subs.ToArray(), out string? error);
            if (accessor == null)
            {
                problems.Add($"cannot animate '{g.member}' of {g.type.Name} at '{g.path}': {error}");
                continue;
            }

            g.index = properties.Count;
            g.offset = channels;
            properties.Add(new Property(g.path, g.type, g.member, accessor, channels));
            channels += accessor.channels;
        }

        var clips = new ClipLayout[compiled.clips.Length];
        for (int c = 0; c < clips.Length; c++)
        {
            var clip = compiled.clips[c];
            var curveChannel = new int[clip.curves.Count];
            var curves = new AnimationCurve[clip.curves.Count];
            var used = new List<int>();
            var covered = new int[properties.Count];
            for (int k = 0; k < clip.curves.Count; k++)
            {
                var curve = clip.curves[k];
                curves[k] = curve.curve;
                Split(curve.propertyName, out string member, out string? sub);
                var g = groups.Find(x => x.path == curve.path && x.type == curve.type && x.member == member)!;
                if (g.index < 0)
                {
                    curveChannel[k] = -1;
                    continue;
                }

                curveChannel[k] = g.offset + (sub == null ? 0 : g.subs.IndexOf(sub));
                covered[g.index]++;
                if (!used.Contains(g.index))
                {
                    used.Add(g.index);
                }
            }

            var full = new bool[properties.Count];
            for (int p = 0; p < properties.Count; p++)
            {
                full[p] = covered[p] == properties[p].accessor.channels;
            }

            clips[c] = new ClipLayout(curves, curveChannel, used.ToArray(), full);
        }

        return new AnimatorBindingLayout(properties.ToArray(), clips, channels, problems.ToArray());
    }

    private static void Split(string propertyName, out string member, out string? sub)
    {
        int dot = propertyName.IndexOf('.');
        member = dot < 0 ? propertyName : propertyName[..dot];
        sub = dot < 0 ? null : propertyName[(dot + 1)..];
    }

    /// <summary>One animated member: where it is, how to reach it, and its first channel.</summary>
    internal readonly record struct Property(string path, Type type, string member, PropertyAccessor accessor, int offset);

    /// <summary>
    /// One clip: its curves, the channel each feeds (-1 if it cannot be bound), the properties it
    /// touches, and per property whether the clip drives all its channels (no need to read it first).
    /// </summary>
    internal sealed record ClipLayout(AnimationCurve[] curves, int[] curveChannel, int[] properties, bool[] fullyDriven)
    {
        /// <summary>Whether the clip drives every channel of every property it touches.</summary>
        public bool drivesAllChannels { get; } = Array.TrueForAll(properties, p => fullyDriven[p]);
    }

    private sealed class Group(string path, Type type, string member)
    {
        public readonly string path = path;
        public readonly Type type = type;
        public readonly string member = member;
        public readonly List<string> subs = [];
        public int index = -1;
        public int offset;
    }
}
