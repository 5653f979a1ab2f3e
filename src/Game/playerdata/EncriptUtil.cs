using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace ZV.Game.PlayerData;

/// <summary>
/// Seals text for the save file: salt (32 bytes) + IV (32 bytes) + Rijndael-256/CBC/PKCS#7 cipher text, in
/// Base64, keyed by PBKDF2-HMAC-SHA1. Rijndael with 32-byte blocks is not AES, so .NET's own cipher cannot
/// do it; BouncyCastle's engine can.
/// </summary>
public static class EncriptUtil
{
    /// <summary>Key size in bits; also the block and IV size.</summary>
    public const int Keysize = 256;
    public const int DerivationIterations = 1000;

    private const int Bytes = Keysize / 8;

    /// <summary>Build setting that holds the pass phrase of the save file (see the project file).</summary>
    public const string PassPhraseSetting = "SavePassPhrase";

    /// <summary>The configured pass phrase; never log it.</summary>
    public static string PassPhrase
    {
        get
        {
            var p = BuildSettings.Get(PassPhraseSetting);
            if (string.IsNullOrEmpty(p))
                throw new InvalidOperationException("The build setting '" + PassPhraseSetting + "' is empty; the save file cannot be sealed");
            return p;
        }
    }

    public static string Encrypt(string plainText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        var plain = Encoding.UTF8.GetBytes(plainText);
        var cipher = MakeCipher(true, passPhrase, salt, iv);
        var body = cipher.DoFinal(plain);
        var all = new byte[Bytes * 2 + body.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, Bytes);
        body.CopyTo(all, Bytes * 2);
        return Convert.ToBase64String(all);
    }

    /// <summary>The inverse of <see cref="Encrypt"/>. Throws <see cref="FormatException"/> for text that is not
    /// Base64 and <see cref="CryptographicException"/> for an envelope that does not open with this pass phrase.</summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        var all = Convert.FromBase64String(cipherText);
        if (all.Length < Bytes * 3 || (all.Length - Bytes * 2) % Bytes != 0)
            throw new CryptographicException($"Sealed text has {all.Length} bytes; expected salt, IV and whole cipher blocks");
        var salt = all.AsSpan(0, Bytes).ToArray();
        var iv = all.AsSpan(Bytes, Bytes).ToArray();
        var cipher = MakeCipher(false, passPhrase, salt, iv);
        try
        {
            var plain = cipher.DoFinal(all, Bytes * 2, all.Length - Bytes * 2);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptoException e)
        {
            throw new CryptographicException("Sealed text does not open: " + e.Message, e);
        }
    }

    /// <summary>32 fresh bytes from the secure random generator.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(Bytes);

    private static PaddedBufferedBlockCipher MakeCipher(bool forEncryption, string passPhrase, byte[] salt, byte[] iv)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, Bytes);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
