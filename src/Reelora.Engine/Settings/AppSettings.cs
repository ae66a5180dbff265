using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Settings;

/// <summary>Builds the app's settings: appsettings.json beside the app, then environment variables (the app's prefix), then the command line.</summary>
public static class AppSettings
{
    public static IConfigurationRoot Load(AppIdentity app, string[] args, string? baseDirectory = null, IDictionary<string, string?>? overrides = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(app.SettingsPrefix)
            .AddCommandLine(args);
        if (overrides is not null)
        {
            builder.AddInMemoryCollection(overrides);
        }

        return builder.Build();
    }
}
