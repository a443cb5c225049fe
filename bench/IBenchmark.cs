namespace Switchback.Benchmarks;

/// <summary>One benchmark: warms up, measures, prints JSON lines; asserts nothing.</summary>
public interface IBenchmark
{
    /// <summary>Name used on the command line, e.g. "engine.frame".</summary>
    string Name { get; }

    void Run(TextWriter output);
}
