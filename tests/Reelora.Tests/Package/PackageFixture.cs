using System.Diagnostics;

namespace Reelora.Tests.Package;

/// <summary>
/// The Debian package, built once for the tests of it by the repository's own script (a publish
/// of its own, apart from the tests' build), and unpacked with dpkg-deb into a temporary folder as
/// a stand-in for the installed system: never installed on the test machine.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(10);

    public PackageFixture()
    {
        Folder = Directory.CreateTempSubdirectory("reelora-package-test-").FullName;
        Repository = FindRepository();
        var watch = Stopwatch.StartNew();
        var build = Run("bash", [Path.Combine(Repository, "scripts", "package.sh"), "--out", Path.Combine(Folder, "dist"), "--work", Path.Combine(Folder, "work")], limit: BuildLimit);
        BuildSeconds = watch.Elapsed.TotalSeconds;
        BuildOutput = build.Output + build.Errors;
        if (build.Code != 0)
        {
            throw new InvalidOperationException($"scripts/package.sh ended with {build.Code}:\n{BuildOutput}");
        }

        Deb = Directory.GetFiles(Path.Combine(Folder, "dist"), "*.deb").Single();
        Directory.Delete(Path.Combine(Folder, "work"), true);
        Tree = Path.Combine(Folder, "tree");
        var unpack = Run("dpkg-deb", ["-x", Deb, Tree]);
        if (unpack.Code != 0)
        {
            throw new InvalidOperationException("dpkg-deb -x failed: " + unpack.Errors);
        }
    }

    public string Folder { get; }

    public string Repository { get; }

    public string Deb { get; }

    /// <summary>The package's files as they would be installed, under this folder instead of /.</summary>
    public string Tree { get; }

    public double BuildSeconds { get; }

    public string BuildOutput { get; }

    public string Command => Path.Combine(Tree, "usr", "bin", "reelora");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs a program to its end: exit code, standard output, standard error.</summary>
    public static (int Code, string Output, string Errors) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? limit = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit ?? TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, output.Result, $"{program} did not finish within {(limit ?? TimeSpan.FromMinutes(4)).TotalMinutes} minutes. {errors.Result}");
        }

        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The repository the tests were built from: the folder above them with Reelora.sln and scripts/package.sh.</summary>
    public static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Reelora.sln")) && File.Exists(Path.Combine(dir.FullName, "scripts", "package.sh")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository (Reelora.sln, scripts/package.sh) is not above " + AppContext.BaseDirectory);
    }
}
