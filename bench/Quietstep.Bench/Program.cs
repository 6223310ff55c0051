/*
 * Discovers the benchmarks by reflection, so a new IBenchmark class needs just a parameterless
 * constructor and a unique Name, as a duplicate throws before the arguments are read.
 */
using System.Reflection;
using Quietstep.Bench;

var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .ToDictionary(b => b.Name, StringComparer.Ordinal);

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var benchmark))
{
    Console.Error.WriteLine("usage: Quietstep.Bench NAME [options]; NAME is one of: " + string.Join(", ", benchmarks.Keys.Order()));
    return 2;
}

var line = await benchmark.RunAsync(args.Skip(1).ToArray());
Console.WriteLine(line);
return 0;
