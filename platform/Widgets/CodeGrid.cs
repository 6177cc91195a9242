namespace Quibbix.Platform;

/// <summary>
/// A square code filling its object: dark modules on a light square with a quiet margin of
/// <see cref="Margin"/> modules, the way a camera finds it.
/// </summary>
public sealed class CodeGrid : Part
{
    private PhoneCode? code;

    /// <summary>Light modules around the code on every side.</summary>
    public const int Margin = 4;

    /// <summary>The code drawn; nothing while none.</summary>
    public PhoneCode? Code
    {
        get => code;
        set => SetDrawn(ref code, value);
    }
}
