using Tessaly.Kit;

namespace Tessaly.Desktop.Settings;

/// <summary>The kit's cipher settings: the default password, the two salts and the alphabet of generated passwords. Secrets: empty by default, never logged.</summary>
public sealed class CipherOptions : ICheckedSettings
{
    public const int PasswordSaltLength = 4;
    public const int DataSaltLength = 7;

    public string DefaultPassword { get; set; } = string.Empty;

    public string PasswordSalt { get; set; } = string.Empty;

    public string DataSalt { get; set; } = string.Empty;

    public string PasswordAlphabet { get; set; } = CipherSettings.StandardAlphabet;

    public CipherSettings ToSettings() => new(DefaultPassword, PasswordSalt, DataSalt, PasswordAlphabet);

    // The messages name lengths and kinds of characters, never the values.
    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        if (PasswordSalt.Length is not 0 and not PasswordSaltLength || !IsPrintableAscii(PasswordSalt))
            yield return new(nameof(PasswordSalt), $"must be empty or {PasswordSaltLength} printable ASCII characters.");
        if (DataSalt.Length is not 0 and not DataSaltLength || !IsPrintableAscii(DataSalt))
            yield return new(nameof(DataSalt), $"must be empty or {DataSaltLength} printable ASCII characters.");
        if (!IsPrintableAscii(DefaultPassword))
            yield return new(nameof(DefaultPassword), "must be printable ASCII characters.");
        if (PasswordAlphabet.Length < 2 || PasswordAlphabet.Distinct().Count() != PasswordAlphabet.Length || !IsPrintableAscii(PasswordAlphabet))
            yield return new(nameof(PasswordAlphabet), "must be at least 2 different printable ASCII characters.");
    }

    private static bool IsPrintableAscii(string text) => text.All(c => c is >= ' ' and <= '~');
}
