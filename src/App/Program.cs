using Kravel.App;
using Kravel.Engine;
using Kravel.Engine.Raylib;
using Kravel.Engine.UI;

var parsed = AppArguments.Parse(args);
if (parsed.Error is { } error)
{
    Console.Error.WriteLine($"Kravel: {error}");
    Console.Error.WriteLine("Try 'Kravel --help' for the options.");
    return 2;
}
var options = parsed.Options!;
if (options.Help)
{
    Console.WriteLine(AppArguments.Usage);
    return 0;
}
// Before any thread starts: setenv beside another thread's getenv can read freed memory.
SoftwareGlOptions.Apply();
return DesktopApp.Run(options);
