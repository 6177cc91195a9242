using QRCoder;
using Quibbix.Platform;

namespace Quibbix.Phones;

/// <summary>The address as a QR code, its modules read row by row without the quiet zone the screen draws itself.</summary>
internal static class PhoneCodes
{
    public static PhoneCode For(string address)
    {
        // The lowest correction: a screen is never torn or smudged, and fewer modules are larger ones from across the room.
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(address, QRCodeGenerator.ECCLevel.L);
        var rows = data.ModuleMatrix;
        // QRCoder keeps a four-module quiet zone inside its matrix.
        var margin = 4;
        var size = rows.Count - (2 * margin);
        var dark = new bool[size * size];
        for (var r = 0; r < size; r++)
        {
            for (var c = 0; c < size; c++)
            {
                dark[(r * size) + c] = rows[r + margin][c + margin];
            }
        }
        return new PhoneCode(size, dark);
    }
}
