/*
 * Checks that `SealedText` opens what the client's `Encryption.Encrypt` seals, and turns away what
 * was not sealed under the same pass phrase. Both sides must be given the same phrase, so the one
 * in the field is repeated in the calls to `Encrypt`. Round trips prove that the two agree with
 * each other, and fixed sealed texts pin the format itself.
 */
using Fruvela.Game;
using Fruvela.Server.Security;

namespace Fruvela.Server.Tests;

/// <summary>The server opens what the client seals: texts sealed by the client's own code and fixed texts.</summary>
public class SealedTextTests
{
    private readonly SealedText opener = new("Drum#Vilok");

    /// <summary>
    /// Sealed length grows in steps of 16 bytes, written as base64. Six characters fill one block,
    /// 24 base64 characters, while exactly sixteen need a second block for the padding and give 44.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("jane@example.com|1500|20", 44)]
    [InlineData("|100|0", 24)]
    public void WhatTheClientSealsOpens(string plain, int length)
    {
        var sealedText = Encryption.Encrypt(plain, "Drum#Vilok");

        Assert.Equal(length, sealedText.Length);
        Assert.True(opener.TryOpen(sealedText, out var opened));
        Assert.Equal(plain, opened);
    }

    /// <summary>
    /// A change made alike to sealing and opening would still pass the round trips but fail here,
    /// as texts sealed before it would no longer open.
    /// </summary>
    [Theory]
    [InlineData("sIkxBAMiQq+Gg9iZ5kfdK0aF2YIoK8aO8ozKzmvDxL8=", "jane@example.com|1500|20")]
    [InlineData("anfTMqRGRfFfXWs4LbMOEg==", "")]
    public void AFixedSealedTextOpens(string sealedText, string plain)
    {
        Assert.True(opener.TryOpen(sealedText, out var opened));
        Assert.Equal(plain, opened);
    }

    [Fact]
    public void AClientTextWithALetterOutsideAsciiOpensWithAQuestionMark()
    {
        Assert.True(opener.TryOpen(Encryption.Encrypt("café|1|2", "Drum#Vilok"), out var opened));
        Assert.Equal("caf?|1|2", opened);
    }

    /// <summary>
    /// Each text fails at a different point: nothing at all, characters outside base64, three bytes
    /// that fill no block, and a full block of 16 bytes that was never sealed. `TryOpen` must
    /// answer false for them rather than throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void TextsThatWereNotSealedWithThePassPhraseDoNotOpen(string text)
    {
        Assert.False(opener.TryOpen(text, out _));
    }

    [Fact]
    public void ATextSealedUnderAnotherPassPhraseDoesNotOpen()
    {
        var other = Encryption.Encrypt("jane@example.com|1500|20", "another phrase");

        var opened = opener.TryOpen(other, out var text);

        // A wrong key almost always breaks the padding; when it does not, the bytes are not text.
        Assert.False(opened && text == "jane@example.com|1500|20");
    }
}
