/*
 * Checks which targets SystemShell.Accept lets through: it returns the address or path to open, or
 * null for a refusal, and these tests launch nothing.
 */
namespace Tarvex.Engine.Desktop.Tests;

public class SystemShellTests
{
    [Theory]
    [InlineData("https://example.com/a?b=c", "https://example.com/a?b=c")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("tarvex://back", null)]
    [InlineData("/no/such/file.mp4", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void OpensOnlyWebAddressesAndExistingFiles(string target, string? opened) =>
        Assert.Equal(opened, SystemShell.Accept(target));

    [Fact]
    public void AnExistingFileIsOpenedByItsFullPath()
    {
        string file = Path.GetTempFileName();
        try
        {
            Assert.Equal(file, SystemShell.Accept(file));
            // A file URI must come back as the plain local path, the same result as passing the
            // path itself.
            Assert.Equal(file, SystemShell.Accept(new Uri(file).AbsoluteUri));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
