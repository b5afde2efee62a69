using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A parsed rig: sprite parts in a tree over one parts image, named regions for swaps and
/// named animations. Immutable once loaded, so any number of views share one. Loaded with
/// <c>Resources.Load&lt;RigData&gt;("Rigs/&lt;id&gt;")</c> from <c>&lt;id&gt;.rig.json</c> and
/// <c>&lt;id&gt;.png</c>; the file format is described in docs/formats.md.
/// </summary>
public sealed class RigData
{
    internal readonly RigPart[] m_Parts;
    readonly RigRegion[] m_Regions;
    readonly RigAnimation[] m_Animations;
    readonly Dictionary<string, int> m_PartIndex;
    readonly Dictionary<string, int> m_RegionIndex;
    readonly Dictionary<string, RigAnimation> m_AnimationIndex;
    internal readonly int[] m_EvalOrder;
    internal readonly RigPartPose[] m_Setup;

    internal RigData(string name, Texture2D texture, float pixelsPerUnit, Vector2? size, Vector2? origin,
        RigPart[] parts, RigRegion[] regions, RigAnimation[] animations, int[] evalOrder)
    {
        this.name = name;
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
        m_Parts = parts;
        m_Regions = regions;
        m_Animations = animations;
        m_EvalOrder = evalOrder;
        m_PartIndex = new Dictionary<string, int>(parts.Length, StringComparer.Ordinal);
        for (int i = 0; i < parts.Length; i++) m_PartIndex[parts[i].name] = i;
        m_RegionIndex = new Dictionary<string, int>(regions.Length, StringComparer.Ordinal);
        for (int i = 0; i < regions.Length; i++) m_RegionIndex[regions[i].name] = i;
        m_AnimationIndex = new Dictionary<string, RigAnimation>(animations.Length, StringComparer.Ordinal);
        foreach (var a in animations) m_AnimationIndex[a.name] = a;
        m_Setup = new RigPartPose[parts.Length];
        for (int i = 0; i < parts.Length; i++) m_Setup[i] = parts[i].SetupPose();
        RigPose.ComputeWorld(this, m_Setup);
        if (size is Vector2 given)
        {
            this.size = given;
            this.origin = origin ?? Vector2.Zero;
        }
        else
        {
            var b = RigPose.Bounds(this, m_Setup);
            this.size = b.size;
            this.origin = -b.min;
        }
    }

    /// <summary>The resource path it was loaded from ("Rigs/12001"), or the name given to the parser.</summary>
    public string name { get; }

    /// <summary>The parts image.</summary>
    public Texture2D texture { get; }

    /// <summary>Rig pixels per world unit (a world view's scale).</summary>
    public float pixelsPerUnit { get; }

    /// <summary>The setup pose's bounding box in pixels.</summary>
    public Vector2 size { get; }

    /// <summary>Where the rig's origin lies in <see cref="size"/>, from its bottom-left.</summary>
    public Vector2 origin { get; }

    /// <summary>The setup box in rig space (the origin at 0, 0; y up).</summary>
    public Rect bounds => new(-origin.X, -origin.Y, size.X, size.Y);

    /// <summary>Parts in drawing order, back to front.</summary>
    public IReadOnlyList<RigPart> parts => m_Parts;

    /// <summary>The named regions for swaps.</summary>
    public IReadOnlyList<RigRegion> regions => m_Regions;

    /// <summary>Animations in file order.</summary>
    public IReadOnlyList<RigAnimation> animations => m_Animations;

    /// <summary>The index of the part of that name, or -1.</summary>
    public int FindPart(string partName) => m_PartIndex.TryGetValue(partName, out int i) ? i : -1;

    /// <summary>The index of the named region, or -1.</summary>
    public int FindRegion(string regionName) => m_RegionIndex.TryGetValue(regionName, out int i) ? i : -1;

    public bool HasAnimation(string animationName) => m_AnimationIndex.ContainsKey(animationName);

    /// <summary>The animation of that name, or null.</summary>
    public RigAnimation? FindAnimation(string animationName)
        => animationName != null && m_AnimationIndex.TryGetValue(animationName, out var a) ? a : null;

