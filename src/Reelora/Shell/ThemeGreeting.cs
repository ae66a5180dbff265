using Reelora.Engine.Platform;

namespace Reelora.Shell;

/// <summary>
/// The greeting a person typed for one theme's light lettering, kept under "greeting" + theme id.
/// The empty text, as a missing key reads, stands for the theme's own text; the key is written,
/// never deleted, as every key of the app.
/// </summary>
public sealed class ThemeGreeting(IPreferenceStore prefs, string themeId)
{
    private readonly IPreferenceStore _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
    private readonly string _key = PrefKeys.Greeting(themeId ?? throw new ArgumentNullException(nameof(themeId)));

    /// <summary>The stored greeting, "" when none was typed.</summary>
    public string Read() => _prefs.GetString(_key);

    /// <summary>Stores <paramref name="greeting"/> as typed; "" goes back to the theme's own text.</summary>
    public void Write(string greeting)
    {
        ArgumentNullException.ThrowIfNull(greeting);
        if (_prefs.GetString(_key) != greeting || !_prefs.HasKey(_key))
        {
            _prefs.SetString(_key, greeting);
        }
    }
}
