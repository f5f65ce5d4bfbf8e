namespace Tessaly.Kit;

/// <summary>
/// What the publisher sets for the kit's ciphers: the default password of <see cref="CryptographyHelper"/>,
/// the two salts and the alphabet of generated passwords of <see cref="CryptographyManager"/>.
/// The host fills it from the settings; an empty default password turns the default-password calls off.
/// </summary>
public sealed record CipherSettings(string DefaultPassword, string PasswordSalt, string DataSalt, string PasswordAlphabet)
{
    /// <summary>Letters and the digits 1 to 9: 61 characters.</summary>
    public const string StandardAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ123456789";

    public static CipherSettings Empty { get; } = new(string.Empty, string.Empty, string.Empty, StandardAlphabet);

    // Keeps the password and salts out of any log line that prints the settings.
    public override string ToString() =>
        $"CipherSettings {{ DefaultPassword = {Describe(DefaultPassword)}, PasswordSalt = {Describe(PasswordSalt)}, DataSalt = {Describe(DataSalt)}, PasswordAlphabet = {PasswordAlphabet.Length} characters }}";

    private static string Describe(string secret) => secret.Length > 0 ? "(set)" : "(empty)";
}
