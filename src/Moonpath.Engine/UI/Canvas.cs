using System.Numerics;

namespace Moonpath.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of UI widgets. A root canvas in a screen-space mode covers the screen:
/// its rectangle is the screen divided by the scale factor. In camera mode it sits in front of
/// its camera in world units, so UI and world positions agree. A nested canvas with
/// <see cref="overrideSorting"/> draws its subtree at its own layer and order.
/// </summary>
[RequireRectTransform]
public sealed class Canvas : Behaviour
{
    int m_SortingLayerID;
    internal int m_Serial;

    public RenderMode renderMode = RenderMode.ScreenSpaceCamera;
    public Camera? worldCamera;
    public int sortingOrder;
    public bool overrideSorting;
    public bool pixelPerfect;

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = SortingLayer.IsValid(value) ? value : 0;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerID);
        set => m_SortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>Canvas units to screen pixels (from the <see cref="CanvasScaler"/>, else 1).</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>Draws as its own unit: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsSortingUnit => overrideSorting || isRootCanvas;

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) return c;
        }
        return null;
    }

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The camera whose pass draws this canvas.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera ?? Camera.main;
        }
    }

    protected override void OnEnable()
    {
        m_Serial = DrawSerial.Next();
        EngineHost.CurrentOrNull?.Pipeline.AddCanvas(this);
    }

    protected override void OnDisable() => EngineHost.CurrentOrNull?.Pipeline.RemoveCanvas(this);

    /// <summary>Places a root screen-space canvas over the screen; run before drawing and hit tests.</summary>
    internal void Fit()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        if (scaleFactor <= 0) scaleFactor = 1f;
        var rt = rectTransform;
        var size = new Vector2(Screen.width / scaleFactor, Screen.height / scaleFactor);
        float unit;
        Vector3 pos;
        if (renderMode == RenderMode.ScreenSpaceCamera && DrawingCamera is { } cam)
        {
            unit = 2f * cam.orthographicSize / Math.Max(1, Screen.height);
            var cp = cam.transform.position;
            pos = new Vector3(cp.X, cp.Y, 0);
        }
        else
        {
            unit = 1f;
            pos = Vector3.Zero;
        }
        float scale = scaleFactor * unit;
        if (rt.anchorMin != new Vector2(0.5f, 0.5f) || rt.anchorMax != new Vector2(0.5f, 0.5f)) { rt.anchorMin = new(0.5f, 0.5f); rt.anchorMax = new(0.5f, 0.5f); }
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        var wanted = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f);
        if (rt.localScale != wanted) rt.localScale = wanted;
        if (rt.localEulerAngles != Vector3.Zero) rt.localEulerAngles = Vector3.Zero;
        if (Vector3.DistanceSquared(rt.position, pos) > 1e-10f) rt.position = pos;
    }

    static float NonZero(float v) => v == 0 ? 1 : v;

    /// <summary>Canvas world space → target pixels.</summary>
    internal Matrix3x2 WorldToPixels()
    {
        var cam = DrawingCamera;
        if (cam != null) return cam.WorldToPixels();
        return Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f);
    }
}

/// <summary>Marks components that need a <see cref="RectTransform"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequireRectTransformAttribute : Attribute { }

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas from a reference resolution, matching width, height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches width, 1 matches height, between blends logarithmically.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(int screenW, int screenH)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenW <= 0 || screenH <= 0) return 1f;
        float logW = MathF.Log2(screenW / referenceResolution.X);
        float logH = MathF.Log2(screenH / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Fades and disables input for a widget subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the widgets under it to its rectangle (axis-aligned on screen).</summary>
[RequireRectTransform]
public sealed class RectMask2D : Behaviour
{
}
