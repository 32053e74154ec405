using System.Reflection;

// Benchmarks: `dotnet run -c Release --project bench/Sawdust.Bench -- NAME [args]`.
// Each benchmark is a static class named <Name>Bench with `public static void Run(string[] args)`.
var benches = typeof(Program).Assembly.GetTypes()
    .Where(t => t.Name.EndsWith("Bench") && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static) != null)
    .ToDictionary(t => t.Name[..^"Bench".Length].ToLowerInvariant(), t => t);

if (args.Length > 0 && args[0].Equals("all", StringComparison.OrdinalIgnoreCase))
{
    foreach (var (name, type) in benches.OrderBy(k => k.Key, StringComparer.Ordinal))
    {
        Console.WriteLine($"== {name} ==");
        type.GetMethod("Run")!.Invoke(null, [Array.Empty<string>()]);
    }
    return 0;
}
if (args.Length == 0 || !benches.ContainsKey(args[0].ToLowerInvariant()))
{
    Console.WriteLine("usage: Sawdust.Bench <" + string.Join("|", benches.Keys.Order()) + "|all> [args]");
    return args.Length == 0 ? 0 : 2;
}

benches[args[0].ToLowerInvariant()].GetMethod("Run")!.Invoke(null, [args[1..]]);
return 0;

public partial class Program;
