using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>Gives the window the game's icon, at every size the window manager may want to show.</summary>
internal static class WindowIcon
{
    // Larger ones are for the launcher; a window manager scales from the nearest of these.
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static unsafe void Set(string folder)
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
        if (images.Count == 0)
        {
            return;
        }
        var array = images.ToArray();
        fixed (Image* first = array)
        {
            Raylib.SetWindowIcons(first, array.Length);
        }
        foreach (var image in array)
        {
            Raylib.UnloadImage(image);
        }
    }
}
