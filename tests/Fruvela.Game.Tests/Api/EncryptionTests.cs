/*
 * Pins down the text sealing, the MD5 digest, the digest check and the reversible scramble that
 * the client uses. Fixed examples cover lengths, character handling and rejected input, while two
 * theories compare results with the openssl and md5sum tools. The default pass phrase comes from
 * the static GameSettings.Current, so the class resets those settings around each test.
 */
using System.Text;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Api;

public sealed class EncryptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this and Dispose keep a replaced pass phrase
    /// from leaking into another test.
    /// </summary>
    public EncryptionTests() => GameSettings.Current = new GameSettings();

    public void Dispose() => GameSettings.Current = new GameSettings();

    /// <summary>
    /// Padding adds 1 to 16 bytes. Fifteen characters fill one 16-byte block, which is 24 base64
    /// characters; sixteen need a second block, 32 bytes or 44 characters; thirty-two need a third,
    /// 48 bytes or 64 characters.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("a", 24)]
    [InlineData("fifteen chars..", 24)]
    [InlineData("sixteen chars...", 44)]
    [InlineData("jane@example.com|1500|20", 44)]
    [InlineData("thirty-two characters, exactly..", 64)]
    public void SealedTextsAreWholeBlocksInBase64(string plain, int length)
    {
        var sealedText = Encryption.Encrypt(plain);
        Assert.Equal(length, sealedText.Length);
        Assert.Equal(0, Convert.FromBase64String(sealedText).Length % 16);
        Assert.Equal(sealedText, Encryption.Encrypt(plain));
    }

    [Theory]
    [InlineData("café|1|2", "caf?|1|2")]
    [InlineData("Zoë", "Zo?")]
    [InlineData("日本", "??")]
    [InlineData("\u007f", "\u007f")]
    public void ACharacterOutsideAsciiSealsAsAQuestionMark(string plain, string same) =>
        Assert.Equal(Encryption.Encrypt(same), Encryption.Encrypt(plain));

    [Fact]
    public void TheKeyFollowsThePassPhraseSetting()
    {
        var before = Encryption.Encrypt("x|1|2");
        GameSettings.Current = new GameSettings { PassPhrase = "another" };
        Assert.NotEqual(before, Encryption.Encrypt("x|1|2"));
        // The phrase is read from the settings at the time of the call, and the overload with a
        // second argument uses that phrase instead.
        Assert.Equal(Encryption.Encrypt("x|1|2"), Encryption.Encrypt("x|1|2", "another"));
        Assert.Equal(before, Encryption.Encrypt("x|1|2", "Drum#Vilok"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("sixteen chars...")]
    [InlineData("jane@example.com|1500|20")]
    [InlineData("|100|0")]
    public void SealingMatchesOpenssl(string plain)
    {
        // The key is the SHA-256 of the phrase's ASCII bytes, handed over as hex so that openssl
        // skips its own key derivation. The -A option keeps the base64 on one line.
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes("Drum#Vilok")));
        var expected = Tool.Run("openssl", Encoding.ASCII.GetBytes(plain), "enc", "-aes-256-cbc", "-K", key, "-iv", new string('0', 32), "-base64", "-A").Trim();
        Assert.Equal(expected, Encryption.Encrypt(plain));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("secret12" + "03042025")]
    [InlineData("Zoë and 日本")]
    public void DigestsMatchMd5sum(string input)
    {
        // The digest covers UTF-8 bytes, unlike sealing, which turns non-ASCII characters into
        // question marks.
        var expected = Tool.Run("md5sum", Encoding.UTF8.GetBytes(input)).Split(' ')[0];
        Assert.Equal(expected, Encryption.MD5(input));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("ABC", "902fbdd2b1df0c4f70b4a5d23525e932")]
    public void DigestsAreLowercase(string input, string digest) => Assert.Equal(digest, Encryption.MD5(input));

    /// <summary>
    /// The trailing newline case matters because a regular expression ending in $ would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("0123456789abcdef0123456789abcdef\n", false)]
    [InlineData(" 0123456789abcdef0123456789abcdef", false)]
    [InlineData("", false)]
    public void IsMd5IsExactlyThirtyTwoHexDigits(string input, bool expected) => Assert.Equal(expected, Encryption.isMD5(input));

    [Theory]
    [InlineData("")]
    [InlineData("500")]
    [InlineData("Zoë ☃ 日本 \uD83C\uDF52")]
    [InlineData("fv26")]
    public void TheScrambleComesBackAndIsFourLonger(string text)
    {
        var scrambled = Encryption.EncryptS2(text);
        Assert.Equal(text.Length + 4, scrambled.Length);
        Assert.Equal(text, Encryption.DecryptS2(scrambled));
        // Only the low byte of a character may change, so 日 (U+65E5) stays within U+6500 to U+65FF
        // and surrogates remain surrogates.
        Assert.All(scrambled.Zip(text + "fv26"), p => Assert.Equal(p.First & 0xFF00, p.Second & 0xFF00));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    public void UnscramblingATextShorterThanTheSuffixFails(string text) =>
        Assert.Throws<ArgumentException>(() => Encryption.DecryptS2(text));
}
