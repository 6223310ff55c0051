namespace Quietstep.Bench;

/// <summary>One benchmark: runs, and returns its result line "name: key=value ...".</summary>
public interface IBenchmark
{
    string Name { get; }
    Task<string> RunAsync(string[] args);
}
