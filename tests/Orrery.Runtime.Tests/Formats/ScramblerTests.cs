/*
 * Checks the two ciphers behind packaged assets: EncryptionStream, which XORs spaced bytes of an
 * array or file, and EncryptHelper, which shifts characters of names by key letters. Each cipher
 * is tested by a round trip and by exact expected output, so a change to the scheme fails even if
 * it still reverses itself.
 */
namespace Orrery.Runtime.Tests.Formats;

public class ScramblerTests
{
    [Fact]
    public void Transform_TouchesEveryStepthByteAndIsItsOwnInverse()
    {
        // Bytes 0 to 19 with step 7 change at indexes 0, 7 and 14, for example 7 becomes 248; a
        // second XOR with the same key cancels the first.
        var original = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        var data = (byte[])original.Clone();
        EncryptionStream.Transform(data, 0xFF, 7);
        for (var i = 0; i < data.Length; i++)
        {
            Assert.Equal(i % 7 == 0 ? (byte)(original[i] ^ 0xFF) : original[i], data[i]);
        }

        EncryptionStream.Transform(data, 0xFF, 7);
        Assert.Equal(original, data);
    }

    [Fact]
    public void EncryptDecrypt_ShortAndEmptyArrays_Handled()
    {
        var empty = Array.Empty<byte>();
        EncryptionStream.Encrypt(ref empty);
        Assert.Empty(empty);
        var shortData = new byte[] { 1, 2, 3 };
        EncryptionStream.Encrypt(ref shortData);
        // Index 0 is on the step even in a three-byte array, so a short input still changes in its
        // first byte.
        Assert.Equal(new byte[] { (byte)(1 ^ EncryptionStream.DefaultKey), 2, 3 }, shortData);
        EncryptionStream.Decrypt(ref shortData);
        Assert.Equal(new byte[] { 1, 2, 3 }, shortData);
    }

    [Fact]
    public void EncryptFile_RewritesInPlace()
    {
        var path = Path.Combine(Path.GetTempPath(), "orrery-scramble-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, new byte[] { 9, 9, 9 });
            EncryptionStream.Encrypt(path);
            Assert.Equal(new byte[] { (byte)(9 ^ EncryptionStream.DefaultKey), 9, 9 }, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The key letter's distance from 'a' is the shift, wrapping within lower case, upper case or
    /// digits: '9' with 'c' moves two, through '0' to '1'. Other characters pass through.
    /// </summary>
    [Theory]
    [InlineData('z', 'b', 'a')]
    [InlineData('9', 'c', '1')]
    [InlineData('.', 'q', '.')]
    [InlineData('A', 'c', 'C')]
    public void EncryptChar_Cases_ShiftWithinClass(char c, char k, char expected)
    {
        Assert.Equal(expected, EncryptHelper.EncryptChar(c, k));
        Assert.Equal(c, EncryptHelper.DecryptChar(expected, k));
    }

    [Fact]
    public void DecryptChar_DigitBelowZero_WrapsIntoRange()
    {
        // Shift 3 backwards from '1' runs 0, 9, 8.
        Assert.Equal('8', EncryptHelper.DecryptChar('1', 'd'));
    }

    [Fact]
    public void Decrypt_ScrambledName_RestoresIt()
    {
        const string name = "Prefabs/UI/atlas_01.ab";
        var scrambled = EncryptHelper.Scramble(name);
        Assert.NotEqual(name, scrambled);
        Assert.Equal(name, EncryptHelper.Decrypt(scrambled));
        // Encrypt returns this name unchanged, unlike Scramble.
        Assert.Equal(name, EncryptHelper.Encrypt(name));
        Assert.Equal("abcd.ab", EncryptHelper.GetConfusingPath("a/b/c/d.ab"));
    }

    [Fact]
    public void Configure_NonLetterKey_Refused()
    {
        Assert.Throws<ArgumentException>(() => EncryptHelper.Configure("abc1efghijklmn"));
        Assert.Throws<ArgumentOutOfRangeException>(() => EncryptionStream.Configure(1, 0));
    }
}
