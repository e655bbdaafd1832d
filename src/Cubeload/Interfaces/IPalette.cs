namespace Cubeload.Interfaces;

public interface IPalette
{
    /// The palette's colours in file order, channels 0–255. XYZI colour index i selects entry i − 1.
    ColorRGBA[] Colors { get; }
}
