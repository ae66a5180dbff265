namespace Reelora.Engine.Tests;

/// <summary>
/// Finds a program the tests start as a child process. It runs from its own build folder, with its
/// own dependency list: beside the tests it would pick up the test host's framework choices.
/// </summary>
public static class ChildProgram
{
    /// <summary>The app itself, from src/Reelora's build folder.</summary>
    public static string LocateApp() => Locate(Path.Combine("..", "src", "Reelora"), "Reelora");

    public static string Locate(string projectFolder, string assemblyName)
    {
        // The tests run from <repo>/tests/<project>/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var tests = configuration.Parent!.Parent!.Parent!;
        var path = Path.Combine(tests.FullName, projectFolder, "bin", configuration.Name, framework.Name, assemblyName + ".dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The child program {assemblyName} is not built at {path}.", path);
        }

        return path;
    }
}
