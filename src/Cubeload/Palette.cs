/*
 * Wraps the colour array it is given, without copying it, and prints it one entry per line.
 */
using System.Text;
using Cubeload.Interfaces;

namespace Cubeload;

public sealed class Palette : IPalette
{
    public Palette(ColorRGBA[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Colors = colors;
    }

    public ColorRGBA[] Colors { get; }

    public override string ToString()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Colors.Length; i++)
        {
            if (i > 0) text.Append('\n');
            // Numbered from 0, whereas VoxelArray subtracts one from a stored colour index: index
            // 1 is line "0:".
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{i}: [{Colors[i]}]");
        }
        return text.ToString();
    }
}
