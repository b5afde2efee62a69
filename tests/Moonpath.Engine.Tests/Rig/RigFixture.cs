/*
 * Supplies the rig tests with a known rig in two ways. Rig parses text in memory over a blank
 * image, and TempResources writes the same kind of text, with a PNG built by Png and Chunk, to a
 * folder that the Resources loader reads. TempResources changes the shared Resources.Root, so it
 * must be disposed before other code relies on the former folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Rig;

/// <summary>A small rig over a 64 × 64 parts image, and helpers to read rig text and to
/// put rig files in a resources folder of their own.</summary>
static class RigFixture
{
    public const int ImageSize = 64;

    // body stands on the origin; arm hangs from the body's top, turned to point up.
    public const string Json = """
    {
      "version": 1,
      "pixelsPerUnit": 100,
      "size": [40, 60],
      "origin": [20, 5],
      "parts": [
        { "name": "shadow", "region": { "x": 0, "y": 40, "w": 40, "h": 10 }, "alpha": 0.5 },
        { "name": "body", "parent": "", "region": { "x": 0, "y": 16, "w": 10, "h": 20 }, "pivot": [0.5, 0] },
        { "name": "arm", "parent": "body", "region": { "x": 16, "y": 0, "w": 20, "h": 4 }, "pivot": [0, 0.5], "y": 20, "rotation": 90 },
        { "name": "hand", "parent": "arm" }
      ],
      "regions": { "arm_alt": { "x": 40, "y": 16, "w": 20, "h": 4 } },
      "animations": {
        "Move": { "duration": 3, "tracks": [
          { "part": "body", "property": "x", "keys": [
            { "t": 0, "v": 0 }, { "t": 1, "v": 10, "curve": "stepped" }, { "t": 2, "v": 20, "curve": "smooth" }, { "t": 3, "v": 30 } ] } ] },
        "Jump": { "duration": 1, "tracks": [
          { "part": "body", "property": "x", "keys": [ { "t": 0, "v": 0 }, { "t": 0.5, "v": 5 }, { "t": 0.5, "v": 50 }, { "t": 1, "v": 60 } ] } ] },
        "Blink": { "duration": 2, "tracks": [
          { "part": "arm", "property": "region", "keys": [ { "t": 0, "r": "" }, { "t": 1.3, "r": "arm_alt" }, { "t": 1.42, "r": "" } ] } ] },
        "Tint": { "duration": 1, "tracks": [
          { "part": "body", "property": "color", "keys": [ { "t": 0, "c": "#000000ff" }, { "t": 1, "c": "#ffffff80" } ] } ] },
        "Shot": { "duration": 0.5, "tracks": [
          { "part": "body", "property": "y", "keys": [ { "t": 0, "v": 0 }, { "t": 0.5, "v": 10 } ] } ] },
        "Loop": { "duration": 0.5, "tracks": [
          { "part": "body", "property": "x", "keys": [ { "t": 0, "v": 0 }, { "t": 0.5, "v": 100 } ] } ] },
        "Fade": { "duration": 1, "tracks": [
          { "part": "body", "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 0 } ] },
          { "part": "body", "property": "x", "keys": [ { "t": 0, "v": -7 } ] },
          { "part": "arm", "property": "rotation", "keys": [ { "t": 0, "v": -90 } ] } ] },
        "Grow": { "duration": 1, "tracks": [
          { "part": "body", "property": "scaleY", "keys": [ { "t": 0, "v": 2 } ] },
          { "part": "body", "property": "x", "keys": [ { "t": 0, "v": 100 } ] } ] },
        "Vanish": { "duration": 0.25, "tracks": [
          { "part": "body", "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 0.25, "v": 0 } ] },
          { "part": "shadow", "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 0.25, "v": 0 } ] },
          { "part": "arm", "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 0.25, "v": 0 } ] } ] }
      }
    }
    """;

    /// <summary>
    /// Four bytes per pixel, left at zero; region checks need the image's size, not its content.
    /// </summary>
    public static Texture2D Image() => new(ImageSize, ImageSize, new byte[ImageSize * ImageSize * 4]) { name = "parts" };

    public static RigData Rig(string json = Json)
    {
        // The parser's error is passed as the assert message, so a broken rig text explains itself
        // in the test output.
        Assert.True(RigLoader.TryParse(json, Image(), "Rigs/test", out var rig, out var error), error);
        return rig!;
    }

    /// <summary>A rig of one root part "body" (region 0, 0, 10 × 10) with the given animation tracks.</summary>
    public static string OneAnimation(string tracks, string duration = "1")
        => $$"""
        { "parts": [ { "name": "body", "region": { "x": 0, "y": 0, "w": 10, "h": 10 } } ],
          "regions": { "alt": { "x": 10, "y": 0, "w": 10, "h": 10 } },
          "animations": { "A": { "duration": {{duration}}, "tracks": [ {{tracks}} ] } } }
        """;

    /// <summary>Points the resources folder at a fresh temporary one for the test's lifetime.</summary>
    public sealed class TempResources : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the former folder
        /// before Root is replaced.
        /// </summary>
        readonly string m_Old = Resources.Root;
        public readonly string Root = Path.Combine(Path.GetTempPath(), "moonpath-rigs-" + Guid.NewGuid().ToString("N"));

        public TempResources()
        {
            Directory.CreateDirectory(Path.Combine(Root, "Rigs"));
            Resources.Root = Root;
            // Drops what was loaded from the former folder; otherwise a cached asset could answer
            // for a path of the new one. Dispose does the same in the other direction.
            Resources.UnloadAll();
        }

        public void Write(string id, string? json, bool withImage = true)
        {
            // A null json writes the image alone, and withImage false leaves the rig without its
            // image.
            if (json != null) File.WriteAllText(Path.Combine(Root, "Rigs", id + ".rig.json"), json);
            if (withImage) File.WriteAllBytes(Path.Combine(Root, "Rigs", id + ".png"), Png(ImageSize, ImageSize));
        }

        public void Dispose()
        {
            Resources.Root = m_Old;
            Resources.UnloadAll();
            // An IOException during clean-up is swallowed so that a file still in use does not
            // fail a test that has passed.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>A transparent RGBA PNG.</summary>
    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 6, which is RGBA; the three bytes after them stay
        // zero, the standard's values for default compression, default filtering and no
        // interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, as closing writes out its last data.
        // Each row is one filter byte and four bytes per pixel, 257 bytes at a width of 64.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < h; y++) z.Write(new byte[1 + w * 4]);
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        // The length covers the body alone, whereas the checksum below covers type and body. IEND
        // therefore has length 0 and still a checksum.
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var tb = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(tb);
        s.Write(body);
        // PNG's CRC-32 starts with all bits set, works from the lowest bit up and is inverted at
        // the end. Readers that verify checksums reject a chunk if any of these steps differ.
        uint crc = 0xFFFFFFFF;
        foreach (var b in tb.Concat(body))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(n, ~crc);
        s.Write(n);
    }
}
