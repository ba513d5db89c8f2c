/*
 * Checks which address ranges CompilerCode picks from lines in the format of Linux's
 * /proc/self/maps. The sample mixes two wanted mappings with near misses: wrong permissions,
 * another library, no path, unreadable text and an end below its start.
 */
namespace Ludo.Desktop.Tests;

public class CompilerCodeTests
{
    // Only the compiler's executable, never-written pages may be given up: its relocated data,
    // writable pages and other libraries' code are kept.
    [Fact]
    public void Only_the_compilers_read_only_code_is_given_up()
    {
        string[] maps =
        [
            "7f3c10000000-7f3c16778000 r-xp 00000000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f3c16778000-7f3c16779000 ---p 06778000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f3c16779000-7f3c16f97000 r--p 06778000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f3c16f97000-7f3c16fdd000 rw-p 06f96000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f3c20000000-7f3c20100000 r-xp 00000000 08:01 99     /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7f3c30000000-7f3c30001000 rwxp 00000000 00:00 0      /usr/lib/x86_64-linux-gnu/libLLVM-17.so",
            "7f3c40000000-7f3c40002000 r-xp 00000000 00:00 0",
            "not a map line",
            "7f3c50000000-7f3c4f000000 r-xp 00000000 08:01 5      /usr/lib/libLLVM.so",
            "7f3c60000000-7f3c60003000 r-xp 00000000 08:01 6      /opt/llvm/lib/libLLVM.so.18.1",
        ];
        // Each pair is start and length, not start and end: 0x7f3c16778000 - 0x7f3c10000000 =
        // 0x6778000. Both file name styles count, with the version before or after \".so\".
        Assert.Equal([(0x7f3c10000000UL, 0x6778000UL), (0x7f3c60000000UL, 0x3000UL)], CompilerCode.Ranges(maps));
    }
}
