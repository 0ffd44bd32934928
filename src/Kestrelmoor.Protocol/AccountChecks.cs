namespace Kestrelmoor.Protocol;

/// <summary>The account rules client and service must apply alike: the form of a name and a mail address that may be sent.</summary>
public static class AccountChecks
{
    /// <summary>
    /// Names go to the service in Unicode NFC, the form it keeps them in, so the id hashed here is the
    /// id the service checks (an accented letter typed as letter plus accent is the same name).
    /// </summary>
    public static string NormalName(string userName)
    {
        try
        {
            return userName.Normalize(System.Text.NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return userName;
        }
    }

    /// <summary>Exactly one "@"; after it at least one "." and a non-empty last segment. The part before "@" may be empty.</summary>
    public static bool IsMailValid(string? mail)
    {
        var halves = (mail ?? "").Split('@');
        if (halves.Length != 2)
            return false;
        var domain = halves[1].Split('.');
        return domain.Length >= 2 && domain[^1].Length > 0;
    }
}
