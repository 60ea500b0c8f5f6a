using App;

return new ClientCommand().Run(args);
