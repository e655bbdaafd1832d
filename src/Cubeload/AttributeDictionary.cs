/*
 * Looks up attribute values by key in a flat array, where keys sit at even indexes and each value
 * sits one place after its key. Lookups go through IndexOf, an ordinal linear search, while
 * enumeration walks the array in steps of two, so pairs come out in stored order. FormatParser
 * builds it for one to eight pairs.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Cubeload;

/// The few attributes of a node, kept as one array of alternating keys and values and searched in order.
/// Keys are distinct; the parser checks that while it reads them.
internal sealed class AttributeDictionary : IReadOnlyDictionary<string, string>
{
    private readonly string[] _pairs;

    /// <summary>
    /// Keeps the array without copying it, so its length must be even and the caller must not
    /// change it afterwards.
    /// </summary>
    public AttributeDictionary(string[] pairs) => _pairs = pairs;

    public int Count => _pairs.Length / 2;

    public string this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);

    public IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < _pairs.Length; i += 2) yield return _pairs[i];
        }
    }

    public IEnumerable<string> Values
    {
        get
        {
            for (int i = 1; i < _pairs.Length; i += 2) yield return _pairs[i];
        }
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
    {
        int i = IndexOf(key);
        // With pairs [a, 1, b, 2], key b gives i = 2 and the value at index 3.
        value = i >= 0 ? _pairs[i + 1] : null;
        return i >= 0;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
    {
        for (int i = 0; i < _pairs.Length; i += 2) yield return new(_pairs[i], _pairs[i + 1]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < _pairs.Length; i += 2)
            if (string.Equals(_pairs[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
