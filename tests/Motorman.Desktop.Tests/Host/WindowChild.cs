namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Entry point of this test assembly when a window test runs it as a child process
/// (<c>dotnet exec Motorman.Desktop.Tests.dll demo-screenshot PATH FRAMES</c>): Raylib keeps one
/// window and native state per process, so windows never open inside the test runner itself.
/// </summary>
public static class WindowChild
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "demo-screenshot") return EngineDemo.ScreenshotMain(args[1..]);
        Console.Error.WriteLine("usage: demo-screenshot PATH [FRAMES]");
        return 2;
    }
}
