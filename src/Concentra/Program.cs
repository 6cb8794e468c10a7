using Concentra.Automation;
using Concentra.Platform;

namespace Concentra;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimeline.Mark("Main");
        var code = Cli.Run(args);
        StartTimeline.Mark("Main returns");
        StartTimeline.Write(Console.Error);
        return code;
    }
}
