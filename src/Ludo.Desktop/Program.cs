using Ludo.Desktop;
using Ludo.Engine;

var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
Log.Enabled = options.Log;
using var game = new LudoGame(options);
game.Run();
foreach (var line in game.Stats?.Report() ?? []) Console.WriteLine(line);
return game.ExitCode;
