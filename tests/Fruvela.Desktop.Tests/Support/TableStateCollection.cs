namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// Tests that build the table in this process: its state is class-wide, so they run alone, never beside
/// another test that builds it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "An xunit collection definition, named as xunit names them.")]
public sealed class TableStateCollection
{
    public const string Name = "Builds the table in this process";
}
