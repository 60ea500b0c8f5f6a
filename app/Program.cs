using App;

return ClientRunner.Run(CommandLine.Parse(args));
