namespace Orvandel.Host.Tests.Window;

/// <summary>
/// The window library's windowing functions as the event hooks find them: by name in the symbol table of the native
/// file the window library ships, so an update of that file that drops the table shows here and not only as quick
/// clicks lost again in the window.
/// </summary>
public sealed class ElfSymbolsTests
{
    static readonly string[] hooked =
        ["InitWindow", "glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback"];

    [Fact]
    public void The_shipped_window_library_names_every_function_the_hooks_chain()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(path), $"no window library at {path}");

        var found = ElfSymbols.Find(File.ReadAllBytes(path), hooked);

        Assert.Equal(hooked.Order(), found.Keys.Order());
        Assert.Equal(hooked.Length, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4d, 0x5a, 0x90, 0x00 })]                                          // another format's header
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // a 32-bit file
    public void A_file_that_is_no_64_bit_ELF_file_gives_no_functions(byte[] file)
    {
        Assert.Empty(ElfSymbols.Find(file, hooked));
    }

    [Fact]
    public void Section_headers_past_the_end_of_a_cut_file_give_no_functions()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var bytes = File.ReadAllBytes(path);

        Assert.Empty(ElfSymbols.Find(bytes.AsSpan(0, bytes.Length / 2), hooked));
    }
}
