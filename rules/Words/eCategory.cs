namespace Quibbix.Rules;

/// <summary>
/// The categories a word can belong to. <see cref="Animals"/> to <see cref="History"/> are offered to the
/// players; <see cref="Science"/> to <see cref="Books"/> are extra tags carried beside an offered one.
/// </summary>
public enum eCategory
{
    Animals = 0,
    Places = 1,
    Nature = 2,
    People = 3,
    Movies = 4,
    Sport = 5,
    Food = 6,
    Music = 7,
    History = 8,
    Science = 9,
    Art = 10,
    Politics = 11,
    Books = 12,
}
