/*
 * Runs ElfSymbols.Read on the library copied beside the tests, first intact and then damaged in
 * several ways. Each damaged case is a function from the good bytes to bad ones, written to a
 * temporary file because the reader takes a path. A result without entries is the expected answer
 * to bad input, so an exception fails the test too.
 */
using Kiln.Raylib;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// Finding the window library's functions inside raylib's native library, which the quick-tap latch hooks:
/// the shipped library names them; anything else gives nothing rather than a wrong address or a crash.
/// </summary>
public sealed class ElfSymbolsTests
{
    private static readonly string ShippedLibrary = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_the_callback_setter_and_the_exported_functions_it_is_checked_against()
    {
        // The last name does not exist in the library: it must be left out of the result without
        // spoiling the others.
        var symbols = ElfSymbols.Read(ShippedLibrary, ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetCurrentContext", "IsMouseButtonDown", "GetMousePosition", "NoSuchFunction"]);

        Assert.Equal(["GetMousePosition", "IsMouseButtonDown", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], symbols.Keys.Order(StringComparer.Ordinal));
        // Two names with the same value would mean that a lookup had mixed up its entries.
        Assert.Equal(symbols.Count, symbols.Values.Distinct().Count());
    }

    /// <summary>
    /// The first 64 bytes are a whole 64-bit ELF header whose tables are gone. An offset of length
    /// - 8 starts inside the file but leaves less than one section header, and one near the top of
    /// the ulong range overflows when a table size is added.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "not an ELF file", _ => "just some text, long enough to pass for a header if nobody checked the magic"u8.ToArray() },
        { "cut after the header", b => b[..64] },
        { "cut in the middle", b => b[..(b.Length / 2)] },
        { "section table moved past the end", b => WithSectionTableAt(b, (ulong)b.Length - 8) },
        { "section table at an absurd offset", b => WithSectionTableAt(b, ulong.MaxValue - 16) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_gives_no_symbols(string what, Func<byte[], byte[]> damage)
    {
        string path = Path.Combine(Path.GetTempPath(), $"cragstep-elf-{Guid.NewGuid():N}.so");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(ShippedLibrary)));
        try
        {
            var symbols = ElfSymbols.Read(path, ["glfwSetMouseButtonCallback", "IsMouseButtonDown"]);
            Assert.True(symbols.Count == 0, $"{what}: {string.Join(", ", symbols.Keys)}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Bytes 0x28 to 0x2F of a 64-bit ELF header hold the section table's file offset. The change
    /// is made on a copy, so the caller's array stays as it was.
    /// </summary>
    private static byte[] WithSectionTableAt(byte[] elf, ulong offset)
    {
        var copy = elf.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(0x28, 8), offset);
        return copy;
    }
}
