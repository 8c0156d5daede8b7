using CouchClash.Desktop;
using CouchClash.Desktop.Platform;
using CouchClash.Game;

WindowsConsole.AttachToParent();
return new CommandLine(options => Startup.Run(options, GameScenes.Create())).Invoke(args);
