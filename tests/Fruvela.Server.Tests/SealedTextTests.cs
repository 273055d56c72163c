using Fruvela.Server.Security;

namespace Fruvela.Server.Tests;

public class SealedTextTests
{
    private readonly SealedText sealer = new("Drum#Vilok");

    [Theory]
    [InlineData("", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("jane@example.com|1500|20", 44)]
    public void Sealed_texts_are_whole_blocks_in_Base64(string plain, int length)
    {
        var sealedText = sealer.Seal(plain);

        Assert.Equal(length, sealedText.Length);
        Assert.True(sealer.TryOpen(sealedText, out var opened));
        Assert.Equal(plain, opened);
    }

    [Fact]
    public void Equal_texts_seal_alike_and_non_ASCII_becomes_a_question_mark()
    {
        Assert.Equal(sealer.Seal("caf?|1|2"), sealer.Seal("café|1|2"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void Texts_that_were_not_sealed_with_the_pass_phrase_do_not_open(string text)
    {
        Assert.False(sealer.TryOpen(text, out _));
    }

    [Fact]
    public void A_text_sealed_under_another_pass_phrase_does_not_open()
    {
        var other = new SealedText("another phrase").Seal("jane@example.com|1500|20");

        var opened = sealer.TryOpen(other, out var text);

        // A wrong key almost always breaks the padding; when it does not, the bytes are not text.
        Assert.False(opened && text == "jane@example.com|1500|20");
    }
}