    /// <summary>The animation of that name; an unknown name is an <see cref="ArgumentException"/>
    /// naming the animation and the rig.</summary>
    public RigAnimation GetAnimation(string animationName)
        => FindAnimation(animationName)
           ?? throw new ArgumentException($"rig {name} has no animation \"{animationName}\"", nameof(animationName));

    /// <summary>The setup values of a part.</summary>
    public ref readonly RigPartPose GetSetupPose(int partIndex) => ref m_Setup[partIndex];

    internal ref readonly RigRegion RegionOf(in RigPartPose pose, int partIndex)
        => ref pose.region < 0 ? ref m_Parts[partIndex].m_Region : ref m_Regions[pose.region];

    public override string ToString() => name;
}

/// <summary>A rectangle of the parts image (pixels, y from the top) with its texture coordinates.</summary>
public readonly struct RigRegion
{
    public readonly string name;
    public readonly int x, y, width, height;
    /// <summary>Normalised texture coordinates of the top-left and bottom-right corners.</summary>
    public readonly Vector2 uvMin, uvMax;

    internal RigRegion(string name, int x, int y, int width, int height, int textureWidth, int textureHeight)
    {
        this.name = name;
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        float tw = Math.Max(1, textureWidth), th = Math.Max(1, textureHeight);
        uvMin = new Vector2(x / tw, y / th);
        uvMax = new Vector2((x + width) / tw, (y + height) / th);
    }

    /// <summary>False for a part without a picture (it only places its children).</summary>
    public bool hasArea => width > 0 && height > 0;
}

/// <summary>One sprite part: its place in the tree, its own region and its setup values.</summary>
public sealed class RigPart
{
    internal readonly RigRegion m_Region;

    internal RigPart(string name, int index, int parent, RigRegion region, Vector2 pivot,
        float x, float y, float rotation, float scaleX, float scaleY, float alpha, Color color)
    {
        this.name = name;
        this.index = index;
        this.parent = parent;
        m_Region = region;
        this.pivot = pivot;
        this.x = x;
        this.y = y;
        this.rotation = rotation;
        this.scaleX = scaleX;
        this.scaleY = scaleY;
        this.alpha = alpha;
        this.color = color;
    }

    public string name { get; }
    /// <summary>Position in drawing order.</summary>
    public int index { get; }
    /// <summary>The parent part's index, or -1 for a root part.</summary>
    public int parent { get; }
    public RigRegion region => m_Region;
    /// <summary>Fractions of the region, x right, y up.</summary>
    public Vector2 pivot { get; }
    public float x { get; }
    public float y { get; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; }
    public float scaleX { get; }
    public float scaleY { get; }
    public float alpha { get; }
    public Color color { get; }

    internal RigPartPose SetupPose() => new()
    {
        x = x, y = y, rotation = rotation, scaleX = scaleX, scaleY = scaleY,
        alpha = alpha, color = color, region = -1, world = Matrix3x2.Identity,
    };

    public override string ToString() => name;
}

/// <summary>What a track animates.</summary>
public enum RigProperty
{
    /// <summary>Added to the setup x.</summary>
    X,
    /// <summary>Added to the setup y.</summary>
    Y,
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotation,
    /// <summary>Multiplies the setup x scale.</summary>
    ScaleX,
    /// <summary>Multiplies the setup y scale.</summary>
    ScaleY,
    /// <summary>Multiplies the setup alpha.</summary>
    Alpha,
    /// <summary>Swaps the picture for a named region ("" = the part's own); always stepped.</summary>
    Region,
    /// <summary>Replaces the setup colour.</summary>
    Color,
}

/// <summary>How a key's value goes to the next key's.</summary>
public enum RigCurve { Linear, Stepped, Smooth, In, Out, Back }

/// <summary>One key: a time and a number, colour or region index (-1 = the part's own region).</summary>
public readonly struct RigKey
{
    public readonly float time;
    public readonly float value;
    public readonly Color color;
    public readonly int region;
    public readonly RigCurve curve;

    public RigKey(float time, float value, Color color, int region, RigCurve curve)
    {
        this.time = time;
        this.value = value;
        this.color = color;
        this.region = region;
        this.curve = curve;
    }
}

/// <summary>Keys for one property of one part, in time order.</summary>
public sealed class RigTrack
{
    internal readonly RigKey[] m_Keys;

