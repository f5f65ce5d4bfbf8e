using System.Security.Cryptography;

namespace Tessaly.Kit;

/// <summary>
/// Salted password hashes and generated passwords. Its cipher calls hand their text back unchanged:
/// the kit's data is kept in plain text. Salts and alphabet come from the settings.
/// </summary>
public sealed class CryptographyManager
{
    private readonly string _passwordDictionary;
    private readonly string _passwSalt;
    private readonly string _dataSalt;

    public CryptographyManager(CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _passwordDictionary = settings.PasswordAlphabet.Length > 0 ? settings.PasswordAlphabet : CipherSettings.StandardAlphabet;
        _passwSalt = settings.PasswordSalt;
        _dataSalt = settings.DataSalt;
    }

    /// <summary>The run's manager, with the settings last given to <see cref="Configure"/> in this run.</summary>
    public static CryptographyManager instance
    {
        get
        {
            var slot = Engine.Engine.RunState<Slot>();
            return slot.Manager ??= new CryptographyManager(CipherSettings.Empty);
        }
    }

    /// <summary>Makes the run's manager from the settings; the host calls it once per run, after it made the engine's world.</summary>
    public static void Configure(CipherSettings settings) => Engine.Engine.RunState<Slot>().Manager = new CryptographyManager(settings);

    /// <summary>The MD5 hash of <paramref name="data"/> followed by the data salt.</summary>
    public string PassCryptography(string data) => CryptographyHelper.CalculateMD5Hash(data + _dataSalt);

    public string GetSolt() => _passwSalt;

    /// <summary>
    /// Eight characters drawn uniformly from the alphabet. A password is a secret, so it comes from the
    /// system's cryptographic generator, never from the game's seeded random source.
    /// </summary>
    public string GeneratePassword() => RandomNumberGenerator.GetString(_passwordDictionary, 8);

    public string EncryptString(string plainText, string password) => plainText;

    public string DecryptString(string cipherText, string password) => cipherText;

    public string ToBase64(string str) => str;

    private sealed class Slot
    {
        public CryptographyManager? Manager;
    }
}
