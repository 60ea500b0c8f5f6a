using Protocol;

namespace Client.Tests.Net;

public class Rc4CipherTests
{
    // The keystream loop indexes the table through a pointer, so a table of any other size is refused before it runs.
    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    [InlineData(257)]
    public void TablesOfAnotherSizeAreRefused(int size)
    {
        var table = new int[size];
        var data = new byte[16];
        var x = 0;
        var y = 0;

        Assert.Throws<ArgumentException>(() => Rc4Cipher.Setup(table, [1, 2, 3]));
        Assert.Throws<ArgumentException>(() => Rc4Cipher.Crypt(table, ref x, ref y, data));
        Assert.All(data, b => Assert.Equal(0, b));
    }
}
