/*
 * Turns a rig's JSON text and its parts image into a RigData. LoadFromResources finds both files
 * and logs a failure before returning null, while TryParse works on text already in memory and
 * hands the fault back as a string. TryParse reads the JSON into the private record classes at the
 * end, then Build resolves part and region names to array indices and throws RigFormatException at
 * the first fault. Regions and part names are indexed before parts and animations are built,
 * because those refer to them by name. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// Reads and checks rig files. Everything a view could trip over later (a missing parent,
/// an unknown part or property, keys out of order, a region outside the image) fails the
/// load here with one line naming the file and the fault.
/// </summary>
public static class RigLoader
{
    /// <summary>The newest file version this build reads.</summary>
    public const int Version = 1;

    /// <summary>The resources loader: "path.rig.json" with its parts image "path.png".</summary>
    internal static RigData? LoadFromResources(string path)
    {
        // The path carries no extension: "Rigs/12001" gives "Rigs/12001.rig.json", and the same
        // path finds the image and becomes the rig's name.
        string fileName = path + ".rig.json";
        var file = Resources.FindFile(fileName);
        if (file == null)
        {
            Log.Warning($"rig {fileName} is missing");
            return null;
        }
        string json;
        // Only I/O and access failures end in a logged null; other exceptions reach the caller.
        try { json = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"rig {fileName} is unreadable: {e.Message}");
            return null;
        }
        // Loaded before parsing, since the region checks and texture coordinates need the image's
        // width and height.
        var texture = Resources.Load<Texture2D>(path, quiet: true);
        if (texture == null)
        {
            Log.Error($"rig {fileName}: its parts image {path}.png is missing or not a readable PNG");
            return null;
        }
        if (!TryParse(json, texture, path, out var rig, out var error))
        {
            Log.Error($"rig {fileName}: {error}");
            return null;
        }
        return rig;
    }

    /// <summary>Parses and checks rig JSON against its parts image. On failure
    /// <paramref name="error"/> tells what is wrong (without the file name).</summary>
    public static bool TryParse(string json, Texture2D texture, string name, out RigData? rig, out string? error)
    {
        rig = null;
        // The type pattern also rejects a null result, so Build gets a real record.
        if (!JsonUtility.TryFromJson(json, typeof(RigFile), out var value, out var jsonError) || value is not RigFile file)
        {
            error = $"not a readable rig file ({jsonError})";
            return false;
        }
        // Only format faults become an error string. The rig is assigned after Build returns, so
        // it stays null on failure.
        try
        {
            rig = Build(file, texture, name);
            error = null;
            return true;
        }
        catch (RigFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Carries a message from any depth of the checks up to TryParse, which is Build's only caller,
    /// so it stays inside this class.
    /// </summary>
    sealed class RigFormatException(string message) : Exception(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)"
    /// inside a ?? expression and the compiler knows the flow ends there.
    /// </summary>
    static RigFormatException Fail(string message) => new(message);

    /// <summary>
    /// At most three decimals, with a point in any locale: 0.12345 prints as 0.123 and 2 as 2. A
    /// tiny value such as 0.0001 prints as 0.
    /// </summary>
    static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static RigData Build(RigFile f, Texture2D texture, string name)
    {
        if (f.version > Version) throw Fail($"version {f.version} is newer than this build reads ({Version})");
        if (f.version < 0) throw Fail($"version {f.version} is not a version");
        // The finite test is needed beside the comparison: NaN <= 0 is false and infinity is above
        // 0, so both would pass it.
        if (!float.IsFinite(f.pixelsPerUnit) || f.pixelsPerUnit <= 0)
            throw Fail($"pixelsPerUnit {N(f.pixelsPerUnit)} must be above 0");
        var parts = f.parts ?? Array.Empty<PartJson>();
        if (parts.Length == 0) throw Fail("it has no parts");

        // Named regions first: region keys refer to them.
        var regionList = new List<RigRegion>();
        // Maps a name to its place in regionList. Region keys store that number and
        // RigData.RegionOf indexes its array with it, so the list must reach RigData in this
        // order.
        var regionIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (f.regions != null)
            foreach (var kv in f.regions)
            {
                if (string.IsNullOrEmpty(kv.Key)) throw Fail("a region has an empty name (\"\" means a part's own region)");
                var r = ToRegion(kv.Value, kv.Key, texture, $"region \"{kv.Key}\"");
                regionIndex[kv.Key] = regionList.Count;
                regionList.Add(r);
            }

        // Names are collected in a pass of their own so that a part can name a parent that comes
        // later in the file. The null check here also covers the next loop.
        var partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i] ?? throw Fail($"part {i} is empty");
            if (string.IsNullOrEmpty(p.name)) throw Fail($"part {i} has no name");
            if (!partIndex.TryAdd(p.name, i)) throw Fail($"two parts are named \"{p.name}\"");
        }

        // Keeps the file's order, which is the drawing order. Parents and tracks refer to parts by
        // this index, so the array must not be sorted.
        var built = new RigPart[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            string what = $"part \"{p.name}\"";
            int parent = -1;
            if (!string.IsNullOrEmpty(p.parent))
            {
                if (!partIndex.TryGetValue(p.parent, out parent))
                    throw Fail($"{what} names a missing parent \"{p.parent}\"");
                // Catches only the shortest loop, with a clearer message; longer ones are left to
                // EvaluationOrder.
                if (parent == i) throw Fail($"{what} is its own parent");
            }
            // A part without a region gets an empty one, whose hasArea is false.
            var region = p.region == null ? default : ToRegion(p.region, p.name, texture, what);
            var pivot = ToVector(p.pivot, new Vector2(0.5f, 0.5f), what, "pivot");
            // Only NaN and infinity fail; zero or negative scales and an alpha outside 0–1 are
            // accepted.
            CheckFinite(what, ("x", p.x), ("y", p.y), ("rotation", p.rotation), ("scaleX", p.scaleX), ("scaleY", p.scaleY), ("alpha", p.alpha));
            var color = Color.white;
            if (!string.IsNullOrEmpty(p.color) && !Color.TryParseHtml(p.color, out color))
                throw Fail($"{what} has colour \"{p.color}\", not #rrggbbaa");
            built[i] = new RigPart(p.name, i, parent, region, pivot, p.x, p.y, p.rotation, p.scaleX, p.scaleY, p.alpha, color);
        }
        var order = EvaluationOrder(built);

        var animations = new List<RigAnimation>();
        if (f.animations != null)
            foreach (var kv in f.animations)
                animations.Add(BuildAnimation(kv.Key, kv.Value, partIndex, regionIndex));

        // Without a size both stay null and RigData measures the setup pose, so an origin given
        // alone is ignored. A size without an origin puts the origin at 0, 0.
        Vector2? size = null, origin = null;
        if (f.size is { Length: > 0 })
        {
            // Without a box the setup pose's own bounds stand in.
            size = ToVector(f.size, default, "the rig", "size");
            origin = ToVector(f.origin, default, "the rig", "origin");
            if (size.Value.X < 0 || size.Value.Y < 0) throw Fail($"size {N(size.Value.X)} × {N(size.Value.Y)} is negative");
        }
        return new RigData(name, texture, f.pixelsPerUnit, size, origin, built, regionList.ToArray(), animations.ToArray(), order);
    }

    /// <summary>Parents before children; a loop in the tree fails.</summary>
    static int[] EvaluationOrder(RigPart[] parts)
    {
        // Climbs from each part to a root or an already placed part, then places the path
        // backwards. If part 0 has parent 2, part 2 has parent 1 and part 1 is a root, the path is
        // 0, 2, 1 and the order 1, 2, 0.
        var order = new List<int>(parts.Length);
        var state = new byte[parts.Length]; // 0 unseen, 1 on the path, 2 placed
        var path = new List<int>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (state[i] == 2) continue;
            path.Clear();
            int p = i;
            while (p >= 0 && state[p] == 0)
            {
                state[p] = 1;
                path.Add(p);
                p = parts[p].parent;
            }
            // Earlier paths are wholly in state 2 by now, so state 1 means the climb has met its
            // own path. With parts 0 and 1 as each other's parent, the path is 0, 1 and p is back
            // at 0.
            if (p >= 0 && state[p] == 1)
                throw Fail($"parts \"{parts[p].name}\" and \"{parts[path[^1]].name}\" are each other's ancestors");
            for (int k = path.Count - 1; k >= 0; k--)
            {
                state[path[k]] = 2;
                order.Add(path[k]);
            }
        }
        return order.ToArray();
    }

    /// <summary>
    /// Resolves the names in one animation through the dictionaries made by Build, so the finished
    /// tracks hold only indices.
    /// </summary>
    static RigAnimation BuildAnimation(string name, AnimationJson? a, Dictionary<string, int> parts, Dictionary<string, int> regions)
    {
        if (string.IsNullOrEmpty(name)) throw Fail("an animation has an empty name");
        string what = $"animation \"{name}\"";
        if (a == null) throw Fail($"{what} is empty");
        var tracks = a.tracks ?? Array.Empty<TrackJson>();
        var built = new RigTrack[tracks.Length];
        // One track per part and property. The set is new for each animation, so different
        // animations may key the same pair.
        var keyed = new HashSet<(int, RigProperty)>();
        // The latest key time over all tracks; it stays 0 for an animation without tracks.
        float lastKey = 0f;
        for (int ti = 0; ti < tracks.Length; ti++)
        {
            var t = tracks[ti] ?? throw Fail($"{what}: track {ti} is empty");
            string tw = $"{what}, track {ti} ({t.part}.{t.property})";
            // A missing part name becomes "", which Build never allows as a name, so it fails here
            // too.
            if (!parts.TryGetValue(t.part ?? "", out int part)) throw Fail($"{tw} names a missing part \"{t.part}\"");
            if (!TryProperty(t.property, out var property))
                throw Fail($"{tw} has unknown property \"{t.property}\" (x, y, rotation, scaleX, scaleY, alpha, region or color)");
            if (!keyed.Add((part, property))) throw Fail($"{tw} keys a property another track of the animation keys");
            var keys = t.keys ?? Array.Empty<KeyJson>();
            // RigTrack reads its first key without checking the length, so an empty track must not
            // get through.
            if (keys.Length == 0) throw Fail($"{tw} has no keys");
            var built1 = new RigKey[keys.Length];
            for (int ki = 0; ki < keys.Length; ki++)
            {
                var k = keys[ki] ?? throw Fail($"{tw}: key {ki} is empty");
                string kw = $"{tw}, key {ki}";
                if (!float.IsFinite(k.t) || k.t < 0) throw Fail($"{kw} has time {N(k.t)}; times start at 0");
                // Equal times pass: two keys at 0.5 s make an instant jump, because
                // RigTrack.Locate picks the later one.
                if (ki > 0 && k.t < built1[ki - 1].time)
                    throw Fail($"{kw}: keys out of time order ({N(k.t)} s after {N(built1[ki - 1].time)} s)");
                if (!RigCurves.TryParse(k.curve, out var curve))
                    throw Fail($"{kw} has unknown curve \"{k.curve}\" (linear, stepped, smooth, in, out or back)");
                // The switch fills only the field that the property uses; the others keep these
                // neutral values.
                float v = 0f;
                var color = Color.white;
                int region = -1;
                switch (property)
                {
                    case RigProperty.Region:
                        if (k.r == null) throw Fail($"{kw} has no region name \"r\"");
                        // An empty name skips the lookup and leaves -1, the part's own region.
                        if (k.r.Length > 0 && !regions.TryGetValue(k.r, out region))
                            throw Fail($"{kw} names a missing region \"{k.r}\"");
                        // The curve name was still checked above, but region indices can't be
                        // blended, so it is replaced.
                        curve = RigCurve.Stepped;
                        break;
                    case RigProperty.Color:
                        if (k.c == null) throw Fail($"{kw} has no colour \"c\"");
                        if (!Color.TryParseHtml(k.c, out color)) throw Fail($"{kw} has colour \"{k.c}\", not #rrggbbaa");
                        break;
                    default:
                        if (k.v is not float number) throw Fail($"{kw} has no value \"v\"");
                        if (!float.IsFinite(number)) throw Fail($"{kw} has value {N(number)}");
                        v = number;
                        break;
                }
                built1[ki] = new RigKey(k.t, v, color, region, curve);
            }
            lastKey = MathF.Max(lastKey, built1[^1].time);
            built[ti] = new RigTrack(part, property, built1);
        }
        float duration = a.duration;
        // Tracks ending at 0.8 s and 1.2 s give 1.2 s when the file sets no duration. A given
        // duration is kept even if it is shorter than the last key.
        if (duration == AnimationJson.Unset) duration = lastKey;
        else if (!float.IsFinite(duration) || duration < 0) throw Fail($"{what} has duration {N(duration)}");
        return new RigAnimation(name, duration, built);
    }

    /// <summary>
    /// Matching is case-sensitive, so "scalex" fails. On false the property is X, which callers
    /// must not use.
    /// </summary>
    static bool TryProperty(string? text, out RigProperty property)
    {
        switch (text)
        {
            case "x": property = RigProperty.X; return true;
            case "y": property = RigProperty.Y; return true;
            case "rotation": property = RigProperty.Rotation; return true;
            case "scaleX": property = RigProperty.ScaleX; return true;
            case "scaleY": property = RigProperty.ScaleY; return true;
            case "alpha": property = RigProperty.Alpha; return true;
            case "region": property = RigProperty.Region; return true;
            case "color": property = RigProperty.Color; return true;
            default: property = default; return false;
        }
    }

    static RigRegion ToRegion(RegionJson? r, string name, Texture2D texture, string what)
    {
        if (r == null) throw Fail($"{what} has an empty region");
        // A part without a picture has to leave its region out; a zero-sized one is a fault.
        if (r.w <= 0 || r.h <= 0) throw Fail($"{what} has a region of {r.w} × {r.h} pixels");
        // The sums are made in long because a huge x plus w would wrap to a negative int and pass.
        // A region may touch the edge: x 96 with w 32 fits an image 128 wide.
        if (r.x < 0 || r.y < 0 || (long)r.x + r.w > texture.width || (long)r.y + r.h > texture.height)
            throw Fail($"{what}: region ({r.x}, {r.y}, {r.w} × {r.h}) lies outside the {texture.width} × {texture.height} parts image");
        return new RigRegion(name, r.x, r.y, r.w, r.h, texture.width, texture.height);
    }

    /// <summary>
    /// Null and an empty array both mean "not given" and yield the fallback; one or three numbers
    /// fail.
    /// </summary>
    static Vector2 ToVector(float[]? v, Vector2 fallback, string what, string field)
    {
        if (v == null || v.Length == 0) return fallback;
        if (v.Length != 2 || !float.IsFinite(v[0]) || !float.IsFinite(v[1]))
            throw Fail($"{what} has a {field} that is not two numbers");
        return new Vector2(v[0], v[1]);
    }

    static void CheckFinite(string what, params (string field, float value)[] values)
    {
        foreach (var (field, value) in values)
            if (!float.IsFinite(value)) throw Fail($"{what} has {field} {N(value)}");
    }

    // ------------------------------------------------------------------ the file's records

    sealed class RigFile
    {
        /// <summary>
        /// The initialisers in these records are the values used for keys that the file leaves out.
        /// </summary>
        public int version = Version;
        public float pixelsPerUnit = 100f;
        public float[]? size;
        public float[]? origin;
        public PartJson[]? parts;
        public Dictionary<string, RegionJson>? regions;
        public Dictionary<string, AnimationJson>? animations;
    }

    sealed class PartJson
    {
        public string name = "";
        public string parent = "";
        public RegionJson? region;
        public float[]? pivot;
        public float x, y, rotation;
        public float scaleX = 1f, scaleY = 1f, alpha = 1f;
        public string color = "";
    }

    sealed class RegionJson
    {
        public int x, y, w, h;
    }

    sealed class AnimationJson
    {
        /// <summary>
        /// Marks a duration the file did not give. It is negative, so it can't clash with a valid
        /// one, and 0 remains usable as a real length.
        /// </summary>
        public const float Unset = float.MinValue;
        public float duration = Unset;
        public TrackJson[]? tracks;
    }

    sealed class TrackJson
    {
        public string? part;
        public string? property;
        public KeyJson[]? keys;
    }

    /// <summary>
    /// The track's property decides which of v, r and c must be present; the other two are ignored.
    /// </summary>
    sealed class KeyJson
    {
        public float t;
        /// <summary>
        /// Nullable so that a missing value can be told from a real 0.
        /// </summary>
        public float? v;
        public string? r;
        public string? c;
        public string? curve;
    }
}
