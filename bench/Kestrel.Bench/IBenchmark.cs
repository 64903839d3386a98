namespace Kestrel.Bench;

/// <summary>One benchmark, run by name: `dotnet run --project bench/Kestrel.Bench -c Release -- NAME [args]`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
