using CouchClash.Desktop;
using CouchClash.Game;

return new CommandLine(options => Host.Run(options, GameScenes.Create())).Invoke(args);
