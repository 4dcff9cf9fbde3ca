/*
 * Pins the text cipher of Util.Encode and Util.Decode to DES-CBC with PKCS#7 padding and Base64
 * output. Known vectors are checked in both directions, and the other tests fix the edge results:
 * null or empty text comes back as it is, text that is not Base64 gives null, and a wrong key
 * throws.
 */
using System.Security.Cryptography;

namespace Orrery.Runtime.Tests.Util;

public sealed class CipherTests
{
    // Computed independently with a stock DES-CBC tool (key "12345678", IV "87654321", PKCS#7 padding).
    [Theory]
    [InlineData("Hello, Orrery!", "b52GfPcZ3bl2pGGIH4F/zA==")]
    [InlineData("{}", "6/JbFAgLZJE=")]
    public void Encode_KnownVector_MatchesAndDecodesBack(string plain, string cipher)
    {
        Assert.Equal(cipher, global::Util.Encode(plain, "12345678", "87654321"));
        Assert.Equal(plain, global::Util.Decode(cipher, "12345678", "87654321"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EncodeDecode_EmptyInput_ReturnedUnchanged(string? input)
    {
        Assert.Equal(input, global::Util.Encode(input, "12345678", "87654321"));
        Assert.Equal(input, global::Util.Decode(input, "12345678", "87654321"));
    }

    [Fact]
    public void Decode_NotBase64_Null()
    {
        Assert.Null(global::Util.Decode("%%%", "12345678", "87654321"));
    }

    [Fact]
    public void Decode_WrongKey_RaisesPaddingError()
    {
        Assert.Throws<CryptographicException>(() => global::Util.Decode("b52GfPcZ3bl2pGGIH4F/zA==", "11111111", "87654321"));
    }

    [Fact]
    public void Decode_PlainTextWithByteOrderMark_MarkDropped()
    {
        using var des = DES.Create();
        des.Key = "12345678"u8.ToArray();
        // The mark's three bytes and 'x' fill four bytes of one eight-byte block, so Decode must
        // drop the mark to return a single character.
        var cipher = Convert.ToBase64String(des.EncryptCbc([0xEF, 0xBB, 0xBF, (byte)'x'], "87654321"u8, PaddingMode.PKCS7));

        Assert.Equal("x", global::Util.Decode(cipher, "12345678", "87654321"));
    }
}
