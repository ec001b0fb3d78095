using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quibbet.Engine;

/// <summary>
/// A tamper-guarded int or float: the value never sits in memory as itself. It is kept twice, each
/// copy masked with its own random key, plus a check value under a third key. A read that finds the
/// copies disagreeing (or the check broken) reports it once and answers with the copy the check
/// vouches for, so it returns the value last stored. A plain value type: copying and storing it
/// allocates nothing.
/// </summary>
public struct EncData<T> : IEquatable<EncData<T>> where T : unmanaged
{
    private int _key1, _value1, _key2, _value2, _key3, _check;

    public EncData(T value)
    {
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float))
            throw new NotSupportedException($"EncData holds int or float, not {typeof(T).Name}");
        _key1 = _value1 = _key2 = _value2 = _key3 = _check = 0;
        Store(value);
    }

    public T Value
    {
        readonly get => Read();
        set => Store(value);
    }

    private void Store(T value)
    {
        int bits = Unsafe.As<T, int>(ref value);
        // Keys from the shared generator: the game's seeded source must not be disturbed by this.
        _key1 = Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
        _key2 = Random.Shared.Next(int.MinValue, int.MaxValue) | 2;
        _key3 = Random.Shared.Next(int.MinValue, int.MaxValue);
        _value1 = bits ^ _key1;
        _value2 = ~bits ^ _key2;
        _check = Check(bits, _key3);
    }

    private readonly T Read()
    {
        int a = _value1 ^ _key1, b = ~(_value2 ^ _key2);
        bool aOk = Check(a, _key3) == _check;
        if (a == b && aOk) return FromBits(a);
        // default(EncData) is an honest zero.
        if ((_key1 | _value1 | _key2 | _value2 | _key3 | _check) == 0) return default;
        // One changed field is always outvoted: the copies agree (the check was hit), or the check
        // tells which copy is intact.
        int good = a == b || aOk ? a : Check(b, _key3) == _check ? b : a;
        EncDataGuard.Report(_key1, _key2);
        return FromBits(good);
    }

    private static int Check(int bits, int key) => (int)BitOperations.RotateLeft((uint)((bits ^ key) * -1640531535), 11) ^ 0x2c1b3c6d;

    private static T FromBits(int bits) => Unsafe.As<int, T>(ref bits);

    public static implicit operator EncData<T>(T value) => new(value);
    public static implicit operator T(EncData<T> data) => data.Read();

    public readonly bool Equals(EncData<T> other) => EqualityComparer<T>.Default.Equals(Read(), other.Read());
    public override readonly bool Equals(object? obj) => obj is EncData<T> e && Equals(e);
    public override readonly int GetHashCode() => Read().GetHashCode();
    public override readonly string ToString() => Read().ToString() ?? "";

    public static bool operator ==(EncData<T> a, EncData<T> b) => a.Equals(b);
    public static bool operator !=(EncData<T> a, EncData<T> b) => !a.Equals(b);

    // Test seam: what a memory editor does to the first copy.
    internal void TamperFirstCopy(int xorBits) => _value1 ^= xorBits;
    internal void TamperSecondCopy(int xorBits) => _value2 ^= xorBits;
    internal void TamperCheck(int xorBits) => _check ^= xorBits;
    internal void TamperKey(int xorBits) => _key1 ^= xorBits;
}

/// <summary>Logs a tampered <see cref="EncData{T}"/> once per stored value, in the runtime's log.</summary>
internal sealed class EncDataGuard
{
    private readonly HashSet<(int, int)> _reported = new();

    public static void Report(int key1, int key2)
    {
        if (!Runtime.HasCurrent) return;
        var rt = Runtime.Current;
        if (rt.GetOrAdd(static _ => new EncDataGuard())._reported.Add((key1, key2)))
            rt.Log.Write("warning: EncData: a guarded value was changed in memory; the value last stored is used");
    }

    public int ReportedCount => _reported.Count;
}
