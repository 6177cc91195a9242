using Quibbix.Platform;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// The window's fonts, pictures and icons, read from the assets folder. None of it needs the window, so
/// it is read, and what the first frame draws is rasterised and decoded, while the window opens: on
/// software GL that work is most of a first frame's cost.
/// </summary>
internal sealed class Artwork(string assets, ILog log)
{
    public FontCache Fonts { get; } = new(Path.Combine(assets, "fonts", DesktopWindow.FontFile), log, new FallbackFont(Path.Combine(assets, "fonts", FallbackFont.FileName), log));

    public PictureCache Pictures { get; } = new(Path.Combine(assets, "pictures"), log);

    /// <summary>The window's icons, decoded; the window takes them once it is open.</summary>
    public Image[] Icons { get; } = WindowIcon.Load(Path.Combine(assets, "icons"));

    /// <summary>Rasterises every size and decodes every picture that <paramref name="runtime"/>'s shown objects will draw in <paramref name="box"/>.</summary>
    public void PrepareFirstFrame(Runtime runtime, Letterbox box)
    {
        var labels = new List<(int, string)>();
        var pictures = new List<Picture>();
        foreach (var obj in runtime.ShownObjects())
        {
            if (obj.Find<Platform.Image>() is { Picture: { } picture })
            {
                pictures.Add(picture);
            }
            if (obj.Find<Label>() is { Text.Length: > 0 } label)
            {
                labels.Add(((int)MathF.Round(label.FontSize * box.Scale * SceneDrawer.Animated(obj, runtime.Time).Scale), SceneDrawer.Drawn(label.Text)));
            }
        }
        // One after the other: together they still end well before the window is open.
        Pictures.Prepare(pictures);
        Fonts.Prepare(labels);
    }
}
