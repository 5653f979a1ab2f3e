/*
 * Pins down the text format that EncriptUtil writes, so that a change which would make existing
 * sealed text unreadable shows up here. The format is Base64 over a 32-byte salt, a 32-byte IV and
 * the encrypted blocks. One group of tests goes through Encrypt and Decrypt together, while
 * another opens the envelope with separate code, so that a matching mistake in both directions
 * cannot go unnoticed. The rest covers damaged input and a different pass phrase.
 */
using System.Security.Cryptography;
using ZV.Game.PlayerData;

namespace ZV.Game.Tests.PlayerData;

public class EncriptUtilTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"coins\":5}")]
    [InlineData("Привет, 世界 — ünïcode")]
    public void Two_encryptions_differ_and_both_open_to_the_same_text(string text)
    {
        var a = EncriptUtil.Encrypt(text, "pass");
        var b = EncriptUtil.Encrypt(text, "pass");
        Assert.NotEqual(a, b);
        var ra = Convert.FromBase64String(a);
        var rb = Convert.FromBase64String(b);
        Assert.False(ra.AsSpan(0, 32).SequenceEqual(rb.AsSpan(0, 32)), "salt repeated");
        Assert.False(ra.AsSpan(32, 32).SequenceEqual(rb.AsSpan(32, 32)), "IV repeated");
        Assert.Equal(text, EncriptUtil.Decrypt(a, "pass"));
        Assert.Equal(text, EncriptUtil.Decrypt(b, "pass"));
    }

    [Theory]
    [InlineData(0, 128)] // 64 + one padding block of 32 = 96 bytes
    [InlineData(31, 128)]
    [InlineData(32, 172)] // a full block of padding: 64 + 64 = 128 bytes
    [InlineData(33, 172)]
    [InlineData(64, 216)] // 64 + 96 = 160 bytes
    public void Envelope_length_follows_whole_32_byte_blocks(int textBytes, int base64Chars)
    {
        var sealedText = EncriptUtil.Encrypt(new string('x', textBytes), "pass");
        // Padding adds at least one byte, so 33 bytes grow to 64. With salt and IV that makes 128
        // bytes, and Base64 turns 128 bytes into 43 groups of 4, or 172 characters.
        Assert.Equal(base64Chars, sealedText.Length);
        Assert.DoesNotContain('\n', sealedText);
    }

    [Fact]
    public void The_cipher_is_Rijndael_with_32_byte_blocks_keyed_by_PBKDF2_SHA1()
    {
        // An independent opening: PBKDF2 from .NET, then CBC unchained by hand over the raw 256-bit block cipher.
        var sealedText = EncriptUtil.Encrypt("0123456789abcdef0123456789abcdef-tail", "pass");
        var all = Convert.FromBase64String(sealedText);
        var key = Rfc2898DeriveBytes.Pbkdf2("pass"u8.ToArray(), all[..32], 1000, HashAlgorithmName.SHA1, 32);
        // The argument is the block size in bits. AES fixes its blocks at 128 bits, so an AES
        // class could not open this envelope.
        var engine = new Org.BouncyCastle.Crypto.Engines.RijndaelEngine(256);
        engine.Init(false, new Org.BouncyCastle.Crypto.Parameters.KeyParameter(key));
        var prev = all[32..64];
        var plain = new List<byte>();
        for (int off = 64; off < all.Length; off += 32)
        {
            var block = new byte[32];
            engine.ProcessBlock(all, off, block, 0);
            for (int i = 0; i < 32; i++) block[i] ^= prev[i];
            plain.AddRange(block);
            // The chain runs over the encrypted blocks, so the next step needs this block as it
            // was stored, not its opened form; the first step used the IV.
            prev = all[off..(off + 32)];
        }
        // The last byte tells how many bytes were added, and all of those carry the same value.
        // This text has 37 bytes, so 27 are added to reach 64.
        var pad = plain[^1];
        Assert.InRange(pad, 1, 32);
        Assert.All(plain.TakeLast(pad), b => Assert.Equal(pad, b));
        Assert.Equal("0123456789abcdef0123456789abcdef-tail", System.Text.Encoding.UTF8.GetString(plain.Take(plain.Count - pad).ToArray()));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void Text_that_is_no_envelope_fails_with_a_clear_exception(string text)
    {
        // The first text fails as Base64. AAAA decodes to three bytes and the empty text to none,
        // both too short to hold a salt and an IV.
        var e = Record.Exception(() => EncriptUtil.Decrypt(text, "pass"));
        Assert.True(e is FormatException or CryptographicException, e?.GetType().Name ?? "no exception");
    }

    [Fact]
    public void Another_pass_phrase_does_not_open_the_envelope()
    {
        // A wrong key can by chance produce valid padding, roughly once in 256 tries, and then
        // garbage comes back without an exception. So the test repeats, accepts either outcome,
        // and demands just that the real text never appears.
        for (int i = 0; i < 20; i++)
        {
            var s = EncriptUtil.Encrypt("{\"coins\":5}", "pass");
            string? opened = null;
            try { opened = EncriptUtil.Decrypt(s, "other"); }
            catch (CryptographicException) { }
            Assert.NotEqual("{\"coins\":5}", opened);
        }
    }

    [Fact]
    public void The_pass_phrase_comes_from_the_build_setting()
    {
        // The default of the project file: 26 ASCII letters.
        Assert.Matches("^[A-Za-z]{26}$", EncriptUtil.PassPhrase);
    }
}
