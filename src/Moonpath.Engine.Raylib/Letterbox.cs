namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// Where the game picture sits in the window: the client area, narrowed to a portrait aspect
/// between 9:21 and 3:4 (width:height) and centred; the rest is black bars. A window already
/// inside that range is filled completely.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Narrowest picture, width over height (tall phones).</summary>
    public const float MinAspect = 9f / 21f;

    /// <summary>Widest picture, width over height (tablets).</summary>
    public const float MaxAspect = 3f / 4f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return default;
        int w = windowWidth, h = windowHeight;
        // Integer comparisons so a window exactly at a limit fills without rounding noise.
        if ((long)windowWidth * 21 < (long)windowHeight * 9) h = Math.Max(1, (int)MathF.Round(windowWidth * 21f / 9f));
        else if ((long)windowWidth * 4 > (long)windowHeight * 3) w = Math.Max(1, (int)MathF.Round(windowHeight * 3f / 4f));
        h = Math.Min(h, windowHeight);
        w = Math.Min(w, windowWidth);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>True when a window pixel lies on the picture rather than a bar.</summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}
