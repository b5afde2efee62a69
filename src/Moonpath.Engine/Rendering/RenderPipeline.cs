using System.Numerics;

namespace Moonpath.Engine;

/// <summary>A widget as it was last drawn, for hit tests in the same order.</summary>
public struct DrawnGraphic
{
    public Graphic Graphic;
    public Matrix3x2 LocalToPixels;
    public Rect? Clip;
    public bool BlocksRaycasts;
}

/// <summary>
/// Builds the frame's draw list: cameras by depth; for each, its world renderers sorted by
/// sorting layer and order, then its canvases sorted the same way, then its post effects.
/// Overlay canvases come last. Widgets are recorded as drawn, so pointer hits follow what the
/// player sees.
/// </summary>
public sealed class RenderPipeline
{
    readonly List<Camera> m_Cameras = new();
    readonly List<Renderer> m_Renderers = new();
    readonly List<Canvas> m_Canvases = new();
    // Two lists: one being built while the other holds what the screen shows, so an
    // unchanged frame can be told and skipped, and the shown picture redrawn for a screenshot.
    DrawList m_List = new();
    DrawList m_Spare = new();
    DrawList? m_Shown;
    readonly List<Renderer> m_SortedRenderers = new();
    readonly List<Canvas> m_SortedCanvases = new();
    readonly List<DrawnGraphic> m_Drawn = new();
    readonly List<Graphic> m_GraphicScratch = new();
    readonly List<RenderTargetHandle> m_Targets = new();
    int m_TargetW, m_TargetH;
    IRenderBackend? m_TargetBackend;
    int m_FramesWithoutEffects;
    bool m_CamerasDirty = true;

    /// <summary>Frames without a showing effect before the offscreen targets are let go.</summary>
    const int KeepTargetsFrames = 300;

    static readonly Comparison<Camera> s_CameraOrder = (a, b) => a.depth.CompareTo(b.depth);
    static readonly Comparison<Canvas> s_CanvasOrder = CompareCanvas;
    static readonly Comparison<Renderer> s_RendererOrder = CompareRenderer;

    public IReadOnlyList<Camera> Cameras => m_Cameras;

    /// <summary>The list built last.</summary>
    public DrawList LastFrame => m_List;

    /// <summary>The list the screen shows now (null before the first frame).</summary>
    public DrawList? Shown => m_Shown;

    /// <summary>The last built list went to the screen.</summary>
    internal void MarkShown() => m_Shown = m_List;

    /// <summary>Widgets in the order they were last drawn (back to front).</summary>
    public IReadOnlyList<DrawnGraphic> DrawnGraphics => m_Drawn;

    internal void AddCamera(Camera c) { m_Cameras.Add(c); m_CamerasDirty = true; }
    internal void RemoveCamera(Camera c) { m_Cameras.Remove(c); }
    internal void AddRenderer(Renderer r) => m_Renderers.Add(r);
    internal void RemoveRenderer(Renderer r) => m_Renderers.Remove(r);
    internal void AddCanvas(Canvas c) => m_Canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => m_Canvases.Remove(c);

    public IReadOnlyList<Renderer> Renderers => m_Renderers;

    /// <summary>Places root canvases over the screen; done before input and drawing.</summary>
    internal void FitCanvases()
    {
        for (int i = 0; i < m_Canvases.Count; i++) m_Canvases[i].Fit();
    }

    internal DrawList Build(IRenderBackend backend)
    {
        // Never overwrite what the screen shows.
        if (m_List == m_Shown) (m_List, m_Spare) = (m_Spare, m_List);
        var list = m_List;
        list.Reset();
        m_Drawn.Clear();
        FitCanvases();
        if (m_CamerasDirty)
        {
            m_Cameras.Sort(s_CameraOrder);
            m_CamerasDirty = false;
        }

        m_SortedCanvases.Clear();
        for (int i = 0; i < m_Canvases.Count; i++)
            if (m_Canvases[i].IsSortingUnit) m_SortedCanvases.Add(m_Canvases[i]);
        m_SortedCanvases.Sort(s_CanvasOrder);

        m_SortedRenderers.Clear();
        m_SortedRenderers.AddRange(m_Renderers);
        m_SortedRenderers.Sort(s_RendererOrder);

        list.SetTarget(null);
        list.Clear(Color.black);
        bool any = false, effectsShown = false;
        for (int ci = 0; ci < m_Cameras.Count; ci++)
        {
            var cam = m_Cameras[ci];
            if (!cam.isActiveAndEnabled) continue;
            any = true;
            cam.CollectEffects();
            var effects = cam.m_EffectsScratch;
            // A camera with effects draws into a target of its own; the effects then draw it
            // onto the screen. They see only that camera's picture.
            RenderTargetHandle? offscreen = null;
            if (effects.Count > 0 && EnsureTargets(backend))
            {
                effectsShown = true;
                offscreen = m_Targets[0];
                list.SetTarget(offscreen);
                list.Clear(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : Color.clear);
            }
            else if (cam.clearFlags == CameraClearFlags.SolidColor && ci == FirstLiveCamera()) list.Clear(cam.backgroundColor);

            var w2p = cam.WorldToPixels();
            for (int i = 0; i < m_SortedRenderers.Count; i++)
            {
                var r = m_SortedRenderers[i];
                if (!cam.SeesLayer(r.gameObject.layer)) continue;
                r.Draw(list, w2p);
            }
            for (int i = 0; i < m_SortedCanvases.Count; i++)
            {
                var canvas = m_SortedCanvases[i];
                if (canvas.DrawingCamera != cam || !cam.SeesLayer(canvas.gameObject.layer)) continue;
                DrawCanvas(list, canvas, canvas.WorldToPixels());
            }
            list.SetClip(null);
            if (offscreen != null)
            {
                var src = offscreen;
                for (int e = 0; e < effects.Count; e++)
                {
                    var dst = e == effects.Count - 1 ? null : m_Targets[(e + 1) % 2];
                    list.SetTarget(dst);
                    // Blits blend: an intermediate target must not show the last frame through.
                    if (dst != null) list.Clear(Color.clear);
                    effects[e].OnRenderImage(src, list);
                    list.SetClip(null);
                    if (dst != null) src = dst;
                }
                list.SetTarget(null);
            }
        }
        if (!any) list.Clear(Color.black);
        if (effectsShown) m_FramesWithoutEffects = 0;
        else if (m_Targets.Count > 0 && ++m_FramesWithoutEffects > KeepTargetsFrames) ReleaseTargets();
        for (int i = 0; i < m_SortedCanvases.Count; i++)
        {
            var canvas = m_SortedCanvases[i];
            if (canvas.DrawingCamera != null) continue;
            DrawCanvas(list, canvas, canvas.WorldToPixels());
        }
        list.SetClip(null);
        list.Seal();
        return list;
    }

