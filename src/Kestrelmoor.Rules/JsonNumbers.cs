using System.Text.Json.Nodes;

namespace Kestrelmoor.Rules;

/// <summary>Reads numbers and texts from JSON values whether they were parsed from a file or made in code.</summary>
public static class JsonNumbers
{
    public static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A JSON number that is exactly a whole number within the 64-bit range, judged on its text.</summary>
    public static bool TryWhole(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.Number)
            return false;
        // A number read from a file written as plain digits (nearly every cell) needs no look at its text.
        if (v.TryGetValue(out System.Text.Json.JsonElement e) && e.TryGetInt64(out value))
            return true;
        return TryWhole(v.ToJsonString(), out value);
    }

    /// <summary>
    /// Whether the text of a JSON number (-?digits[.digits][e[+-]digits]) is exactly a whole number, with
    /// its value. Decided on the digits, not through a double: 1e-46 and 128.00000001 are not whole.
    /// </summary>
    public static bool TryWhole(string text, out long value)
    {
        value = 0;
        var m = System.Text.RegularExpressions.Regex.Match(text, @"^(-?)(\d+)(?:\.(\d+))?(?:[eE]([+-]?\d+))?$");
        if (!m.Success)
            return false;
        string digits = (m.Groups[2].Value + m.Groups[3].Value).TrimStart('0');
        long exponent = -m.Groups[3].Value.Length;
        if (m.Groups[4].Success)
        {
            // An exponent too long for a long is far outside any range we accept either way.
            if (!long.TryParse(m.Groups[4].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long e)
                || Math.Abs(e) > 1_000_000)
                return digits.Length == 0;
            exponent += e;
        }
        if (digits.Length == 0)
            return true;                         // zero, however written
        int trailing = digits.Length - digits.TrimEnd('0').Length;
        digits = digits[..^trailing];
        exponent += trailing;
        if (exponent < 0 || digits.Length + exponent > 18)
            return false;                        // a fraction, or beyond what we read as whole
        value = long.Parse(digits + new string('0', (int)exponent), System.Globalization.CultureInfo.InvariantCulture);
        if (m.Groups[1].Value == "-")
            value = -value;
        return true;
    }

    public static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : null;
}
