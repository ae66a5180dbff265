using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Settings;

/// <summary>
/// Builds the app's settings. Each source overrides the ones before it: appsettings.json beside the
/// app (the shipped defaults), the system's settings file, the user's settings file, environment
/// variables with the app's prefix, the command line.
/// </summary>
public static class AppSettings
{
    public const string FileName = "appsettings.json";

    /// <summary>The shipped defaults, the environment and the command line, without the system's or the user's file.</summary>
    public static IConfigurationRoot Load(AppIdentity app, string[] args, string? baseDirectory = null, IDictionary<string, string?>? overrides = null) =>
        LoadWithFiles(app, args, SettingsFiles.None, baseDirectory, overrides).Settings;

    /// <summary>
    /// Every source, <paramref name="files"/> included. A file that cannot be read or is not a JSON
    /// object is left out (its settings fall back to the sources before it, in the end the defaults)
    /// and named in <see cref="LoadedSettings.Problems"/>; a file that does not exist is no problem.
    /// </summary>
    public static LoadedSettings LoadWithFiles(AppIdentity app, string[] args, SettingsFiles files, string? baseDirectory = null, IDictionary<string, string?>? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(files);
        var problems = new List<SettingsFileProblem>();
        var builder = new ConfigurationBuilder();
        string beside = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, FileName);
        foreach (string? file in new[] { beside, files.System, files.User })
        {
            if (file is null)
            {
                continue;
            }

            if (Problem(file) is { } why)
            {
                problems.Add(new SettingsFileProblem(file, why));
                continue;
            }

            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        }

        builder.AddEnvironmentVariables(app.SettingsPrefix).AddCommandLine(args);
        if (overrides is not null)
        {
            builder.AddInMemoryCollection(overrides);
        }

        return new LoadedSettings(builder.Build(), problems);
    }

    /// <summary>Why a settings file cannot be used, or null when it can (or does not exist).</summary>
    public static string? Problem(string file)
    {
        if (!File.Exists(file))
        {
            return Directory.Exists(file) ? "it is a folder, not a file" : null;
        }

        try
        {
            new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false).Build();
            return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            // The innermost message says where the JSON broke ("... LineNumber: 2 | BytePositionInLine: 4.").
            return ex.GetBaseException().Message.TrimEnd('.');
        }
    }
}

/// <summary>The settings and the files that were left out of them.</summary>
public sealed record LoadedSettings(IConfigurationRoot Settings, IReadOnlyList<SettingsFileProblem> Problems);

/// <summary>A settings file that was left out, and why.</summary>
public sealed record SettingsFileProblem(string File, string Reason)
{
    /// <summary>One line for the log or a terminal.</summary>
    public string Describe() => $"The settings file {File} cannot be used ({Reason}); its settings are left at their defaults.";
}
