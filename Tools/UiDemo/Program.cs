// Runs the demo's command and returns its exit code.
return await ToolSupport.ToolCommandLine.RunAsync(UiDemo.DemoCommand.Create(), args);