    internal RigTrack(int part, RigProperty property, RigKey[] keys)
    {
        this.part = part;
        this.property = property;
        m_Keys = keys;
    }

    public int part { get; }
    public RigProperty property { get; }
    public IReadOnlyList<RigKey> keys => m_Keys;

    /// <summary>The last key at or before <paramref name="time"/> (the first key before it starts),
    /// and how far towards the next key the time is, eased by that key's curve (0 when there is
    /// no next key).</summary>
    internal int Locate(float time, out float eased)
    {
        var keys = m_Keys;
        eased = 0f;
        if (time < keys[0].time) return 0;
        int last = keys.Length - 1;
        if (time >= keys[last].time) return last;
        // Binary search for the last key with key.time <= time; keys at equal times resolve to the later one.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].time - keys[lo].time;
        float u = span > 0f ? (time - keys[lo].time) / span : 1f;
        eased = RigCurves.Evaluate(keys[lo].curve, u);
        return lo;
    }

    /// <summary>The number at <paramref name="time"/>.</summary>
    public float SampleValue(float time)
    {
        int i = Locate(time, out float e);
        if (i + 1 >= m_Keys.Length || e == 0f) return m_Keys[i].value;
        float a = m_Keys[i].value, b = m_Keys[i + 1].value;
        return a + (b - a) * e;
    }

    /// <summary>The colour at <paramref name="time"/> (channels may leave 0–1 on a back curve).</summary>
    public Color SampleColor(float time)
    {
        int i = Locate(time, out float e);
        var a = m_Keys[i].color;
        if (i + 1 >= m_Keys.Length || e == 0f) return a;
        var b = m_Keys[i + 1].color;
        return new Color(a.r + (b.r - a.r) * e, a.g + (b.g - a.g) * e, a.b + (b.b - a.b) * e, a.a + (b.a - a.a) * e);
    }

    /// <summary>The region index at <paramref name="time"/> (-1 = the part's own).</summary>
    public int SampleRegion(float time)
    {
        var keys = m_Keys;
        int lo = 0, hi = keys.Length - 1;
        if (time < keys[0].time) return keys[0].region;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid - 1;
        }
        return keys[lo].region;
    }
}

/// <summary>A named animation: its length and its tracks.</summary>
public sealed class RigAnimation
{
    internal readonly RigTrack[] m_Tracks;

    internal RigAnimation(string name, float duration, RigTrack[] tracks)
    {
        this.name = name;
        this.duration = duration;
        m_Tracks = tracks;
    }

    public string name { get; }
    /// <summary>Seconds.</summary>
    public float duration { get; }
    public IReadOnlyList<RigTrack> tracks => m_Tracks;

    public override string ToString() => name;
}

/// <summary>The curve shapes, shared with the art tools (the formulas are in docs/formats.md).</summary>
public static class RigCurves
{
    const float BackOvershoot = 1.70158f;

    /// <summary>Eases <paramref name="u"/> (0–1, clamped) by the curve: 0 at the key, 1 at the next.</summary>
    public static float Evaluate(RigCurve curve, float u)
    {
        if (!(u > 0f)) return 0f;
        if (u >= 1f) return 1f;
        switch (curve)
        {
            case RigCurve.Stepped: return 0f;
            case RigCurve.Smooth: return u * u * (3f - 2f * u);
            case RigCurve.In: return u * u;
            case RigCurve.Out: return u * (2f - u);
            case RigCurve.Back:
                {
                    float v = u - 1f;
                    return 1f + (BackOvershoot + 1f) * v * v * v + BackOvershoot * v * v;
                }
            default: return u;
        }
    }

    /// <summary>The curve for a name in the file ("" or null = linear); false for an unknown name.</summary>
    public static bool TryParse(string? text, out RigCurve curve)
    {
        switch (text)
        {
            case null or "" or "linear": curve = RigCurve.Linear; return true;
            case "stepped": curve = RigCurve.Stepped; return true;
            case "smooth": curve = RigCurve.Smooth; return true;
            case "in": curve = RigCurve.In; return true;
            case "out": curve = RigCurve.Out; return true;
            case "back": curve = RigCurve.Back; return true;
            default: curve = RigCurve.Linear; return false;
        }
    }
}