    int FirstLiveCamera()
    {
        for (int i = 0; i < m_Cameras.Count; i++) if (m_Cameras[i].isActiveAndEnabled) return i;
        return -1;
    }

    /// <summary>Two screen-sized targets for effects, made when an effect first shows (a
    /// picture without effects needs none); false when the screen has no size.</summary>
    bool EnsureTargets(IRenderBackend backend)
    {
        if (m_TargetBackend == backend && m_TargetW == backend.ScreenWidth && m_TargetH == backend.ScreenHeight && m_Targets.Count > 0) return true;
        ReleaseTargets();
        if (backend.ScreenWidth <= 0 || backend.ScreenHeight <= 0) return false;
        m_TargetBackend = backend;
        m_TargetW = backend.ScreenWidth;
        m_TargetH = backend.ScreenHeight;
        for (int i = 0; i < 2; i++) m_Targets.Add(backend.CreateRenderTarget(m_TargetW, m_TargetH));
        return true;
    }

    void ReleaseTargets()
    {
        if (m_TargetBackend != null)
            foreach (var t in m_Targets) m_TargetBackend.DestroyTexture(t);
        m_Targets.Clear();
        m_TargetBackend = null;
        m_FramesWithoutEffects = 0;
    }

    void DrawCanvas(DrawList list, Canvas canvas, in Matrix3x2 worldToPixels)
    {
        float alpha = 1f;
        bool blocks = true;
        for (var t = canvas.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        }
        list.SetClip(null);
        DrawWidgetTree(list, canvas.transform, worldToPixels, alpha, blocks, null, isCanvasRoot: true);
    }

    void DrawWidgetTree(DrawList list, Transform t, in Matrix3x2 worldToPixels, float alpha, bool blocks, Rect? clip, bool isCanvasRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isCanvasRoot)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested.enabled && nested.overrideSorting) return;
            var group = go.GetComponent<CanvasGroup>();
            if (group != null && group.enabled) { alpha *= group.alpha; blocks &= group.blocksRaycasts; }
        }
        var matrix = Renderer2D(t.localToWorldMatrix) * worldToPixels;
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled && t is RectTransform mrt)
        {
            var r = PixelBounds(mrt.rect, matrix);
            clip = clip.HasValue ? clip.Value.Intersect(r) : r;
        }
        var comps = go.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.m_Destroyed) continue;
            list.SetClip(clip);
            g.Draw(list, matrix, alpha);
            m_Drawn.Add(new DrawnGraphic { Graphic = g, LocalToPixels = matrix, Clip = clip, BlocksRaycasts = blocks });
        }
        var children = t.m_Children;
        for (int i = 0; i < children.Count; i++)
            DrawWidgetTree(list, children[i], worldToPixels, alpha, blocks, clip, false);
    }

    static Matrix3x2 Renderer2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    static Rect PixelBounds(Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        var c = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        var d = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static int CompareCanvas(Canvas a, Canvas b)
    {
        int c = a.sortingLayerID.CompareTo(b.sortingLayerID);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        return a.m_Serial.CompareTo(b.m_Serial);
    }

    static int CompareRenderer(Renderer a, Renderer b)
    {
        var ga = a.FindGroup();
        var gb = b.FindGroup();
        int la = ga?.sortingLayerID ?? a.sortingLayerID, lb = gb?.sortingLayerID ?? b.sortingLayerID;
        int c = la.CompareTo(lb);
        if (c != 0) return c;
        int oa = ga?.sortingOrder ?? a.sortingOrder, ob = gb?.sortingOrder ?? b.sortingOrder;
        c = oa.CompareTo(ob);
        if (c != 0) return c;
        if (ga != gb)
        {
            // Different groups (or one ungrouped) at the same key: keep each group together.
            return (ga?.m_Serial ?? a.m_Serial).CompareTo(gb?.m_Serial ?? b.m_Serial);
        }
        if (ga != null)
        {
            c = a.sortingLayerID.CompareTo(b.sortingLayerID);
            if (c != 0) return c;
            c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0) return c;
        }
        return a.m_Serial.CompareTo(b.m_Serial);
    }
}
