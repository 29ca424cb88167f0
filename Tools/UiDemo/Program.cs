// Hands the command line to DemoCommand.Run and ends the program with its result.
return UiDemo.DemoCommand.Run(args);
