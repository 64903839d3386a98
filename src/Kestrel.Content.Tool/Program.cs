/*
 * Finds the commands by reflection, creates each through its parameterless constructor, adds them
 * to the root in ordinal name order and returns the invoked command's result as the exit code.
 */
using System.CommandLine;
using Kestrel.Content.Tool;

var root = new RootCommand("kestrel-content: build, serve and publish Kestrel content modules");
foreach (var command in typeof(IToolCommand).Assembly.GetTypes()
             .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
             .Select(t => ((IToolCommand)Activator.CreateInstance(t)!).Create())
             .OrderBy(c => c.Name, StringComparer.Ordinal))
    root.Subcommands.Add(command);
return root.Parse(args).Invoke();
