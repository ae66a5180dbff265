namespace Reelora.Bench;

/// <summary>
/// A windowed measurement that failed once (a tap lost on a loaded machine, a slow start) is taken
/// again; a second failure ends the benchmark.
/// </summary>
public static class Attempt
{
    public static T Twice<T>(Func<T> measure)
    {
        try
        {
            return measure();
        }
        catch (BenchFailure ex)
        {
            Console.WriteLine($"  (retrying once: {ex.Message.Split('\n')[0]})");
            return measure();
        }
    }
}
