using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>The game's icon, at every size the window manager may want to show.</summary>
internal static class WindowIcon
{
    // Larger ones are for the launcher; a window manager scales from the nearest of these.
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Reads the icons of <paramref name="folder"/>; needs no window, so it may run while one opens.</summary>
    public static Image[] Load(string folder)
    {
        var images = new List<Image>(Sizes.Length);
        foreach (var size in Sizes)
        {
            var path = Path.Combine(folder, $"quibbix-{size}.png");
            if (!File.Exists(path))
            {
                continue;
            }
            var image = Raylib.LoadImage(path);
            if (!Raylib.IsImageValid(image))
            {
                continue;
            }
            // The window system takes the pixels as 8-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return [.. images];
    }

    /// <summary>Gives the open window <paramref name="images"/>, then lets them go.</summary>
    public static unsafe void Set(Image[] images)
    {
        if (images.Length > 0)
        {
            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        foreach (var image in images)
        {
            Raylib.UnloadImage(image);
        }
    }
}
