using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The category pictures, by their file names under assets/pictures.</summary>
internal static class Pictures
{
    public static readonly Picture Animals = new("animals");
    public static readonly Picture Places = new("places");
    public static readonly Picture Nature = new("nature");
    public static readonly Picture People = new("people");
    public static readonly Picture Movies = new("movies");
    public static readonly Picture Sport = new("sport");
    public static readonly Picture Food = new("food");
    public static readonly Picture Music = new("music");
    public static readonly Picture History = new("history");
    public static readonly Picture Pack = new("pack");

    /// <summary>All nine, in the order the categories are offered.</summary>
    public static readonly Picture[] InOrder = [Animals, Places, Nature, People, Movies, Sport, Food, Music, History];
}
