/*
 * Follows the GL program cache through four starts of the real program: compile, reuse, reject a
 * damaged file, reuse again. The starts share one data folder, so their order matters, and each is
 * judged by its log text and, for the first three, by its pixels.
 */
namespace Ludo.Desktop.Tests;

public class ProgramCacheTests : IDisposable
{
    private readonly string _folder = DesktopApp.TempFolder();

    private (DesktopApp.Result Result, byte[] Shot) Shoot(string name)
    {
        var png = Path.Combine(_folder, name + ".png");
        var result = DesktopApp.Run(["--data-dir", Path.Combine(_folder, "data"), "--screenshot", png, "--after", "1", "--size", "360x640", "--log"],
            offscreen: true);
        Assert.True(result.ExitCode == 0, result.ToString());
        return (result, DesktopApp.LoadPng(png).Data);
    }

    // The first start compiles and keeps the program; the next takes it ready-made; a damaged file
    // is set aside with a warning and compiled from again. The picture is the same every time.
    [Fact]
    public void A_kept_program_draws_the_same_picture_and_a_damaged_file_is_compiled_again()
    {
        var file = Path.Combine(_folder, "data", "cache", ProgramCache.FileName);
        var (compiled, compiledShot) = Shoot("compiled");
        Assert.DoesNotContain("GL program(s) taken", compiled.Output + compiled.Errors);
        Assert.True(File.Exists(file), compiled.ToString());

        var (kept, keptShot) = Shoot("kept");
        Assert.Contains("1 GL program(s) taken", kept.Output + kept.Errors);
        Assert.Equal(compiledShot, keptShot);

        var bytes = File.ReadAllBytes(file);
        // XOR with a non-zero value is sure to change the byte while the file keeps its length, so
        // only a check of the contents can notice.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        var (damaged, damagedShot) = Shoot("damaged");
        Assert.Contains("is not used (damaged)", damaged.Output + damaged.Errors);
        Assert.DoesNotContain("GL program(s) taken", damaged.Output + damaged.Errors);
        Assert.Equal(compiledShot, damagedShot);
        // This start finds a good file only if the damaged run replaced the bad one after
        // compiling.
        var (rewritten, _) = Shoot("rewritten");
        Assert.Contains("1 GL program(s) taken", rewritten.Output + rewritten.Errors);
    }

    public void Dispose()
    {
        // A folder that can't be deleted yet is left behind rather than failing a test that has
        // passed.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
