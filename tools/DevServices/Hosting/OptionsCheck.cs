/*
 * Supports validation of settings by exact form: a caller runs one of the predicates and hands the
 * result to Require, which throws an ArgumentException on false. The predicates need the exact
 * length and return false for null.
 */
namespace KernoDevServices.Hosting;

/// <summary>Checks the form of a setting; the message names the setting but never shows its value.</summary>
internal static class OptionsCheck
{
    public static void Require(bool valid, string setting, string expected)
    {
        if (!valid)
            throw new ArgumentException($"{setting}: expected {expected}");
    }

    /// <summary>
    /// Space to tilde leaves out tabs, line breaks and non-ASCII characters.
    /// </summary>
    public static bool IsAsciiPrintable(string? value, int length) =>
        value is not null && value.Length == length && value.All(c => c is >= ' ' and <= '~');

    public static bool IsDigits(string? value, int length) =>
        value is not null && value.Length == length && value.All(char.IsAsciiDigit);

    public static bool IsLettersOrDigits(string? value, int length) =>
        value is not null && value.Length == length && value.All(char.IsAsciiLetterOrDigit);

    public static bool IsLowerHex(string? value, int length) =>
        value is not null && value.Length == length && value.All(char.IsAsciiHexDigitLower);
}
