namespace Veltrano.Bench.Suites;

/// <summary>One named benchmark suite. Implementations need a public parameterless constructor.</summary>
public interface IBenchSuite
{
    /// <summary>The name given on the command line ("store", "sim", ...).</summary>
    string Name { get; }

    /// <summary>One line for the usage text.</summary>
    string Description { get; }

    /// <summary>Runs the suite, prints its figures and a last headline line; 0 when its goals are met.</summary>
    int Run(string[] args);
}
