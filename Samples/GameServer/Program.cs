// Hands the arguments to ServerCommand and returns its exit code.
return await GameServer.ServerCommand.RunAsync(args);
