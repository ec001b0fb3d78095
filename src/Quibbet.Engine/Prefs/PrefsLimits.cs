using System.Text;

namespace Quibbet.Engine;

/// <summary>
/// How much the preference table may hold, checked on every write and on load, so that a file the
/// loader accepts is always one the writer can write again, and a frame's changes stay small.
/// </summary>
public static class PrefsLimits
{
    public const int MaxEntries = 10_000;
    /// <summary>A key or a text value, in UTF-8 bytes.</summary>
    public const int MaxValueBytes = 1 << 20;
    /// <summary>Every key and value together, in UTF-8 bytes (a number counts 4).</summary>
    public const long MaxTotalBytes = 16L << 20;
    /// <summary>
    /// The largest file the loader reads: a full table written with the worst escaping (a control
    /// character becomes six bytes) plus each entry's framing.
    /// </summary>
    public const long MaxFileBytes = MaxTotalBytes * 6 + MaxEntries * 64L + 1024;

    public static int Size(string key, PrefValue value) =>
        Encoding.UTF8.GetByteCount(key) + (value.Kind == PrefKind.String ? Encoding.UTF8.GetByteCount(value.String!) : 4);

    /// <summary>Why <paramref name="key"/> = <paramref name="value"/> cannot be kept, or null when it can.</summary>
    internal static string? Refusal(string key, PrefValue value, int count, long total, int oldSize, bool isNew)
    {
        int keyBytes = Encoding.UTF8.GetByteCount(key);
        if (keyBytes > MaxValueBytes) return $"the key is {Mb(keyBytes)}, over the {Mb(MaxValueBytes)} a key may hold";
        int valueBytes = value.Kind == PrefKind.String ? Encoding.UTF8.GetByteCount(value.String!) : 4;
        if (valueBytes > MaxValueBytes) return $"the text is {Mb(valueBytes)}, over the {Mb(MaxValueBytes)} a value may hold";
        if (isNew && count >= MaxEntries) return $"the preferences already hold {MaxEntries:N0} entries";
        long after = total - oldSize + keyBytes + valueBytes;
        if (after > MaxTotalBytes) return $"the preferences would hold {Mb(after)}, over {Mb(MaxTotalBytes)}";
        return null;
    }

    internal static string Mb(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB"
        : bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
}
