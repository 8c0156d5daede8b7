/*
 * Starts the program: console first, then scenes shared by CommandLine and Startup.Run.
 */
using CouchClash.Desktop;
using CouchClash.Desktop.Platform;
using CouchClash.Game;

WindowsConsole.AttachToParent();
var scenes = GameScenes.Create();
return new CommandLine(options => Startup.Run(options, scenes), scenes.Names).Invoke(args);
