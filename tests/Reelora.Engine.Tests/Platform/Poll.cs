namespace Reelora.Engine.Tests.Platform;

/// <summary>Polls like the frame loop does; the bound only keeps a broken implementation from hanging the run.</summary>
internal static class Poll
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    public static void Until(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException($"Gave up waiting for {what}.");
            }

            Thread.Sleep(2);
        }
    }
}
