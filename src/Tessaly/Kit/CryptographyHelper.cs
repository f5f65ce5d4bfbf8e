using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Kit;

/// <summary>
/// Text ciphers: AES-256 in CBC mode with PKCS#7 padding, the key the SHA-256 of the password, a fixed
/// zero initialisation vector (so the same text and password always give the same cipher text), and
/// standard Base64 for the cipher text. The default password comes from the settings
/// (<see cref="Configure"/>); nothing is built in.
/// </summary>
public static class CryptographyHelper
{
    // Ciphers prepared from a password: derived from the password alone, so the same in every run.
    private static readonly ConcurrentDictionary<string, Aes> _encryptors = new(StringComparer.Ordinal);

    private static Defaults State => Engine.Engine.RunState<Defaults>();

    /// <summary>The default password, from the settings; empty until the host configures it for the run.</summary>
    public static string PASS_DEFAULT => State.Password;

    /// <summary>Takes the default password from the settings; the host calls it once per run, after it made the engine's world.</summary>
    public static void Configure(CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var state = State;
        state.Password = settings.DefaultPassword;
        state.SaidNoPassword = false;
    }

    public static string EncryptString(string plainText, string password)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var aes = Prepared(password);
        using var encryptor = aes.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(plainText);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>Passes any error of a damaged text or a wrong password (<see cref="FormatException"/>, <see cref="CryptographicException"/>) to the caller.</summary>
    public static string DecryptString(string cipherText, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var aes = Prepared(password);
        var cipher = Convert.FromBase64String(cipherText);
        using var decryptor = aes.CreateDecryptor();
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    public static string EncryptString(string plainText) => EncryptString(plainText, DefaultPassword());

    public static string DecryptString(string cipherText) => DecryptString(cipherText, DefaultPassword());

    public static string Encrypt(string s) => EncryptString(s);

    public static string Decrypt(string s) => DecryptString(s);

    /// <summary>Standard Base64 of the UTF-8 bytes with every "/" replaced by "-".</summary>
    public static string ToBase64(string str) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(str)).Replace('/', '-');

    /// <summary>MD5 of the ASCII bytes, as 32 upper-case hexadecimal digits.</summary>
    internal static string CalculateMD5Hash(string input)
    {
#pragma warning disable CA5351 // The hash is a fixed part of the kit's password derivation, not a security boundary.
        var hash = MD5.HashData(Encoding.ASCII.GetBytes(input));
#pragma warning restore CA5351
        return Convert.ToHexString(hash);
    }

    private static string DefaultPassword()
    {
        var state = State;
        if (state.Password.Length > 0)
            return state.Password;
        if (!state.SaidNoPassword)
        {
            state.SaidNoPassword = true;
            EngineLog.Warning("No default cipher password is set (Cipher:DefaultPassword); calls that need it are refused.");
        }
        throw new InvalidOperationException($"No default cipher password is set; set Cipher:DefaultPassword, or call {nameof(EncryptString)} with a password.");
    }

    private static Aes Prepared(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return _encryptors.GetOrAdd(password, static p =>
        {
            var aes = Aes.Create();
            aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(p));
            aes.IV = new byte[16];
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            return aes;
        });
    }

    // The run's default password and whether its absence was said.
    private sealed class Defaults
    {
        public string Password = string.Empty;
        public bool SaidNoPassword;
    }
}
