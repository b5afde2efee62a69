/*
 * Checks the text cipher, AES in CBC mode with the key's own 16 bytes as IV, ISO 10126 padding and
 * Base64 around the result. ToHypocrite enciphers and throws on a key of the wrong length, while
 * FromHypocrite answers the empty string for whatever it can't decipher. The tests pair the two
 * methods with each other, with cipher text made elsewhere and with the platform's Aes class.
 */
using System.Security.Cryptography;
using System.Text;
using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Protocol;

public class HypocriteTests
{
    const string Key = "moonpath-dev-key";

    /// <summary>
    /// The last text fills one block exactly, so padding adds a whole second block, which must come
    /// off again.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"guid\":\"a\"}")]
    [InlineData("排行数据异常。 with ASCII, \"quotes\" and \n new lines")]
    [InlineData("exactly sixteen!")]
    public void Round_trips_any_text(string text)
    {
        Assert.Equal(text, Hypocrite.FromHypocrite(Hypocrite.ToHypocrite(text, Key), Key));
    }

    [Fact]
    public void Reads_cipher_text_made_by_another_aes_implementation()
    {
        // openssl enc -aes-128-cbc with key = iv = the key's bytes; its PKCS#7 filler is one of the fillers ISO 10126 allows.
        Assert.Equal("{\"guid\":\"月之路\",\"n\":1}", Hypocrite.FromHypocrite("bp2p8C3g3R1lX2Ipex+Fdklk3r71twUgZLrKdmt/6vM=", Key));
        // Five bytes of text in a single block leave eleven of filler, the last of which holds the
        // count.
        Assert.Equal("hello", Hypocrite.FromHypocrite("UgXH9qwP3ucCzIeTDoqiuQ==", Key));
    }

    /// <summary>
    /// With a fixed IV, equal text gives equal blocks. The 54 bytes here are padded to 64, so the
    /// first 48 must match, while the last block mixes six bytes of text with nine random ones and
    /// the count.
    /// </summary>
    [Fact]
    public void Enciphering_twice_differs_only_in_the_last_block()
    {
        string text = "a text that spans more than one block of sixteen bytes";
        byte[] a = Convert.FromBase64String(Hypocrite.ToHypocrite(text, Key));
        byte[] b = Convert.FromBase64String(Hypocrite.ToHypocrite(text, Key));
        // Random filler could in principle repeat, so an equal last block is drawn again, up to
        // five times, before the test judges it.
        for (int tries = 0; a.AsSpan(a.Length - 16).SequenceEqual(b.AsSpan(b.Length - 16)) && tries < 5; tries++)
            b = Convert.FromBase64String(Hypocrite.ToHypocrite(text, Key));
        Assert.Equal(a.Length, b.Length);
        Assert.True(a.AsSpan(0, a.Length - 16).SequenceEqual(b.AsSpan(0, b.Length - 16)));
        Assert.False(a.AsSpan(a.Length - 16).SequenceEqual(b.AsSpan(b.Length - 16)));
    }

    /// <summary>
    /// Covers text that is not Base64, empty content, lengths of 15 and 33 bytes that are no
    /// multiple of the block, and keys of 5 and 17 bytes.
    /// </summary>
    public static TheoryData<string, string> Undecipherable => new()
    {
        { "not base64 at all!", Key },
        { "", Key },
        { Convert.ToBase64String(new byte[15]), Key },
        { Convert.ToBase64String(new byte[33]), Key },
        { Hypocrite.ToHypocrite("text", Key), "short" },
        { Hypocrite.ToHypocrite("text", Key), "seventeen bytes!!" },
    };

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void Undecipherable_content_gives_the_empty_string(string content, string key)
    {
        Assert.Equal("", Hypocrite.FromHypocrite(content, key));
    }

    [Fact]
    public void The_kept_cipher_starts_every_text_afresh_after_failures_and_other_keys()
    {
        byte[] keyBytes = Encoding.UTF8.GetBytes(Key);
        using var aes = Aes.Create();
        aes.Key = keyBytes;
        // Deciphers with the platform's Aes and the key as IV, so the check does not depend on
        // FromHypocrite.
        string Fresh(string c) => Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(c), keyBytes, PaddingMode.ISO10126));
        var badPlain = new byte[16];
        badPlain[15] = 0x40;
        string bad = Convert.ToBase64String(aes.EncryptCbc(badPlain, keyBytes, PaddingMode.None));
        const string Other = "another-16b-key!";
        // Repeating the round makes each new text follow a failure and a change of key; chaining
        // state or a key carried over from an earlier call would garble it.
        for (int i = 0; i < 3; i++)
        {
            string text = "record " + i + " that spans more than one block of sixteen bytes";
            string c = Hypocrite.ToHypocrite(text, Key);
            Assert.Equal(text, Fresh(c));                       // written from the key's IV each time
            Assert.Equal(text, Hypocrite.FromHypocrite(c, Key));
            Assert.Equal("", Hypocrite.FromHypocrite(bad, Key));
            Assert.Equal(text, Hypocrite.FromHypocrite(Hypocrite.ToHypocrite(text, Other), Other));
            Assert.Equal(text, Hypocrite.FromHypocrite(c, Key));
        }
    }

    [Fact]
    public void A_bad_padding_count_gives_the_empty_string()
    {
        // A last block whose final byte deciphers to 0 or above 16 is no ISO 10126 padding.
        byte[] keyBytes = Encoding.UTF8.GetBytes(Key);
        using var aes = Aes.Create();
        aes.Key = keyBytes;
        var plain = new byte[16];
        // 0x40 is 64, more than the block's 16 bytes; enciphering without padding keeps that byte
        // as the last one.
        plain[15] = 0x40;
        string bad = Convert.ToBase64String(aes.EncryptCbc(plain, keyBytes, PaddingMode.None));
        Assert.Equal("", Hypocrite.FromHypocrite(bad, Key));
    }

    /// <summary>
    /// The keys are 0, 15 and 18 bytes long, since each of the six Chinese characters takes three
    /// bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("fifteen bytes!!")]
    [InlineData("中文中文中文")]
    public void Enciphering_with_a_key_that_is_not_16_bytes_throws(string key)
    {
        Assert.Throws<ArgumentException>(() => Hypocrite.ToHypocrite("x", key));
    }

    [Fact]
    public void A_key_of_16_bytes_may_hold_any_characters()
    {
        // Four characters of three bytes and four of one make 16, so length counts in bytes, not
        // characters.
        const string key = "中文中文abcd";
        Assert.Equal(16, Encoding.UTF8.GetByteCount(key));
        Assert.Equal("x", Hypocrite.FromHypocrite(Hypocrite.ToHypocrite("x", key), key));
    }
}
