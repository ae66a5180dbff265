namespace Reelora.Tests.Desktop;

/// <summary>Tests that open the app's window run one at a time: on one display, two windows would take each other's clicks.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "App window";
}
