namespace Quibbix.Platform;

/// <summary>A square code of <see cref="Size"/> by <see cref="Size"/> modules, row by row, true where dark.</summary>
public sealed record PhoneCode(int Size, IReadOnlyList<bool> Dark)
{
    public bool IsDark(int row, int column) => Dark[(row * Size) + column];
}
