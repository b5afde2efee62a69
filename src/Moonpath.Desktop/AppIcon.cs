using Moonpath.Engine.RaylibBackend;

namespace Moonpath.Desktop;

/// <summary>The program's icon (the game's emblem) for its window, from the built-in resources.</summary>
static class AppIcon
{
    /// <summary>The launcher's and the window's class on X11: plain ASCII, unlike the title.</summary>
    public const string ClassName = "moonpath";

    // Enough for a title bar, a task switcher and a dock; larger ones only cost memory here.
    static readonly int[] s_Sizes = [16, 32, 48, 64, 128, 256];

    public static IReadOnlyList<WindowIcon> Load()
    {
        var icons = new List<WindowIcon>();
        foreach (int size in s_Sizes)
        {
            string path = Path.Combine(Resources.Root, "Icons", $"moonpath_{size}.png");
            try
            {
                var rgba = PngDecoder.DecodeRgba(File.ReadAllBytes(path), out int w, out int h);
                icons.Add(new WindowIcon(w, h, rgba));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"the window icon {path} is not readable: {e.Message}");
            }
        }
        return icons;
    }
}
