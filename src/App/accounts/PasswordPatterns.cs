using System.Text.RegularExpressions;

namespace Tarvex.App.Accounts;

/// <summary>The password formats the account screens accept.</summary>
public static partial class PasswordPatterns
{
    /// <summary>At least one ASCII digit, one Latin letter and two characters; anchored at the start only.</summary>
    [GeneratedRegex("^(?:(?=.*[0-9].*)(?=.*[A-Za-z].*)).{2,}", RegexOptions.CultureInvariant)]
    public static partial Regex LettersAndDigits();

    /// <summary>Nothing but CJK unified ideographs, Latin letters and ASCII digits.</summary>
    [GeneratedRegex("^[\u4E00-\u9FA5A-Za-z0-9]+$", RegexOptions.CultureInvariant)]
    public static partial Regex IdeographsLettersDigits();
}
