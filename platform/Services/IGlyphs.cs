using System.Text;

namespace Quibbix.Platform;

/// <summary>Which characters the game's font can draw, so a text it would draw as boxes can be refused.</summary>
public interface IGlyphs
{
    bool Has(Rune character);
}
