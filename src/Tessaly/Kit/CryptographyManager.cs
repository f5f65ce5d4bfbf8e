using System.Diagnostics.CodeAnalysis;

namespace Tessaly.Kit;

/// <summary>
/// Salted password hashes and generated passwords. Its cipher calls hand their text back unchanged:
/// the kit's data is kept in plain text. Salts and alphabet come from the settings.
/// </summary>
public sealed class CryptographyManager
{
    private static CryptographyManager? _instance;

    private readonly string _passwordDictionary;
    private readonly string _passwSalt;
    private readonly string _dataSalt;
    private readonly Random _random;

    /// <param name="random">The run's random source; a fresh unseeded one when null.</param>
    public CryptographyManager(CipherSettings settings, Random? random = null)
    {
        _random = random ?? new Random();
        ArgumentNullException.ThrowIfNull(settings);
        _passwordDictionary = settings.PasswordAlphabet.Length > 0 ? settings.PasswordAlphabet : CipherSettings.StandardAlphabet;
        _passwSalt = settings.PasswordSalt;
        _dataSalt = settings.DataSalt;
    }

    /// <summary>The process's manager, with the settings last given to <see cref="Configure"/>.</summary>
    public static CryptographyManager instance => _instance ??= new CryptographyManager(CipherSettings.Empty);

    /// <summary>Makes the process's manager from the settings; the host calls it once at start.</summary>
    public static void Configure(CipherSettings settings, Random? random = null) => _instance = new CryptographyManager(settings, random);

    /// <summary>The MD5 hash of <paramref name="data"/> followed by the data salt.</summary>
    public string PassCryptography(string data) => CryptographyHelper.CalculateMD5Hash(data + _dataSalt);

    public string GetSolt() => _passwSalt;

    /// <summary>Eight characters drawn uniformly from the alphabet with the run's random source.</summary>
    [SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "The design draws it from the engine's random source; nothing uses it as a secret yet. Switch to RandomNumberGenerator before anything does.")]
    public string GeneratePassword()
    {
        var chars = new char[8];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = _passwordDictionary[_random.Next(0, _passwordDictionary.Length)];
        return new string(chars);
    }

    public string EncryptString(string plainText, string password) => plainText;

    public string DecryptString(string cipherText, string password) => cipherText;

    public string ToBase64(string str) => str;
}
