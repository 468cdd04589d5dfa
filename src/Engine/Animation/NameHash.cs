namespace Quibbet.Engine.Animation;

/// <summary>
/// The id of an animation name (state or parameter): 32-bit FNV-1a over the name's UTF-16 code
/// units. Stable across runs, machines and builds, so ids may be kept in statics and in data.
/// </summary>
internal static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The id of <paramref name="name"/>; the empty string and null give the same id.</summary>
    public static int Of(string? name)
    {
        uint hash = OffsetBasis;
        if (name != null)
        {
            foreach (char c in name)
            {
                hash = (hash ^ (byte)c) * Prime;
                hash = (hash ^ (byte)(c >> 8)) * Prime;
            }
        }

        return unchecked((int)hash);
    }
}
