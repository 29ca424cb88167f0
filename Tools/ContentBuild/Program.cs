using ContentBuild;
using ToolSupport;

return await ToolCommandLine.RunAsync(BuildCommand.Create(Console.Out, Console.Error), args);
