/*
 * Finds the benchmarks by reflection and runs the one named by the first argument, or all in name
 * order, passing on the remaining arguments. A new benchmark needs only a public parameterless
 * constructor to be listed.
 */
using Kestrel.Bench;

var benches = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Kestrel.Bench NAME [args]   (or 'all')");
    foreach (var b in benches) Console.WriteLine($"  {b.Name,-14} {b.Description}");
    return args.Length == 0 ? 2 : 0;
}
if (args[0] == "all")
{
    int rc = 0;
    // OR keeps a failure from any benchmark: codes 0, 1, 0 give 1.
    foreach (var b in benches) { Console.WriteLine($"== {b.Name}"); rc |= b.Run(args[1..]); }
    return rc;
}
var bench = benches.FirstOrDefault(b => b.Name == args[0]);
if (bench == null) { Console.Error.WriteLine($"unknown benchmark '{args[0]}'"); return 2; }
return bench.Run(args[1..]);
