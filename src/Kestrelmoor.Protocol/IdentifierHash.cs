using System.Globalization;

namespace Kestrelmoor.Protocol;

/// <summary>
/// The 32-bit text hash from which user ids (hash of the name) and stage ids (hash of the stage name)
/// are made. Client and service must agree on it bit for bit: the service checks a new user's id with it.
/// </summary>
public static class IdentifierHash
{
    public static int Compute(string? text)
    {
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            string s = text ?? "";
            // The text ends at its end or at the first code unit 0.
            for (int i = 0; i < s.Length && s[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ s[i];
                if (i + 1 >= s.Length || s[i + 1] == '\0')
                    break;
                h2 = (h2 * 33) ^ s[i + 1];
            }
            return (int)(h1 + h2 * 1566083941u);
        }
    }

    /// <summary>The hash as decimal text, a leading "-" when negative: the form sent to the service.</summary>
    public static string IdOf(string? text) => Compute(text).ToString(CultureInfo.InvariantCulture);
}
