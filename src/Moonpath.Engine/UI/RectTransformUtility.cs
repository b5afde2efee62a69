using System.Numerics;

namespace Moonpath.Engine;

/// <summary>Conversions between screen points and rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>The matrix from a rect's local space to target pixels (y down), through its
    /// canvas, or through <paramref name="cam"/> (else the main camera) outside a canvas.</summary>
    public static Matrix3x2 LocalToPixels(Transform t, Camera? cam = null)
    {
        Canvas? canvas = null;
        for (var p = t; p != null && canvas == null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) canvas = c;
        }
        Matrix3x2 worldToPixels;
        if (canvas != null) worldToPixels = canvas.WorldToPixels();
        else if ((cam ?? Camera.main) is { } camera) worldToPixels = camera.WorldToPixels();
        else worldToPixels = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f);
        var m = t.localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42) * worldToPixels;
    }

    /// <summary>A screen point (pixels, origin bottom-left) in the rect's local space; false
    /// when the rect is degenerate (zero scale).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(LocalToPixels(rect, cam), out var inv))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(new Vector2(screenPoint.X, Screen.height - screenPoint.Y), inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);
}
