using System.Buffers.Binary;

namespace Moonpath.Engine;

/// <summary>Reads a clip's length from its file header: RIFF WAVE and Ogg Vorbis.</summary>
public static class AudioFileInfo
{
    /// <summary>Seconds, or null when the file is missing or not a supported format.</summary>
    public static float? ReadLength(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var data = File.ReadAllBytes(file);
            if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return Wav(data);
            if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return Ogg(data);
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
        {
            Log.Warning($"could not read {file}: {e.Message}");
        }
        return null;
    }

    static float? Wav(byte[] d)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            if (id.SequenceEqual("fmt "u8)) byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 16));
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return null;
                int bytes = Math.Min(size, d.Length - pos - 8);
                return bytes / (float)byteRate;
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    static float? Ogg(byte[] d)
    {
        // The sample rate is in the identification header; the length is the granule
        // position of the last page.
        int vorbis = d.AsSpan().IndexOf("\x01vorbis"u8);
        if (vorbis < 0 || vorbis + 16 > d.Length) return null;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(vorbis + 12));
        if (rate <= 0) return null;
        for (int i = d.Length - 14; i >= 0; i--)
        {
            if (d[i] != 'O' || d[i + 1] != 'g' || d[i + 2] != 'g' || d[i + 3] != 'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
            if (granule > 0) return granule / (float)rate;
        }
        return null;
    }
}
