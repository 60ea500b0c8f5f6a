return ContentBuild.ContentBuildCommand.Run(args, Console.Out);
