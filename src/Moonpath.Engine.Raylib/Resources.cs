using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>A texture in GPU memory.</summary>
internal sealed class RaylibTexture : TextureHandle
{
    public RlTexture2D Texture;
    /// <summary>False for a font atlas: the font frees it.</summary>
    public readonly bool Owned;

    public RaylibTexture(RlTexture2D texture, bool owned)
    {
        Texture = texture;
        Owned = owned;
    }

    public bool IsLive => Texture.Id != 0;
    public override int Width => Texture.Width;
    public override int Height => Texture.Height;
}

/// <summary>A texture that can be drawn into. Its rows are stored bottom-up (OpenGL's
/// framebuffer order), so sampling it flips v.</summary>
internal sealed class RaylibRenderTarget : RenderTargetHandle
{
    public RenderTexture2D Target;

    public RaylibRenderTarget(RenderTexture2D target) { Target = target; }

    public bool IsLive => Target.Id != 0;
    public override int Width => Target.Texture.Width;
    public override int Height => Target.Texture.Height;
}

/// <summary>A linked program and the uniform locations looked up so far.</summary>
internal sealed class RaylibShader : ShaderHandle
{
    public RlShader Shader;
    readonly Dictionary<string, int> m_Locations = new();

    /// <summary>The material whose values the program holds now, and that material's version then.</summary>
    public Material? UploadedMaterial;
    public int UploadedVersion;

    /// <summary>The renderer that compiled it (a handle from another one is not used).</summary>
    public readonly object Owner;

    public RaylibShader(RlShader shader, object owner)
    {
        Shader = shader;
        Owner = owner;
    }

    public unsafe int Location(string name)
    {
        if (m_Locations.TryGetValue(name, out int loc)) return loc;
        fixed (byte* n = Utf8.Z(name)) loc = Raylib.GetShaderLocation(Shader, (sbyte*)n);
        m_Locations[name] = loc;
        return loc;
    }
}
