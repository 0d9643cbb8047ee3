/*
 * Checks ElfSymbols.Functions against the libraylib.so under the test output folder, then against
 * paths that hold something broken, something else or nothing. The good case loads the library
 * into this process and compares the offset read from the file with the distance between the live
 * export and the load address in /proc/self/maps. The odd cases build a libodd.so in a temporary
 * folder, some from altered copies of the real bytes, and expect an empty result rather than an
 * exception.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Platform.Backends.Raylib;
using Xunit;

namespace Platform.Tests.Raylib;

// The table of names in raylib's own library, where the mouse's every press is looked for.
public class ElfSymbolsTests
{
    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_names_the_button_callback_and_its_table_agrees_with_where_it_is_loaded()
    {
        var found = ElfSymbols.Functions(Library, ["glfwSetMouseButtonCallback", "InitWindow", "NoSuchFunction"]);
        // Ordinal order puts upper case first, hence InitWindow before glfwSetMouseButtonCallback;
        // the unknown name is left out, not reported with a zero.
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));

        // Loaded, the library's first mapping is its load address; its export lies where the table says.
        var handle = NativeLibrary.Load(Library);
        var export = NativeLibrary.GetExport(handle, "InitWindow");
        var full = Path.GetFullPath(Library);
        // A maps line holds range, permissions, offset, device, inode and path; offset 00000000
        // picks the mapping of the file's first bytes.
        var first = File.ReadLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .First(f => f.Length >= 6 && f[5] == full && f[2] == "00000000");
        long loadedAt = long.Parse(first[0].Split('-')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        Assert.Equal(export - (nint)loadedAt, (nint)found["InitWindow"]);
    }

    public static TheoryData<string> OddFiles() => new() { "empty", "text", "cut after the header", "sections past the end", "32-bit", "a folder", "missing" };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_file_that_is_no_whole_library_has_no_names(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("apex-elf-");
        try
        {
            var path = Path.Combine(dir.FullName, "libodd.so");
            var real = File.ReadAllBytes(Library);
            switch (kind)
            {
                case "empty": File.WriteAllBytes(path, []); break;
                case "text": File.WriteAllText(path, "INPUT(libraylib.so.550)\n"); break;
                case "cut after the header": File.WriteAllBytes(path, real[..4096]); break;
                case "sections past the end":
                    var moved = (byte[])real.Clone();
                    // In a 64-bit ELF header the eight bytes at 0x28 hold the section table's
                    // offset, which now lies 64 bytes past the end.
                    BitConverter.TryWriteBytes(moved.AsSpan(0x28), (ulong)real.Length + 64);
                    File.WriteAllBytes(path, moved);
                    break;
                case "32-bit":
                    var narrow = (byte[])real.Clone();
                    // Byte 4 is the ELF class, where 1 means 32-bit.
                    narrow[4] = 1;
                    File.WriteAllBytes(path, narrow);
                    break;
                case "a folder": Directory.CreateDirectory(path); break;
            }
            // For "missing" no case ran, so nothing exists at the path.
            Assert.Empty(ElfSymbols.Functions(path, ["glfwSetMouseButtonCallback", "InitWindow"]));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
