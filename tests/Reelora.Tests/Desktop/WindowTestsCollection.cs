namespace Reelora.Tests.Desktop;

/// <summary>
/// Tests that run the app in a window share the display: they find the window by its title and
/// send it real input, so two at once would steer each other's windows. They run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestsCollection
{
    public const string Name = "App windows";
}
