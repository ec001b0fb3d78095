using System.Text.Json;

namespace Quibbet.Game.Data;

/// <summary>Conversion of a settings value, as the JSON reader produced it, to the getter's type.</summary>
public static class SettingValue
{
    /// <summary>Integers must fit in 32 bits; a fraction rounds to the nearest integer, halves to even.</summary>
    public static int ToInt(string key, JsonElement value)
    {
        RequireNumber(key, value);
        if (value.TryGetInt64(out long whole))
        {
            if (whole is < int.MinValue or > int.MaxValue)
                throw new OverflowException($"setting \"{key}\" = {whole} does not fit in a 32-bit int");
            return (int)whole;
        }
        double rounded = Math.Round(value.GetDouble(), MidpointRounding.ToEven);
        if (double.IsNaN(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
            throw new OverflowException($"setting \"{key}\" = {value.GetRawText()} does not fit in a 32-bit int");
        return (int)rounded;
    }

    /// <summary>The nearest single-precision value.</summary>
    public static float ToFloat(string key, JsonElement value)
    {
        RequireNumber(key, value);
        if (!value.TryGetSingle(out float f) || float.IsInfinity(f))
            throw new OverflowException($"setting \"{key}\" = {value.GetRawText()} does not fit in a float");
        return f;
    }

    private static void RequireNumber(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw new FormatException($"setting \"{key}\" is {value.ValueKind}, not a number");
    }
}
