/*
 * Pins the encryption helpers to known outputs, then checks round trips, errors, the configured
 * default password, the Base64 variant and the manager class. Configure changes state shared by
 * the whole process, so the test that calls it puts the empty settings back in a finally block.
 */
using System.Security.Cryptography;
using Tessaly.Kit;

namespace Tessaly.Tests.Kit;

public class CryptographyTests
{
    [Fact]
    public void Aes_with_the_sha256_key_and_a_zero_vector_matches_an_independent_cipher_and_round_trips()
    {
        // openssl enc -aes-256-cbc -K sha256("pw") -iv 0 of "hello", in Base64.
        Assert.Equal("rUrLfK9Nhm4qTGguGySECA==", CryptographyHelper.EncryptString("hello", "pw"));

        // The texts cover no bytes at all, less than one block, and multi-byte characters spread
        // over several blocks. Equal text and password must give equal cipher text, while another
        // password must change it.
        foreach (var text in new[] { "", "hello", "Grüße, 🎲 and a longer text that spans several AES blocks of sixteen bytes" })
        {
            var cipher = CryptographyHelper.EncryptString(text, "secret one");
            Assert.Equal(cipher, CryptographyHelper.EncryptString(text, "secret one"));
            Assert.Equal(text, CryptographyHelper.DecryptString(cipher, "secret one"));
            Assert.NotEqual(cipher, CryptographyHelper.EncryptString(text, "secret two"));
        }
    }

    [Fact]
    public void A_damaged_text_passes_its_error_to_the_caller()
    {
        // The two inputs fail at different stages. The first is not Base64 at all; "AAAA" decodes
        // to three bytes, which is not a whole 16-byte AES block, so the cipher rejects it.
        Assert.Throws<FormatException>(() => CryptographyHelper.DecryptString("not base64!", "pw"));
        Assert.Throws<CryptographicException>(() => CryptographyHelper.DecryptString("AAAA", "pw"));
    }

    [Fact]
    public void The_default_password_comes_from_the_settings_and_without_one_the_calls_are_refused()
    {
        try
        {
            CryptographyHelper.Configure(CipherSettings.Empty);
            Assert.Throws<InvalidOperationException>(() => CryptographyHelper.Encrypt("x"));

            // With a default password set, the calls without a password must give the same result
            // as passing "pw" explicitly.
            CryptographyHelper.Configure(CipherSettings.Empty with { DefaultPassword = "pw" });
            Assert.Equal("rUrLfK9Nhm4qTGguGySECA==", CryptographyHelper.Encrypt("hello"));
            Assert.Equal("hello", CryptographyHelper.Decrypt("rUrLfK9Nhm4qTGguGySECA=="));
            // The settings' text form must leave the password out, so that printing or logging
            // them doesn't reveal it.
            Assert.DoesNotContain("pw", (CipherSettings.Empty with { DefaultPassword = "pw" }).ToString(), StringComparison.Ordinal);
        }
        finally
        {
            CryptographyHelper.Configure(CipherSettings.Empty);
        }
    }

    [Fact]
    public void Base64_for_addresses_swaps_slash_for_dash_and_keeps_plus_and_padding()
    {
        // Three question marks are "Pz8/" in standard Base64, and only the slash is replaced. Plus
        // stays, as the next line shows, so a base64url decoder, which reads a dash as plus, would
        // not restore these texts.
        Assert.Equal("Pz8-", CryptographyHelper.ToBase64("???"));
        Assert.Equal("fn5+", CryptographyHelper.ToBase64("~~~"));
        Assert.Equal("YQ==", CryptographyHelper.ToBase64("a"));
    }

    [Fact]
    public void The_manager_hashes_with_its_data_salt_and_draws_passwords_from_its_alphabet()
    {
        // The second setting is what GetSolt returns, the third ends the hashed text, and the
        // fourth is the alphabet for generated passwords. Two letters are enough to show that no
        // other character gets in.
        var manager = new CryptographyManager(new CipherSettings("", "abcd", "efghij", "xy"));
        // MD5 of "abcd" + "efghij", upper-case hexadecimal.
        Assert.Equal("A925576942E94B2EF57A066101B48876", manager.PassCryptography("abcd"));
        Assert.Equal("abcd", manager.GetSolt());
        var password = manager.GeneratePassword();
        Assert.Equal(8, password.Length);
        Assert.All(password, c => Assert.Contains(c, "xy"));
        // Unlike the helper's method of the same name, the manager's EncryptString hands the text
        // back unchanged.
        Assert.Equal("plain", manager.EncryptString("plain", "pw"));
        Assert.Equal(61, CipherSettings.StandardAlphabet.Distinct().Count());
    }
}
