namespace Moonpath.UI;

/// <summary>What a key does to a marked button: Esc presses the back (or close) button,
/// Enter and Space the default one.</summary>
public enum KeyRole
{
    Back,
    Default,
}

/// <summary>
/// Marks a button that a key presses (set by the panel's builder, as an editor would). The
/// key presses it only while a tap could reach it, so a covered or hidden button stays
/// untouched; a panel may mark several buttons of one role when only one shows at a time.
/// </summary>
public sealed class KeyButton : Behaviour
{
    public KeyRole Role;

    public static T? Mark<T>(T? button, KeyRole role) where T : Component
    {
        if (button != null) button.gameObject.AddComponent<KeyButton>().Role = role;
        return button;
    }

    /// <summary>Where the canvas the button is drawn on sorts (layer, then order): the higher, the nearer the top.</summary>
    public long CanvasOrder
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } canvas && (canvas.overrideSorting || canvas.isRootCanvas))
                    return ((long)canvas.sortingLayerID << 32) + canvas.sortingOrder;
            return long.MinValue;
        }
    }
}
