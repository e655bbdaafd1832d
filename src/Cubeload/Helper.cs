using Cubeload.Interfaces;

namespace Cubeload;

public static class Helper
{
    /// length characters, character i being the code of data[start + i].
    public static char[] GetCharArray(byte[] data, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)data[start + i];
        return chars;
    }

    /// The models of a parsed MAIN chunk, in walk order.
    public static IEnumerable<IModel> ExtractModels(IChunk mainChunk, IPalette palette) =>
        ModelExtraction.Extract(mainChunk, palette);
}
