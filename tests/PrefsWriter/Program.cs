using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Platform.Desktop;

// Writes preferences as fast as it can until it is killed; the kill test reads what is left.
// Every text value is "v" + the counter and "n" holds the counter, so a reader can tell
// that the map it finds is one whole map.
var store = new FilePreferenceStore(args[0], NullLogger.Instance);
Console.WriteLine("ready");
Console.Out.Flush();
for (int i = store.GetInt("n") + 1; ; i++)
{
    store.SetString("text", "v" + i + new string('x', i % 997));
    store.SetInt("n", i);
}
