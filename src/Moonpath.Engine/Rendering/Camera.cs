using System.Numerics;

namespace Moonpath.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// Processes the picture a camera made before it is shown: reads <paramref name="source"/>
/// and draws into the current target (through <see cref="Graphics.Blit"/>).
/// </summary>
public interface IPostEffect
{
    bool IsActive { get; }
    void OnRenderImage(RenderTargetHandle source, DrawList list);
}

/// <summary>
/// An orthographic camera. It sees <see cref="orthographicSize"/> world units above and below
/// its position, as wide as the screen's aspect allows; cameras draw in order of
/// <see cref="depth"/>, each its world renderers and then the canvases that name it.
/// Screen points have their origin at the bottom-left, in pixels, y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public float depth;
    public int cullingMask = LayerMask.Everything;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? main
    {
        get
        {
            var cams = EngineHost.CurrentOrNull?.Pipeline.Cameras;
            if (cams == null) return null;
            Camera? first = null;
            foreach (var c in cams)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => EngineHost.CurrentOrNull?.Pipeline.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => orthographicSize <= 0 ? 1 : Screen.height / (2f * orthographicSize);

    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>World → target pixels (y down), the matrix drawing uses.</summary>
    public Matrix3x2 WorldToPixels()
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(ppu, -ppu)
             * Matrix3x2.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f);
    }

    /// <summary>World → screen point (pixels, origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.width * 0.5f, (world.Y - p.Y) * ppu + Screen.height * 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + p.X, (screen.Y - Screen.height * 0.5f) / ppu + p.Y, p.Z + screen.Z);
    }

    protected override void OnEnable() => EngineHost.CurrentOrNull?.Pipeline.AddCamera(this);

    protected override void OnDisable() => EngineHost.CurrentOrNull?.Pipeline.RemoveCamera(this);

    internal readonly List<IPostEffect> m_EffectsScratch = new();

    internal void CollectEffects()
    {
        m_EffectsScratch.Clear();
        var comps = gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPostEffect fx && fx.IsActive) m_EffectsScratch.Add(fx);
    }
}

/// <summary>Drawing helpers for post effects.</summary>
public static class Graphics
{
    /// <summary>Draws the source over the current target through the material (plainly without one,
    /// or when its shader is unsupported).</summary>
    public static void Blit(DrawList list, RenderTargetHandle source, Material? material)
        => list.Blit(source, material?.shader?.isSupported == true ? material : null);
}
